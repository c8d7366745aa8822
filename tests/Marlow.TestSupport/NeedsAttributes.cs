using System.Reflection;
using Xunit;
using Xunit.Sdk;

namespace Marlow.TestSupport;

/// <summary>A fact that needs tools beyond .NET: skipped, with the missing tool and its package, where they are absent.</summary>
public sealed class NeedsFactAttribute : FactAttribute
{
    public NeedsFactAttribute(params Tool[] tools) => Skip = ExternalTools.Here.SkipReason(tools);
}

/// <summary>A theory that needs tools beyond .NET, skipped as <see cref="NeedsFactAttribute"/> is.</summary>
public sealed class NeedsTheoryAttribute : TheoryAttribute
{
    public NeedsTheoryAttribute(params Tool[] tools) => Skip = ExternalTools.Here.SkipReason(tools);
}

/// <summary>One more row of a theory, for a PostgreSQL store: skipped when no server is named and CI does not require one.</summary>
public sealed class PostgresDataAttribute(string store) : DataAttribute
{
    public override string? Skip => ExternalTools.Here.SkipReason(Tool.Postgres);

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[store]];
}
