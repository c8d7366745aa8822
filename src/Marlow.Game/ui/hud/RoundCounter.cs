using System.Globalization;
using Marlow.Engine;
using Marlow.Game.Gameplay;

namespace Marlow.Game.UI;

/// <summary>
/// The top bar's round badge: which shot of the player's this is, counted over every launch they have
/// made (kept in the preferences), so that the player always knows where they are. Between rounds it
/// shows the number of the shot to come.
/// </summary>
public sealed class RoundCounter : Component
{
    public const string Prefix = "ROUND ";

    public Text? label;

    private int _shown = -1;

    /// <summary>The round the player is in, or about to play.</summary>
    public static int CurrentRound()
    {
        var launched = PlayerPrefs.GetInt(GameManager.PrefUserBallCount, 0);
        var state = GameManager.Instance?.GameState ?? GameState.Pre;
        return Math.Max(1, state == GameState.Pre ? launched + 1 : launched);
    }

    protected override void Update()
    {
        var round = CurrentRound();
        if (round == _shown || label == null) return;
        _shown = round;
        label.Content = Prefix + round.ToString("N0", CultureInfo.CurrentCulture);
    }
}
