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

    /// <summary>The smallest size the caption shrinks to, in reference pixels, when it is too wide for the badge.</summary>
    public const int SmallestFontSize = 22;

    public Text? label;

    private string _shown = "";
    private int _fullSize;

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
        FitOnOneLine(label);
    }

    // A long number shrinks the caption rather than wrap it out of the badge.
    private void FitOnOneLine(Text text)
    {
        if (_fullSize == 0) _fullSize = text.FontSize;
        text.FontSize = _fullSize;
        if (text.Transform is not RectTransform rt) return;
        var width = rt.Rect.Width;
        var wanted = text.PreferredWidth;
        if (wanted <= width || wanted <= 0f) return;
        text.FontSize = Math.Max(SmallestFontSize, (int)MathF.Floor(_fullSize * width / wanted));
    }
}
