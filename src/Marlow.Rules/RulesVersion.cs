namespace Marlow.Rules;

/// <summary>
/// The version of the rules a report was played by. The server checks a report only by the rules it
/// runs itself, so a game on other rules is asked to update instead of being paid by a guess.
/// </summary>
public static class RulesVersion
{
    public const int Current = 1;
}
