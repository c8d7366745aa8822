using Marlow.Engine;

namespace Marlow.Game.Map;

/// <summary>The break animation of a block; its clip's last event ends the block's death.</summary>
public sealed class BlockAnim : Component, IAnimationEventReceiver
{
    public const string BreakEndEvent = "BreakEnd";

    public BlockBase? blockParent;
    public BlockPool? pool;
    public BlockType blockType;
    public Animator? animator;

    public void OnAnimationEvent(string name)
    {
        if (name == BreakEndEvent) BreakEnd();
    }

    public void BreakEnd() => blockParent?.KillEnd();
}
