namespace Marlow.Engine;

/// <summary>A value a track holds at a time of its clip.</summary>
public readonly record struct Keyframe<T>(float Time, T Value);
