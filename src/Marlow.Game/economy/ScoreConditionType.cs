namespace Marlow.Game.Economy;

/// <summary>How a difficulty rule compares one round's score with its count.</summary>
public enum ScoreConditionType
{
    /// <summary>Never matches.</summary>
    None = 0,
    /// <summary>The score equals the count (a perfect round scores -1).</summary>
    Perfect = 1,
    LessEqual = 2,
    GreatEqual = 3,
}
