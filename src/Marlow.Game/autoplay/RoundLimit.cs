using Marlow.Engine;
using Marlow.Game.Gameplay;
using Marlow.Game.Net;

namespace Marlow.Game.Autoplay;

/// <summary>
/// The --rounds N option: once N rounds have been played, the game quits at the next quiet moment, back
/// between rounds with the last pay-out landed and every report answered by the server, so that what the
/// run report says the player holds is what the server holds.
/// </summary>
public sealed class RoundLimit : Component
{
    public int rounds;

    /// <summary>True once the limit is reached and the game stands settled; the quit has been asked for.</summary>
    public bool Reached { get; private set; }

    protected override void Update()
    {
        if (Reached || !IsSettledAfter(rounds)) return;
        Reached = true;
        Debug.Log($"{rounds} rounds played; quitting.");
        World.Current.Application.RequestQuit();
    }

    /// <summary>At least the given rounds played, between rounds, with nothing of the player's still on its way to the server.</summary>
    public static bool IsSettledAfter(int rounds)
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.RoundsCompleted < rounds || gm.GameState != GameState.Pre) return false;
        if (gm.MainBall is not { ballState: Ball.BallState.Ready } || UI.UIManager.MaskCount > 0 || gm.statisticModul?.HasUnlanded == true) return false;
        return gm.innerMessageCenter?.Reports is not { } reports || (reports.IsSettled && HttpTransport.InFlight == 0);
    }
}
