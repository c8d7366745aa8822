/*
 * Checks how the player's id and token survive failed logins, a wrong device clock, lost
 * preferences and a damaged or unwritable account file. Each test gets its own NetWorld, where a
 * function assigned to the fake transport answers the requests. Replies come from worker threads,
 * so tests run frames with RunUntil until a failure or a follow-up request shows up. The account
 * lives in two places, the preferences and the account file, and several tests spoil one of them
 * to see what the other yields.
 */
using System.Globalization;
using System.Net;
using Marlow.Engine;
using Marlow.Game.Net;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.Net;

/// <summary>The player's account survives every failure but the server's refusal of the token itself.</summary>
public sealed class AccountTests : IDisposable
{
    private readonly NetWorld _net = new();
    private readonly List<string> _notices = new();

    /// <summary>
    /// The field initializers run before this body, so the new world exists by the time the notice
    /// command is registered.
    /// </summary>
    public AccountTests() => UIManager.RegisterCMD(UICommands.ShowNotice, a => _notices.Add((string)a[0]));

    public void Dispose() => _net.Dispose();

    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    private int Logins(string path) => _net.Transport.Seen.Count(r => r.Path == path);

    /// <summary>
    /// Code 1002 is the refusal of the token itself. The other codes and the timeout must leave the
    /// account alone.
    /// </summary>
    [Theory]
    [InlineData("5000")]
    [InlineData("1003")]
    [InlineData("timeout")]
    [InlineData("1001")]
    [InlineData("1005")]
    [InlineData("1002")]
    public void A_token_login_that_fails_keeps_the_account_and_tries_again_unless_the_token_itself_is_refused(string answer)
    {
        PlayerPrefs.SetString(OrvanUtil.PREF_USER_ID_KEY, "42");
        _net.Util.SetAuthorization("tok-42");
        var center = _net.Center();
        // The case's answer goes to the token login alone. Other paths, such as the guest login,
        // get code 5000. The thrown exception is the type HttpClient raises on a timeout.
        _net.Transport.Answer = r => r.Path == "/api/user/auto_login"
            ? answer == "timeout"
                ? throw new TaskCanceledException("The request was canceled due to the configured HttpClient.Timeout of 10 seconds elapsing.")
                : FakeTransport.Reply($"{{\"code\":{answer},\"message\":\"no\",\"data\":null,\"tag\":{{}},\"time\":{Now},\"server_time\":{Now}}}")
            : FakeTransport.Reply("{\"code\":5000,\"message\":\"later\",\"data\":null,\"tag\":{},\"time\":1}");

        center.Loggin();
        _net.RunUntil(() => _net.Failures.Count > 0, "the login was not answered");
        // A refused token is wiped and a guest login follows, so the retry checks below do not
        // apply to this case.
        if (answer == "1002")
        {
            Assert.Equal("", _net.Util.GetAuthorization());
            _net.RunUntil(() => Logins("/api/user/guest") == 1, "no guest login followed");
            return;
        }
        Assert.Equal("tok-42", _net.Util.GetAuthorization());
        Assert.Equal("42", _net.Util.GetUserID());
        Assert.Single(_notices);
        // The first retry waits a second of game time (and of wall time).
        _net.Host.RunSeconds(0.9f);
        Assert.Equal(1, Logins("/api/user/auto_login"));
        _net.Host.RunSeconds(0.2f);
        _net.RunUntil(() => Logins("/api/user/auto_login") == 2, "the token login was not tried again");
        Assert.Equal(0, Logins("/api/user/guest"));
    }

    [Fact]
    public void A_stale_timestamp_refusal_sets_the_request_clock_to_the_server_s()
    {
        // The device's clock is two hours and a bit behind.
        OrvanUtil.LocalNow = () => DateTime.Now.AddSeconds(-7260);
        var center = _net.Center();
        _net.Transport.Answer = _ => FakeTransport.Reply($"{{\"code\":1003,\"message\":\"stale\",\"data\":null,\"tag\":{{}},\"time\":{Now},\"server_time\":{Now}}}");
        center.CheckUpgrade();
        _net.RunUntil(() => _net.Failures.Count > 0, "the version check was not answered");

        var stamp = long.Parse(_net.Util.GetTimeStamp(), CultureInfo.InvariantCulture);
        // The request stamp must match the true time within 2 s, although LocalNow still runs
        // behind. The correction therefore comes from the server time in the refused reply.
        Assert.InRange(stamp, OrvanUtil.LocalTimeStamp(DateTime.Now) - 2, OrvanUtil.LocalTimeStamp(DateTime.Now) + 2);
        Assert.Equal(1, _net.Lines.Count(l => l.level == LogLevel.Warning && l.text.Contains("off the server's")));
    }

