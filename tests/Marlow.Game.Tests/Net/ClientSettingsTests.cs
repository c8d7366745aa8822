/*
 * Checks how ClientSettings puts its values together and stores its signing key. Load reads the
 * file in the given directory and lets the environment override it, WithOverrides lays the host's
 * values on top, and Apply copies the result into static members that the network code reads. Each
 * test works in its own temporary directory and passes the environment in as a function, so the
 * real variables of the process play no part.
 */
using System.Text.Json.Nodes;
using Marlow.Engine;
using Marlow.Game.Net;

namespace Marlow.Game.Tests.Net;

public sealed class ClientSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marlow-settings-").FullName;
    private readonly World _world = World.Reset();

    public void Dispose()
    {
        // Apply writes to statics that outlive the test, so empty settings are applied to keep
        // these addresses and keys from reaching later tests.
        ClientSettings.Empty().Apply();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string FilePath => Path.Combine(_dir, ClientSettings.FileName);

    /// <summary>
    /// For a name that is not listed, FirstOrDefault yields a tuple of nulls, so the lookup returns
    /// null just as it does for an unset variable.
    /// </summary>
    private static Func<string, string?> Env(params (string key, string value)[] vars) =>
        name => vars.FirstOrDefault(v => v.key == name).value;

    [Fact]
    public void The_environment_overrides_the_file_and_the_host_overrides_both()
    {
        File.WriteAllText(FilePath, """{"server":"http://file:1/","analytics":"http://file:2","signing_key":"FILEKEYFILEKEYFILEKEYFILEKEY1234","ad_unit_rewarded":"rv"}""");
        var s = ClientSettings.Load(_dir, Env(("MARLOW_SERVER", "http://env:1"), ("MARLOW_SIGNING_KEY", "ENVKEYENVKEYENVKEYENVKEYENVKEY12")));
        // The environment names only the server and the key, so the analytics address still comes
        // from the file, and the interstitial unit, set in neither, takes its default.
        Assert.Equal("http://env:1", s.Server);
        Assert.Equal("http://file:2", s.Analytics);
        Assert.Equal("ENVKEYENVKEYENVKEYENVKEYENVKEY12", s.SigningKey);
        Assert.Equal("rv", s.AdUnitRewarded);
        Assert.Equal(ClientSettings.DefaultAdUnitInterstitial, s.AdUnitInterstitial);

        // A null override leaves the value below it in place, and the trailing slash of the server
        // address is dropped.
        s.WithOverrides(server: "http://cli:1/", analytics: null);
        Assert.Equal("http://cli:1", s.Server);
        Assert.Equal("http://file:2", s.Analytics);
        Assert.Empty(s.Problems());

        s.Apply();
        Assert.Equal("http://cli:1", OrvanUtil.mainUrl);
        Assert.Equal("ENVKEYENVKEYENVKEYENVKEYENVKEY12", OrvanUtil.urlSignAuthStr);
        Assert.Equal("http://file:2", BackStageAnalytics.domain);
    }

    [Fact]
    public void The_embedded_key_is_made_once_stored_private_and_unknown_keys_survive_the_rewrite()
    {
        File.WriteAllText(FilePath, """{"later_setting":{"x":1},"server":""}""");
        var s = ClientSettings.Load(_dir, Env());
        Assert.False(s.HasServer);
        var key = s.EnsureSigningKey();
        Assert.Matches("^[A-Za-z0-9]{32}$", key);
        // The second call has to return the stored key; making a new one each time would change
        // the signature between requests.
        Assert.Equal(key, s.EnsureSigningKey());

        var file = JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject();
        // Saving the key rewrites the file, and a setting this version does not know must come
        // through unchanged.
        Assert.Equal("{\"x\":1}", file["later_setting"]!.ToJsonString());
        Assert.Equal(key, (string)file["signing_key"]!);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        Assert.Equal(key, ClientSettings.Load(_dir, Env()).SigningKey);

        Assert.DoesNotContain(key, s.ToString());
        Assert.Contains("signing_key=(set)", s.ToString());
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"server\": \"http://a\", \"server\": \"http://b\"}")]
    public void A_corrupt_file_is_kept_aside_and_the_problems_are_named_without_the_key(string content)
    {
        File.WriteAllText(FilePath, content);
        // The file is put aside, so no server address is left, while the key still comes from the
        // environment and fails its check: it has 12 characters, one of them a hyphen.
        var s = ClientSettings.Load(_dir, Env(("MARLOW_SIGNING_KEY", "short-secret")), _world.Log);
        Assert.True(File.Exists(FilePath + ".corrupt"));
        Assert.Equal(1, _world.Log.ErrorCount);
        var problems = s.Problems();
        Assert.Contains(problems, p => p.Contains("no game server address"));
        Assert.Contains(problems, p => p.Contains("not 32 letters and digits"));
        Assert.DoesNotContain(problems, p => p.Contains("short-secret"));

        s.WithOverrides(server: "ftp://x");
        Assert.Contains(s.Problems(), p => p.Contains("not an http or https address"));
    }
}
