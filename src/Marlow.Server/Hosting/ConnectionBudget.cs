using System.Runtime.InteropServices;

namespace Marlow.Server.Hosting;

/// <summary>
/// How many client connections the process can hold open: every connection is a file descriptor, and
/// when the process runs out of them it can no longer open its database, write its log or accept the
/// next player. The budget is the descriptor limit the process finds less what the process itself,
/// its store and its few outgoing sockets need.
/// </summary>
public static class ConnectionBudget
{
    /// <summary>The runtime, its assemblies (kept open), the log, the listening sockets and outgoing calls.</summary>
    public const int ProcessReserve = 256;
    /// <summary>Fewer than this and the server would refuse its own players under the slightest load.</summary>
    public const int MinConnections = 32;
    /// <summary>
    /// What one address may hold by default: each player behind one address (a school, a carrier's NAT)
    /// keeps a connection of its own, so thousands; and never more than half the budget.
    /// </summary>
    public const int DefaultPerAddress = 4096;
    /// <summary>Below this many connections the operator is told to raise the limit.</summary>
    public const int LowWarning = 1000;
    /// <summary>Without a descriptor limit to read (Windows), a budget that memory allows.</summary>
    public const int WithoutLimit = 20_000;
    /// <summary>An idle connection costs Kestrel about 20 KB; a quarter of the memory the process may use goes to them.</summary>
    private const long MemoryPerConnection = 32 * 1024;

    /// <summary>
    /// The total and per-address budgets for these limits and a store holding <paramref name="storeFiles"/>
    /// files, and a warning for the operator when the open-files limit leaves room for few connections.
    /// </summary>
    public static (int Budget, int PerAddress, string? Warning) Resolve(RequestLimits limits, int storeFiles)
    {
        if (limits.MaxConnections > 0)
        {
            return (limits.MaxConnections, PerAddress(limits.ConnectionsPerAddress, limits.MaxConnections), null);
        }
        var descriptors = DescriptorLimit();
        var budget = descriptors is { } d ? For(d, storeFiles) : WithoutLimit;
        budget = (int)Math.Clamp(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 4 / MemoryPerConnection, MinConnections, budget);
        var warning = budget < LowWarning
            ? $"The limit of open files ({descriptors}) leaves room for {budget} connections at once: raise it (ulimit -n, or LimitNOFILE= in a systemd unit) to serve more players."
            : null;
        return (budget, PerAddress(limits.ConnectionsPerAddress, budget), warning);
    }

    /// <summary>The connections a process with <paramref name="descriptors"/> open files and a store holding <paramref name="storeFiles"/> may accept.</summary>
    public static int For(long descriptors, int storeFiles) =>
        (int)Math.Clamp(descriptors - ProcessReserve - storeFiles, MinConnections, int.MaxValue);

    /// <summary>The per-address cap: the setting, but never more than half the budget, so one address cannot fill it.</summary>
    public static int PerAddress(int setting, int budget) => Math.Max(1, Math.Min(setting, budget / 2));

    /// <summary>The open-files limit of this process (the runtime raises the soft limit to the hard one at start); null where there is none to read.</summary>
    public static long? DescriptorLimit()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
        var resource = OperatingSystem.IsLinux() ? 7 : 8; // RLIMIT_NOFILE
        if (getrlimit(resource, out var limit) != 0) return null;
        // RLIM_INFINITY and absurd figures are as good as none.
        return limit.Current is 0 or > int.MaxValue ? null : (long)limit.Current;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Max;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);
}
