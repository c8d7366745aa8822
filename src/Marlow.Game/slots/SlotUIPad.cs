namespace Marlow.Game.Slots;

/// <summary>Distances around and between the reels, in layout units; the layout reads left, right and space.</summary>
public sealed class SlotUIPad
{
    public float left;
    public float right;
    public float top;
    public float bottom;
    public float space;
}

/// <summary>The reel run's timing: seconds per page scroll and how many full scrolls a run makes.</summary>
public sealed class SlotUIMoveConfig
{
    public float singleRectTime;
    public int rectMoveCount;
    /// <summary>Kept with the settings; the run does not read it.</summary>
    public int decCount;
}
