namespace Marlow.Server.Hosting;

/// <summary>
/// How to run the server. Every value left null is taken from the environment (MARLOW_...), then from
/// the settings file "marlow-server.json" in <see cref="DataDir"/>; a missing signing key or token
/// secret is generated once and written to that file.
/// </summary>
public sealed class ServerOptions
{
    /// <summary>Folder of the settings file and of the SQLite database "marlow.db".</summary>
    public required string DataDir { get; init; }

    /// <summary>The request signing key shared with the game: 32 letters and digits.</summary>
    public string? SigningKey { get; init; }

    /// <summary>Secret from which login tokens and form proofs are derived.</summary>
    public string? TokenSecret { get; init; }

    /// <summary>A PostgreSQL connection string; when set, PostgreSQL is used instead of SQLite.</summary>
    public string? PostgresConnection { get; init; }

    /// <summary>PostgreSQL schema to keep the tables in (created when missing).</summary>
    public string? PostgresSchema { get; init; }

    /// <summary>Folder of the game configuration files; default the Data folder shipped with the server.</summary>
    public string? ConfigDir { get; init; }

    /// <summary>Password of the operator's status page (user "operator"); when empty the page answers loopback only.</summary>
    public string? OperatorKey { get; init; }

    /// <summary>Addresses to listen on; the embedded host uses "http://127.0.0.1:0" (a free port).</summary>
    public string? Urls { get; init; }

    /// <summary>Limits on anonymous requests and password guesses; null reads them from the settings.</summary>
    public RequestLimits? Limits { get; init; }

    /// <summary>How fast a player's rounds may come; null reads it from the settings.</summary>
    public RoundPace? Pace { get; init; }

    /// <summary>The seed of every new player's first board, so that a run repeats; tests and measurements only.</summary>
    public ulong? FirstBoardSeed { get; init; }

    /// <summary>
    /// Rounds paid on the cells their reports name, without replaying the shot: the baseline the replay's
    /// cost is measured against, nothing else. Not a setting: only the benchmarks can set it.
    /// </summary>
    internal bool UnverifiedRounds { get; init; }

    /// <summary>Clock of the server; tests give their own.</summary>
    public TimeProvider? Time { get; init; }

    /// <summary>Inside the game: the server's notes (each new player, each refusal) reach the console too.</summary>
    public bool Verbose { get; init; }
}
