using Marlow.Game.Gameplay;

namespace Marlow.Game.Slots;

/// <summary>
/// Links the round's end to the perfect-round check and carries the once-more flag: true from a blank
/// normal spin until the next slot result.
/// </summary>
public sealed class SlotChecker
{
    private static SlotChecker? _instance;

    public GameManager? gm;
    public SlotsModul? slot;
    public bool isSlotNeedOncemore;

    public static SlotChecker? Instance => _instance;

    /// <summary>The one checker, made on first use.</summary>
    public static SlotChecker GetInstance() => _instance ??= new SlotChecker();

    /// <summary>A new game world starts with a fresh checker.</summary>
    internal static void Reset() => _instance = null;

    /// <summary>The round has entered its end state: was it perfect?</summary>
    public void BallStop() => gm?.CheckLastRoundPerfect();
}
