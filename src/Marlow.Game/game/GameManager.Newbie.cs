namespace Marlow.Game.Gameplay;

// The game manager's side of the newbie levels: the grid made them, the manager gives them the way to
// report their passes.
public sealed partial class GameManager
{
    /// <summary>After the grid's set-up: the newbie levels report each pass through the message centre.</summary>
    public void InitNewbie()
    {
        if (mapModul?.NewbieSystem is not { } newbie) return;
        newbie.Requests = innerMessageCenter;
        if (innerMessageCenter != null) innerMessageCenter.OnNewbiePassOfEarlierRun += newbie.PassedInEarlierRun;
    }
}
