using Marlow.Engine;
using Marlow.Game.Gameplay;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Newbie;

/// <summary>
/// The lesson's goal over the field while a newbie level is on the board: what to break in one shot, and
/// which lesson of how many with its tries left. It shows between shots, so that the player reads it
/// before aiming, and keeps out of the way while the ball runs.
/// </summary>
public sealed class LessonGoal : UIBaseElement
{
    public const int GoalTextId = 34001;
    public const int GoalOneTextId = 34002;
    public const int TriesTextId = 34003;
    public const int LastTryTextId = 34004;
    public const int FreeTextId = 34009;

    public Text? goalText;
    public Text? triesText;
    private GameObject? _root;
    private string _shownGoal = "", _shownTries = "";

    public override void InitElement(Transform parent)
    {
        _root = Transform.Find("root")?.GameObject;
        goalText = Transform.Find<Text>("root/goal_text");
        triesText = Transform.Find<Text>("root/tries_text");
        _root?.SetActive(false);
    }

    /// <summary>The goal line for a level that asks for this many blocks.</summary>
    public static string GoalLine(int blocks) => blocks == 1 ? TextGetter.Get(GoalOneTextId) : TextGetter.Format(GoalTextId, blocks);

    /// <summary>The lesson's place in the series and its tries left.</summary>
    public static string TriesLine(NewbieSystem n)
    {
        var line = n.TriesLeft <= 1 ? TextGetter.Format(LastTryTextId, n.LessonNumber, n.LessonCount) : TextGetter.Format(TriesTextId, n.LessonNumber, n.LessonCount, n.TriesLeft);
        return n.RoundsFree ? line + TextGetter.Get(FreeTextId) : line;
    }

    /// <summary>Whether the goal is up now: a lesson is on the board and the ball waits for the shot.</summary>
    public static bool Showing(out NewbieSystem newbie)
    {
        newbie = null!;
        var gm = GameManager.Instance;
        if (gm is not { GameState: GameState.Pre } || gm.mapModul is not { } map || !map.IsNewbieLevel()) return false;
        if (map.NewbieSystem is not { } n || !n.HasNewbieLevel()) return false;
        newbie = n;
        return true;
    }

    protected override void Update()
    {
        if (_root == null) return;
        var show = Showing(out var newbie);
        if (_root.ActiveSelf != show) _root.SetActive(show);
        if (!show) return;
        Set(goalText, GoalLine(newbie.CurrentGoal), ref _shownGoal);
        Set(triesText, TriesLine(newbie), ref _shownTries);
    }

    private static void Set(Text? text, string content, ref string shown)
    {
        if (text == null || content == shown) return;
        shown = content;
        text.Content = content;
    }
}