    [Fact]
    public void The_account_file_keeps_the_account_when_the_preferences_lose_it_and_never_shows_the_token()
    {
        PlayerPrefs.SetString(OrvanUtil.PREF_USER_ID_KEY, "42");
        _net.Util.SetAuthorization("s3cr3t-tok");
        var file = Path.Combine(_net.DataDir, AccountFile.FileName);
        // Owner read and write are the only permissions allowed. Windows has no Unix file modes,
        // so the check is skipped there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        // The token is kept in the account file alone.
        Assert.False(PlayerPrefs.HasKey(OrvanUtil.PREF_AUTHORIZATION_KEY));

        // The preferences are gone (a damaged file starts empty).
        _net.World.Preferences = new PreferenceStore();
        // With an empty preference store, both values can come only from the account file.
        Assert.Equal("s3cr3t-tok", _net.Util.GetAuthorization());
        Assert.Equal("42", _net.Util.GetUserID());
        _net.Center().Loggin();
        _net.UntilSeen(1);
        Assert.Equal("/api/user/auto_login", _net.Transport.Seen.Single().Path);

        // A damaged account file is kept aside; a token the version before left in the preferences is used.
        File.WriteAllText(file, "{\"user_id\":");
        _net.World.Preferences.SetString(OrvanUtil.PREF_AUTHORIZATION_KEY, "pref-tok");
        // The file's JSON is cut off, so the token falls back to the preferences. The id was never
        // put into the new store, so it reads as "empty".
        Assert.Equal("pref-tok", _net.Util.GetAuthorization());
        Assert.Equal("empty", _net.Util.GetUserID());
        Assert.True(File.Exists(file + ".corrupt"));
        // So is one with a key written twice.
        File.WriteAllText(file, "{\"user_id\":\"42\",\"user_id\":\"43\",\"token\":\"s3cr3t-tok\"}");
        // The file does hold a readable token, but a repeated key makes the whole file count as
        // damaged, so nothing is taken from it.
        Assert.Equal("pref-tok", _net.Util.GetAuthorization());
        Assert.Equal("empty", _net.Util.GetUserID());
        Assert.DoesNotContain(_net.Lines, l => l.text.Contains("s3cr3t"));
    }

    [Fact]
    public void The_token_of_the_version_before_moves_from_the_preferences_into_the_account_file_at_start()
    {
        PlayerPrefs.SetString(OrvanUtil.PREF_USER_ID_KEY, "42");
        PlayerPrefs.SetString(OrvanUtil.PREF_AUTHORIZATION_KEY, "old-tok");
        // The receiver made by NetWorld started before these preferences were written, so a second
        // one is created to go through the start again.
        var util = new GameObject("second receiver").AddComponent<OrvanUtil>();
        Assert.Equal(("42", "old-tok"), AccountFile.Read());
        Assert.False(PlayerPrefs.HasKey(OrvanUtil.PREF_AUTHORIZATION_KEY));
        Assert.Equal("old-tok", util.GetAuthorization());
    }

    [Fact]
    public void An_account_file_that_cannot_be_written_keeps_the_account_for_the_run_and_says_so_once()
    {
        var file = Path.Combine(_net.DataDir, AccountFile.FileName);
        // A directory at the file's own path makes writing fail, whatever the platform or user
        // rights.
        Directory.CreateDirectory(file);
        PlayerPrefs.SetString(OrvanUtil.PREF_USER_ID_KEY, "42");
        _net.Util.SetAuthorization("tok-1");
        _net.Util.SetAuthorization("tok-2");
        Assert.Equal("tok-2", _net.Util.GetAuthorization());
        // The token was set twice but one warning is expected, and the failure must not count as
        // an error.
        Assert.Single(_net.Lines, l => l.level == LogLevel.Warning && l.text.Contains($"The file {file} cannot be written"));
        Assert.Equal(0, _net.World.Log.ErrorCount);
    }
}
