/*
 * Builds a fresh world holding a ball, its BallModul and a start position, and records what the
 * ball reports through its callbacks. Tests launch or place the ball, step Host and then read
 * SlowDowns, Stops and Readies. Constructing a lab resets the world and the game's statics, so
 * only the latest one is usable.
 */
using Marlow.Game.App;
using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Ball;
using Marlow.Game.Gameplay;
using Marlow.Game.Net;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.BallTests;

/// <summary>A walled box with the game's ball in it and nothing else: no scenes, no managers.</summary>
public sealed class BallLab
{
    public const float HalfSize = 2f;

    public BallLab(BallConfig? config = null)
    {
        // Both resets must precede the first GameObject, or state from an earlier test would leak
        // into this one.
        World = World.Reset();
        GameStatics.Reset();
        // The host advances by the physics step, so tests can count in physics steps.
        Host = new HeadlessHost(World, Time.FixedStep);
        // Registration has to come before the Resources.Load below, which looks the ball prefab up
        // by path.
        BallPrefabs.Register();
        Start = new GameObject("StartPos").Transform;
        Start.Position = new Vector3(0f, 0.35f, -1f);
        var mgr = new GameObject("mgr").AddComponent<BallModul>();
        mgr.InitWithoutOther();
        Ball = EngineObject.Instantiate(Resources.Load<Prefab>("Prefabs/Balls/Ball")!).GetComponent<Marlow.Game.Ball.Ball>()!;
        Ball.InitBall(mgr);
        Ball.SetConfig(config ?? Config());
        Ball.Transform.Position = Start.Position;
        Ball.StartPos = Start;
        Ball.OnSlowDown = (_, perfect) => SlowDowns.Add((Time.Now, perfect));
        Ball.OnBallStop = _ => Stops.Add(Time.Now);
        Ball.OnReady = _ => Readies++;
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public Transform Start { get; }
    public Marlow.Game.Ball.Ball Ball { get; }
    public readonly List<(float at, bool perfect)> SlowDowns = new();
    public readonly List<float> Stops = new();
    public int Readies;

    public static BallConfig Config(float combo = 2f, float displacement = 100f) => new()
    {
        id = 1, speed = 14f, speedUpLimit = 22f, speedLowLimit = 8f, drag = 2.4f, angularDrag = 2f,
        defaultDisplacement = displacement, comboTimeThreshold = combo,
    };

    /// <summary>The aim shows the hammer and the release swings it, as in the game.</summary>
    public float Launch(Vector3 dir)
    {
        Ball.aimSystem!.OnStartAiming!();
        // Only the direction of dir counts, as its length is normalised away; a zero vector has no
        // direction and must not be passed.
        Ball.StartByVelocity(Vector3.Normalize(dir));
        return Time.Now;
    }

    public void Seconds(float s) => Host.RunSeconds(s);
}
