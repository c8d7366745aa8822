/*
 * Starts a browser process with its own profile folder, learns its debugging address from the
 * error output, and connects a WebSocket to its first page. SendAsync carries every command and
 * waits for the matching reply; the script, navigation and screenshot methods are built on it. It
 * reads the socket itself, so await each call before making the next. Disposing ends the process
 * and removes the profile.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Marlow.Server.Tests.Support;

/// <summary>A headless Chromium driven over its DevTools protocol: navigate, run a script, take a screenshot.</summary>
public sealed class Chromium : IAsyncDisposable
{
    private readonly Process _process;
    private readonly ClientWebSocket _socket;
    private readonly string _profile;
    /// <summary>
    /// Raised before use, so the first command has id 1; replies are matched by this number.
    /// </summary>
    private int _nextId;

    private Chromium(Process process, ClientWebSocket socket, string profile)
    {
        _process = process;
        _socket = socket;
        _profile = profile;
    }

    /// <summary>MARLOW_CHROMIUM, or chromium on the PATH; a test without one fails naming the package.</summary>
    public static string Executable => ExternalTools.Here.Require(Tool.Chromium);

    public static async Task<Chromium> StartAsync()
    {
        var profile = Directory.CreateTempSubdirectory("marlow-chromium-").FullName;
        // Port 0 lets the system pick a free port, so browsers can run side by side. The real port
        // is therefore known only from what the browser prints.
        var info = new ProcessStartInfo(Executable) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless=new", "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage", "--no-first-run", "--window-size=540,960",
                     "--remote-debugging-port=0", "--user-data-dir=" + profile, "about:blank" })
        {
            info.ArgumentList.Add(a);
        }
        var process = Process.Start(info)!;
        // Continuations run asynchronously so that the rest of the start-up does not run inside
        // the output callback.
        var endpoint = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.ErrorDataReceived += (_, e) =>
        {
            const string marker = "DevTools listening on ";
            // Data is null at the end of the stream and the index is -1 on other lines; neither
            // matches the pattern. With the marker at index 0, the address starts at character 22.
            if (e.Data?.IndexOf(marker, StringComparison.Ordinal) is >= 0 and var i)
            {
                endpoint.TrySetResult(e.Data[(i + marker.Length)..].Trim());
            }
        };
        // The output is read and dropped, because a full pipe could stall the browser.
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var browserUrl = new Uri(await endpoint.Task.WaitAsync(TimeSpan.FromSeconds(60)));
        using var http = new HttpClient();
        // The printed address belongs to the browser as a whole. Page commands need the page's own
        // socket, which this list on the same port gives.
        var targets = JsonNode.Parse(await http.GetStringAsync($"http://{browserUrl.Authority}/json/list"))!.AsArray();
        var page = targets.First(t => (string?)t!["type"] == "page")!;
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri((string)page["webSocketDebuggerUrl"]!), CancellationToken.None);
        return new Chromium(process, socket, profile);
    }

    public async Task<JsonNode> SendAsync(string method, JsonObject? args = null)
    {
        var id = ++_nextId;
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = args ?? new JsonObject() };
        await _socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
        var buffer = new byte[1 << 16];
        // Events carry no id, so they are skipped until the reply with this command's id arrives.
        while (true)
        {
            using var ms = new MemoryStream();
            WebSocketReceiveResult r;
            // A message may come in several pieces, as a screenshot larger than the 65,536-byte
            // buffer does, so it is gathered whole before parsing.
            do
            {
                r = await _socket.ReceiveAsync(buffer, CancellationToken.None);
                ms.Write(buffer, 0, r.Count);
            } while (!r.EndOfMessage);
            var reply = JsonNode.Parse(ms.ToArray())!;
            if ((int?)reply["id"] == id)
            {
                return reply["error"] is { } error ? throw new InvalidOperationException(error.ToJsonString()) : reply["result"]!;
            }
        }
    }

    /// <summary>
    /// returnByValue brings back the value itself rather than a reference to it. A script yielding
    /// undefined has no value, and the result is null.
    /// </summary>
    public async Task<JsonNode?> EvalAsync(string script) =>
        (await SendAsync("Runtime.evaluate", new JsonObject { ["expression"] = script, ["returnByValue"] = true }))["result"]!["value"];

    /// <summary>Waits until the page at an address that contains <paramref name="part"/> has loaded.</summary>
    public async Task WaitForPageAsync(string part, string? text = null)
    {
        // 200 tries with 50 ms between them give about ten seconds, plus the time the scripts
        // take.
        for (var i = 0; i < 200; i++)
        {
            var state = await EvalAsync("document.readyState + ' ' + location.href + ' ' + (document.body ? document.body.innerText : '')");
            var s = (string?)state ?? "";
            if (s.StartsWith("complete ", StringComparison.Ordinal) && s.Contains(part, StringComparison.Ordinal) && (text is null || s.Contains(text, StringComparison.Ordinal)))
            {
                return;
            }
            await Task.Delay(50);
        }
        throw new TimeoutException($"page {part} did not load");
    }

    public async Task NavigateAsync(string url)
    {
        await SendAsync("Page.navigate", new JsonObject { ["url"] = url });
        // Only the path is waited for, without the query. A redirect to a different path can
        // therefore end in the timeout.
        await WaitForPageAsync(new Uri(url).AbsolutePath);
    }

    public async Task<byte[]> ScreenshotAsync(string file)
    {
        var shot = await SendAsync("Page.captureScreenshot", new JsonObject { ["format"] = "png", ["captureBeyondViewport"] = true });
        var png = Convert.FromBase64String((string)shot["data"]!);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        await File.WriteAllBytesAsync(file, png);
        return png;
    }

    /// <summary>
    /// The process must be gone before its profile is deleted, as a running browser still uses
    /// those files. A socket that is already broken, or a folder that cannot be removed, does not
    /// fail the test.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        }
        catch (WebSocketException)
        {
        }
        _socket.Dispose();
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        try
        {
            Directory.Delete(_profile, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
