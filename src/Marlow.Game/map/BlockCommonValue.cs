namespace Marlow.Game.Map;

/// <summary>The values a block is created with: its pay, its shape's model name, its hit points and how it counts.</summary>
public sealed class BlockCommonValue
{
    public float award;
    public string model = "";
    public int health = 1;
    /// <summary><see cref="BlockStatisticType.None"/> keeps the template's type.</summary>
    public BlockStatisticType statisticType;

    public override string ToString() => $"award {award}, model '{model}', health {health}, {statisticType}";
}
