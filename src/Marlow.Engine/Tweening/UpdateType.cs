namespace Marlow.Engine;

/// <summary>Which clock a tween advances on.</summary>
public enum UpdateType
{
    /// <summary>Once a frame, after the routines (the default).</summary>
    Normal,
    /// <summary>
    /// In the physics steps, by the fixed step: a timer of the field's own logic (a bomb's fuse, a block's
    /// death) then fires at the same step of the simulation whatever the length of the frames.
    /// </summary>
    Fixed,
}
