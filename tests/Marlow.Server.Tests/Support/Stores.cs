using Marlow.TestSupport;

namespace Marlow.Server.Tests.Support;

/// <summary>
/// The stores every server test runs on: SQLite always, PostgreSQL where MARLOW_TEST_PG names a server
/// (with CI=true it must). A theory takes them as [InlineData(Stores.Sqlite)] [PostgresData(Stores.Postgres)].
/// </summary>
public static class Stores
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    /// <summary>The connection string of the test server; a test on PostgreSQL without one fails naming what to install.</summary>
    public static string PostgresConnection => ExternalTools.Here.Require(Tool.Postgres);

    /// <summary>Both stores where both run, for theories that build their rows in code; a missing server is written to the run's summary.</summary>
    public static IEnumerable<string> All =>
        ExternalTools.Here.SkipReason(Tool.Postgres) == null ? [Sqlite, Postgres] : [Sqlite];
}
