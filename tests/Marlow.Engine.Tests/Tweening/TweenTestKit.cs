using Marlow.Engine;

namespace Marlow.Engine.Tests.Tweening;

/// <summary>A fresh world and a host with frames of an exact binary length, so times add up exactly.</summary>
internal sealed class TweenTestKit
{
    public const float Frame = 0.125f;

    public TweenTestKit()
    {
        World = World.Reset();
        Host = new HeadlessHost(World, Frame);
    }

    public World World { get; }
    public HeadlessHost Host { get; }

    public void RunSeconds(float seconds) => Host.Run((int)MathF.Round(seconds / Frame));

    /// <summary>A float box a tween can drive.</summary>
    public sealed class Box
    {
        public float Value;
    }
}
