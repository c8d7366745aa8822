using System.Text;

namespace Marlow.Server.Hosting;

/// <summary>
/// Limits on the requests anyone can send without an account, and on password guesses. Each is a
/// setting: a key of the settings file, or the environment variable MARLOW_ and the key in capitals
/// with underscores (GuestLoginBurst: MARLOW_GUEST_LOGIN_BURST). Bursts are what one address or device
/// may send at once; the per-minute figures refill them. The defaults let a normal game start and long
/// play pass untouched, also from many players behind one address. <see cref="MaxConnections"/> 0 takes
/// the open connections from the process's limit of open files (<see cref="ConnectionBudget"/>).
/// </summary>
public sealed record RequestLimits(
    int GuestLoginBurst, int GuestLoginsPerMinute,
    int AnalyticsBurstPerDevice, int AnalyticsPerMinutePerDevice,
    int AnalyticsBurstPerAddress, int AnalyticsPerMinutePerAddress,
    int StatusPasswordAttempts, int StatusLockMinutes,
    int MaxConnections = 0, int ConnectionsPerAddress = ConnectionBudget.DefaultPerAddress)
{
    public static RequestLimits Defaults { get; } = new(
        GuestLoginBurst: 300, GuestLoginsPerMinute: 10,
        AnalyticsBurstPerDevice: 60, AnalyticsPerMinutePerDevice: 20,
        AnalyticsBurstPerAddress: 1000, AnalyticsPerMinutePerAddress: 300,
        StatusPasswordAttempts: 10, StatusLockMinutes: 15);

    /// <summary>Each limit from <paramref name="read"/> (setting key, default).</summary>
    public static RequestLimits Read(Func<string, int, int> read)
    {
        var d = Defaults;
        return new RequestLimits(
            read(nameof(GuestLoginBurst), d.GuestLoginBurst), read(nameof(GuestLoginsPerMinute), d.GuestLoginsPerMinute),
            read(nameof(AnalyticsBurstPerDevice), d.AnalyticsBurstPerDevice), read(nameof(AnalyticsPerMinutePerDevice), d.AnalyticsPerMinutePerDevice),
            read(nameof(AnalyticsBurstPerAddress), d.AnalyticsBurstPerAddress), read(nameof(AnalyticsPerMinutePerAddress), d.AnalyticsPerMinutePerAddress),
            read(nameof(StatusPasswordAttempts), d.StatusPasswordAttempts), read(nameof(StatusLockMinutes), d.StatusLockMinutes),
            read(nameof(MaxConnections), d.MaxConnections), read(nameof(ConnectionsPerAddress), d.ConnectionsPerAddress));
    }

    /// <summary>"GuestLoginBurst" is read from MARLOW_GUEST_LOGIN_BURST.</summary>
    public static string EnvironmentName(string key)
    {
        var b = new StringBuilder("MARLOW_");
        for (var i = 0; i < key.Length; i++)
        {
            if (i > 0 && char.IsUpper(key[i]))
            {
                b.Append('_');
            }
            b.Append(char.ToUpperInvariant(key[i]));
        }
        return b.ToString();
    }
}
