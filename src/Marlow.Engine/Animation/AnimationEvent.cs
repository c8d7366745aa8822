namespace Marlow.Engine;

/// <summary>A named moment of a clip; the animator raises it when its time is reached.</summary>
public readonly record struct AnimationEvent(float Time, string FunctionName);
