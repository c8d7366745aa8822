namespace Marlow.Server.Tests.Support;

/// <summary>The stores every server test runs on: SQLite always, PostgreSQL when MARLOW_TEST_PG is set.</summary>
public static class Stores
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static string? PostgresConnection => Environment.GetEnvironmentVariable("MARLOW_TEST_PG") is { Length: > 0 } s ? s : null;

    public static TheoryData<string> All
    {
        get
        {
            var data = new TheoryData<string> { Sqlite };
            if (PostgresConnection is not null)
            {
                data.Add(Postgres);
            }
            return data;
        }
    }
}
