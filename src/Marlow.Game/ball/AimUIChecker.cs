using Marlow.Engine;
using Marlow.Game.Gameplay;
using Marlow.Game.UI;

namespace Marlow.Game.Ball;

/// <summary>
/// The aiming hint's timing. Until the player's first shot has landed the hand shows as soon as a round
/// is ready; after that it comes back only for a poor player (fewer than 10 dollars) who has waited a long
/// time. It never shows over a panel or with no ball to shoot: it goes away while either holds, and its
/// wait starts again after. Starting or finishing an aim hides it.
/// </summary>
public sealed class AimUIChecker : Component
{
    /// <summary>Below this dollar balance the player is helped with the hand.</summary>
    public const float PoorPlayerDollars = 10f;

    public bool checkingHint;
    public bool isHintOn;
    /// <summary>Seconds of waiting before the hand shows again, once a shot has landed (stored with the object).</summary>
    public float OperationHintTimeLimit = 30f;
    public float _operationHintTime;

    /// <summary>The player's dollar balance, as the round accounting keeps it; none known reads as 0.</summary>
    public Func<float>? DollarBalance;

    /// <summary>Whether a shot of this player's has come home: a launch is counted, and a round is ready again.</summary>
    public static bool FirstShotLanded => PlayerPrefs.GetInt(GameManager.PrefUserBallCount, 0) > 0;

    /// <summary>Seconds of waiting before the hand shows now.</summary>
    public float Wait => FirstShotLanded ? OperationHintTimeLimit : 0f;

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
        if (!checkingHint) return;
        if (Held())
        {
            if (isHintOn) UIManager.CallUICmd(UICommands.OperationHand, false);
            isHintOn = false;
            _operationHintTime = 0f;
            return;
        }
        if (isHintOn) return;
        if (_operationHintTime < Wait)
        {
            _operationHintTime += Time.DeltaTime;
            return;
        }
        UIManager.CallUICmd(UICommands.OperationHand, true);
        isHintOn = true;
    }

    // A panel is open, or there is no ball to shoot: the hand would point at nothing the player can do.
    private static bool Held() => UIManager.MaskCount > 0 || Health.HealthHandler.Instance?.CanContinueUseBall() == false;

    private void Restart()
    {
        _operationHintTime = 0f;
        isHintOn = false;
        UIManager.CallUICmd(UICommands.OperationHint, true);
        if (!FirstShotLanded || (DollarBalance?.Invoke() ?? 0f) < PoorPlayerDollars) checkingHint = true;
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
