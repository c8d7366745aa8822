using System.Globalization;
using Marlow.Engine;
using Marlow.Game.Gameplay;

namespace Marlow.Game.UI;

/// <summary>
/// The top bar's round badge, so that the player always knows where they are: on a newbie level its
/// number, otherwise which shot of the player's this is, counted over every launch they have made (kept
/// in the preferences). Between rounds it shows the number of the shot to come.
/// </summary>
public sealed class RoundCounter : Component
{
    public const string Prefix = "ROUND ";
    public const string LevelPrefix = "LEVEL ";

    public Text? label;

    private string _shown = "";

    /// <summary>The round the player is in, or about to play.</summary>
    public static int CurrentRound()
    {
        var launched = PlayerPrefs.GetInt(GameManager.PrefUserBallCount, 0);
        var state = GameManager.Instance?.GameState ?? GameState.Pre;
        return Math.Max(1, state == GameState.Pre ? launched + 1 : launched);
    }

    /// <summary>What the badge says now.</summary>
    public static string Caption()
    {
        var map = GameManager.Instance?.mapModul;
        if (map != null && map.IsNewbieLevel() && map.NewbieSystem is { CurrentLevel: > 0 } newbie)
            return LevelPrefix + newbie.CurrentLevel.ToString("N0", CultureInfo.CurrentCulture);
        return Prefix + CurrentRound().ToString("N0", CultureInfo.CurrentCulture);
    }

    protected override void Update()
    {
        if (label == null) return;
        var caption = Caption();
        if (caption == _shown) return;
        _shown = caption;
        label.Content = caption;
    }
}
