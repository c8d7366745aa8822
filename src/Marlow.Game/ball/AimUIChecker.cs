using Marlow.Engine;
using Marlow.Game.UI;

namespace Marlow.Game.Ball;

/// <summary>
/// The idle hint: while a poor player (fewer than 10 dollars) waits to aim longer than the limit, the
/// aiming hand is shown; starting or finishing an aim hides it.
/// </summary>
public sealed class AimUIChecker : Component
{
    /// <summary>Below this dollar balance the player is helped with the hand.</summary>
    public const float PoorPlayerDollars = 10f;

    public bool checkingHint;
    public bool isHintOn;
    /// <summary>Seconds of waiting before the hand shows (stored with the object).</summary>
    public float OperationHintTimeLimit = 6f;
    public float _operationHintTime;

    /// <summary>The player's dollar balance, as the round accounting keeps it; none known reads as 0.</summary>
    public Func<float>? DollarBalance;

    public void StartCheck() => Restart();

    public void CancelAim() => Restart();

    public void StartAim()
    {
        ResetTimer();
        UIManager.CallUICmd(UICommands.OperationHand, false);
    }

    public void StopAim()
    {
        ResetTimer();
        UIManager.CallUICmd(UICommands.OperationHand, false);
        UIManager.CallUICmd(UICommands.OperationHint, false);
    }

    protected override void Update() => CheckHint();

    public void CheckHint()
    {
        if (!checkingHint || isHintOn) return;
        if (_operationHintTime <= OperationHintTimeLimit)
        {
            _operationHintTime += Time.DeltaTime;
            return;
        }
        UIManager.CallUICmd(UICommands.OperationHand, true);
        isHintOn = true;
    }

    private void Restart()
    {
        _operationHintTime = 0f;
        isHintOn = false;
        UIManager.CallUICmd(UICommands.OperationHint, true);
        if ((DollarBalance?.Invoke() ?? 0f) < PoorPlayerDollars) checkingHint = true;
        else
        {
            checkingHint = false;
            UIManager.CallUICmd(UICommands.OperationHand, false);
        }
    }

    private void ResetTimer()
    {
        _operationHintTime = 0f;
        checkingHint = false;
        isHintOn = false;
    }
}
