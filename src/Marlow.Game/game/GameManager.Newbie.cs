using Marlow.Engine;
using Marlow.Game.Newbie;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Gameplay;

// The game manager's side of the newbie levels: the grid made them, the manager gives them the way to
// report their passes and tells the player how each one went.
public sealed partial class GameManager
{
    public const int LessonPassedTextId = 34005;
    public const int LessonTriedTextId = 34006;
    public const int LessonsDoneTextId = 34007;
    public const int LessonsDoneTriedTextId = 34008;
    public const int BallsCountNowTextId = 34010;

    /// <summary>After the grid's set-up: the newbie levels report each pass through the message centre.</summary>
    public void InitNewbie()
    {
        if (mapModul?.NewbieSystem is not { } newbie) return;
        newbie.Requests = innerMessageCenter;
        if (innerMessageCenter != null) innerMessageCenter.OnNewbiePassOfEarlierRun += newbie.PassedInEarlierRun;
        newbie.OnLevelPass += () => UIManager.CallUICmd(UICommands.ShowNotice, LessonPassText(newbie));
    }

    /// <summary>
    /// What the player reads at a pass: kindly when the tries ran out, and a word when the lessons are over,
    /// as the badge goes from LEVEL to ROUND (and the shots start to use balls, where the lessons' did not).
    /// </summary>
    public static string LessonPassText(NewbieSystem newbie)
    {
        if (newbie.HasNewbieLevel()) return TextGetter.Get(newbie.LastPassByTries ? LessonTriedTextId : LessonPassedTextId);
        var done = TextGetter.Get(newbie.LastPassByTries ? LessonsDoneTriedTextId : LessonsDoneTextId);
        return newbie.RoundsFree ? done + TextGetter.Get(BallsCountNowTextId) : done;
    }

    /// <summary>A lesson's shot takes no ball: the stock starts counting after the last lesson, on the server as here.</summary>
    private bool LessonShot => mapModul is { } map && map.IsNewbieLevel() && map.NewbieSystem is { RoundsFree: true } newbie && newbie.HasNewbieLevel();

    /// <summary>The welcome opens before the first shot, once per installation.</summary>
    private static void WelcomeBeforeFirstShot()
    {
        if (!FresherChecker.WasShown && PlayerPrefs.GetInt(PrefUserBallCount, 0) == 0) UIManager.CallUICmd(UICommands.OpenFresher);
    }
}
