namespace Marlow.Game.Map;

/// <summary>How a block counts: award blocks make the perfect condition and the combo, prop blocks neither.</summary>
public enum BlockStatisticType
{
    /// <summary>Counts for nothing; in creation values it keeps the template's type.</summary>
    None = 0,
    Award = 1,
    Props = 2,
}
