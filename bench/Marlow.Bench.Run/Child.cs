using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Marlow.Bench;

/// <summary>A benchmark program run as a process of its own: its output kept, its "figure" lines read.</summary>
public sealed partial class Child
{
    public static string Root { get; set; } = "";

    /// <summary>Runs a built program (its dll under bin/Release) to its end and returns the figures it printed.</summary>
    public static Dictionary<string, double> Run(string project, string args, TimeSpan limit, IDictionary<string, string>? env = null)
    {
        using var p = Start(project, args, env);
        var output = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{project} {Redact(args)} did not finish within {limit.TotalSeconds:F0} s");
        }
        p.WaitForExit();
        var text = output.ToString();
        Log(project + " " + args, text);
        if (p.ExitCode != 0) throw new InvalidOperationException($"{project} {Redact(args)} failed with exit code {p.ExitCode}: {Redact(Tail(text))}");
        return Parse(text);
    }

    public static Process Start(string project, string args, IDictionary<string, string>? env = null, bool redirect = true)
    {
        var dll = Dll(project);
        var info = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}")
        {
            RedirectStandardOutput = redirect, RedirectStandardError = redirect, UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        if (env != null) foreach (var (k, v) in env) info.Environment[k] = v;
        return Process.Start(info) ?? throw new InvalidOperationException("cannot start " + dll);
    }

    public static bool IsBuilt(string project)
    {
        try { return File.Exists(Dll(project)); }
        catch (FileNotFoundException) { return false; }
    }

    /// <summary>The built program of a project, given as its folder under the repository.</summary>
    public static string Dll(string project)
    {
        var dir = Path.Combine(Root, project, "bin", "Release", "net10.0");
        var name = project switch
        {
            "src/Marlow.Desktop" => "Marlow",
            _ => Path.GetFileName(project),
        };
        var dll = Path.Combine(dir, name + ".dll");
        if (!File.Exists(dll)) throw new FileNotFoundException($"{dll} is not built; bench/run builds it first", dll);
        return dll;
    }

    public static Dictionary<string, double> Parse(string text)
    {
        var figures = new Dictionary<string, double>();
        foreach (var line in text.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (parts is ["figure", var name, var value] && double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                figures[name] = v;
        }
        return figures;
    }

    /// <summary>Where the programs' whole output goes, for a look after the run.</summary>
    public static string LogFile { get; set; } = Path.Combine(Path.GetTempPath(), "marlow-bench.log");

    public static void Log(string what, string text)
    {
        lock (LogFile) File.AppendAllText(LogFile, $"==== {Redact(what)}\n{Redact(text)}\n");
    }

    /// <summary>A text with the password of any connection string in it masked: the table and the log are read by others.</summary>
    public static string Redact(string text) => Password().Replace(text, "$1***");

    [System.Text.RegularExpressions.GeneratedRegex(@"((?:Password|Pwd)\s*=\s*)[^;""\s]*", System.Text.RegularExpressions.RegexOptions.IgnoreCase)]
    private static partial System.Text.RegularExpressions.Regex Password();

    private static string Tail(string text) => text.Length > 1500 ? "..." + text[^1500..] : text;

    /// <summary>The peak resident memory of a live process, in MiB (its VmHWM).</summary>
    public static double PeakResidentMiB(int pid) => StatusMiB(pid, "VmHWM:");

    /// <summary>The resident memory of a live process now, in MiB (its VmRSS).</summary>
    public static double ResidentMiB(int pid) => StatusMiB(pid, "VmRSS:");

    private static double StatusMiB(int pid, string field)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return double.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        return double.NaN;
    }

    /// <summary>Asks a process to end as Ctrl+C would (SIGTERM) and waits for it; kills it past the limit.</summary>
    public static void Terminate(Process p, TimeSpan limit)
    {
        if (p.HasExited) return;
        using (var kill = Process.Start(new ProcessStartInfo("kill", $"-TERM {p.Id}") { UseShellExecute = false })) kill?.WaitForExit();
        if (!p.WaitForExit(limit)) p.Kill(entireProcessTree: true);
    }
}
