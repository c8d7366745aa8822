/*
 * Builds in code the ball, the aim line and the launch hammer, each as a tree of objects with its
 * components and starting values. Register gives the resource store one builder per path;
 * BallModul.CreateBall later instantiates the ball and sets its configuration. The hammer is
 * driven by its clips: the wave trigger starts the swing, whose events reach BallHammer by name,
 * first for the impact and then for the end. The object and event names used here therefore have
 * to match those the clips and BallHammer use.
 */
using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Support;

namespace Marlow.Game.Ball;

/// <summary>Builds the ball ("Prefabs/Balls/Ball"), its aim controller ("AimSystem") and the launch hammer ("HammerObj").</summary>
public static class BallPrefabs
{
    // Scene values of the ball.
    public const float BallDiameter = Marlow.Rules.Field.FieldGeometry.BallDiameter;
    public const float BallMass = 1f;
    public static readonly Color BallColor = Color.FromBytes(0xFF, 0x4F, 0x8B);
    public static readonly Color BallGlow = Color.FromBytes(0x40, 0x0C, 0x1C);
    /// <summary>The ball's gloss: a strong, fairly tight highlight of the sun.</summary>
    public const float BallSpecular = 0.85f;
    public const float BallSpecularPower = 22f;
    public const string BodyName = "Body";
    // The trail burns only under the chili buff: hot orange fading to yellow.
    public static readonly Color TrailStart = Color.FromBytes(0xFF, 0x4A, 0x12, 0xFF);
    /// <summary>
    /// Alpha is zero here, so the tail fades out completely instead of ending in a yellow edge.
    /// </summary>
    public static readonly Color TrailEnd = Color.FromBytes(0xFF, 0xC8, 0x2E, 0x00);
    public const float TrailSeconds = 0.45f;

    // Scene values of the aim line.
    public const float AimLineStartWidth = 0.13f;
    public const float AimLineEndWidth = 0.05f;
    public static readonly Color AimLineStart = new(1f, 1f, 1f, 0.95f);
    public static readonly Color AimLineEnd = new(1f, 1f, 1f, 0.3f);

    // Scene values of the hammer: its head rests this far behind the ball's centre, pulls back, then strikes.
    public const float HeadRestZ = 1.05f;
    /// <summary>
    /// The three head distances are measured from the hammer's root along its local Z, where a
    /// larger value is further from the ball. The clips use only their differences from HeadRestZ.
    /// </summary>
    public const float HeadPullZ = 1.9f;
    public const float HeadStrikeZ = 0.72f;
    /// <summary>
    /// Pull, hit and swing times are key times within one clip and must stay in rising order. The
    /// strike itself takes HitSeconds - PullSeconds, 0.08 s.
    /// </summary>
    public const float PullSeconds = 0.16f;
    public const float HitSeconds = 0.24f;
    public const float SwingSeconds = 0.5f;
    public const float IdleSeconds = 1.2f;
    public static readonly Color HeadColor = Color.FromBytes(0xE0, 0x3E, 0x36);
    public static readonly Color HandleColor = Color.FromBytes(0xC9, 0x9A, 0x5B);
    public static readonly Color SparkColor = Color.FromBytes(0xFF, 0xE3, 0x7A);

    public static void Register()
    {
        // The builders are passed as delegates under full paths. CreateBall logs an error and
        // returns null when its lookup yields no prefab.
        Resources.RegisterPrefab(ResLoad.BALL_PATH + ResLoad.DEFAULT_BALL, BuildBall);
        Resources.RegisterPrefab(ResLoad.UTILITIES_PATH + ResLoad.AIMSYSTEM, BuildAimSystem);
        Resources.RegisterPrefab(ResLoad.UTILITIES_PATH + ResLoad.BALLHAMMER, BuildHammer);
    }

    public static GameObject BuildBall()
    {
        var go = new GameObject(ResLoad.DEFAULT_BALL) { Layer = LayerMask.NameToLayer("Ball") };
        // The ball stands at its rest scale; its body and collider are sized so that it is BallDiameter across
        // there, and a buff that scales the ball scales both.
        go.Transform.LocalScale = new Vector3(Ball.RestScale);
        var body = new GameObject(BodyName);
        body.Transform.SetParent(go.Transform, false);
        // Dividing by the rest scale cancels the parent's scale, so the body measures BallDiameter
        // in the world at rest. If a buff doubles the parent's scale, the body doubles too.
        body.Transform.LocalScale = new Vector3(BallDiameter / Ball.RestScale);
        var mr = body.AddComponent<MeshRenderer>();
        mr.Mesh = MeshKind.Sphere;
        mr.Material = new Material { Color = BallColor, Emission = BallGlow, Specular = BallSpecular, SpecularPower = BallSpecularPower };
        // This belongs on the body and not on the root: it reads the parent as the ball and moves
        // only its own local position, so the collider on the root stays where it is.
        body.AddComponent<BallBody>();
        // The collider takes a radius where the body takes a diameter, hence the half. Both must
        // use the same divisor, or the visible ball and the one that collides would differ in
        // size.
        go.AddComponent<SphereCollider>().Radius = 0.5f * BallDiameter / Ball.RestScale;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = BallMass;
        rb.Drag = 0f;
        rb.AngularDrag = 0f;
        rb.UseGravity = false;
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = TrailSeconds;
        trail.StartWidth = BallDiameter * 0.9f;
        trail.EndWidth = 0f;
        trail.StartColor = TrailStart;
        trail.EndColor = TrailEnd;
        go.AddComponent<Ball>();
        return go;
    }

    public static GameObject BuildAimSystem()
    {
        var go = new GameObject(ResLoad.AIMSYSTEM);
        var line = go.AddComponent<LineRenderer>();
        // Points are given in world coordinates, so moving or turning this object does not move
        // the line.
        line.UseWorldSpace = true;
        line.PositionCount = 2;
        line.StartWidth = AimLineStartWidth;
        line.EndWidth = AimLineEndWidth;
        line.StartColor = AimLineStart;
        line.EndColor = AimLineEnd;
        go.AddComponent<AimUIChecker>();
        go.AddComponent<AimController>();
        return go;
    }

    public static GameObject BuildHammer()
    {
        var root = new GameObject(ResLoad.BALLHAMMER);
        // Until the first aim turns it, the hammer stands behind the ball.
        root.Transform.Rotation = Quat.Euler(0f, 180f, 0f);

        var swing = new GameObject("Swing");
        // All the moving parts hang under this one child. The clips move it and leave the root
        // alone, so the root's rotation can aim the hammer while a clip plays.
        swing.Transform.SetParent(root.Transform, false);

        var head = Part(swing, "Head", MeshKind.Cylinder, new Vector3(0f, 0f, HeadRestZ), new Vector3(90f, 0f, 0f), new Vector3(0.5f, 0.28f, 0.5f), HeadColor);
        // Part sets only the base colour, so the glow is added afterwards. Each part has its own
        // material, so the others keep theirs.
        head.GetComponent<MeshRenderer>()!.Material.Emission = Color.FromBytes(0x30, 0x08, 0x06);
        Part(swing, "Band", MeshKind.Cylinder, new Vector3(0f, 0f, HeadRestZ - 0.2f), new Vector3(90f, 0f, 0f), new Vector3(0.54f, 0.05f, 0.54f), Color.FromBytes(0xF5, 0xD7, 0x6E));
        Part(swing, "Handle", MeshKind.Cylinder, new Vector3(0.85f, 0.12f, HeadRestZ), new Vector3(0f, 0f, 90f), new Vector3(0.13f, 0.8f, 0.13f), HandleColor);
        Part(swing, "Grip", MeshKind.Capsule, new Vector3(1.55f, 0.12f, HeadRestZ), new Vector3(0f, 0f, 90f), new Vector3(0.19f, 0.22f, 0.19f), Color.FromBytes(0x3B, 0x2A, 0x1E));

        var sparks = new GameObject("HitParticles");
        sparks.Transform.SetParent(root.Transform, false);
        // The sparks hang from the root and not from Swing, so the pull and the strike do not
        // carry them along. They sit at 0.72 - 0.3 = 0.42, nearer the ball than the head's
        // striking position.
        sparks.Transform.LocalPosition = new Vector3(0f, 0f, HeadStrikeZ - 0.3f);
        var ps = sparks.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false,
            Looping = false,
            Duration = 0.3f,
            RateOverTime = 0f,
            StartLifetime = new ParticleRange(0.2f, 0.45f),
            StartSpeed = new ParticleRange(2.5f, 6f),
            StartSize = new ParticleRange(0.08f, 0.18f),
            StartColor = SparkColor,
            EndColor = SparkColor.WithAlpha(0f),
            EndSizeFactor = 0.3f,
            Shape = ParticleShape.Sphere,
            ShapeRadius = 0.1f,
            SimulationSpace = ParticleSimulationSpace.World,
            MaxParticles = 64,
        });
        // With a rate of zero and no looping, this burst is the sole source of particles: 22 each
        // time BallHammer.OnHit plays the system, within the limit of 64.
        ps.Bursts.Add(new ParticleBurst(0f, 22));

        // The first and last keys are equal, so the loop has no jump. They are also the rest pose,
        // which BallHammer.Update relies on when it restarts this clip and freezes it for reduced
        // motion.
        var idle = new AnimationClip(BallHammer.IdleClip, IdleSeconds, loop: true)
            .LocalPosition("Swing", Interpolation.Smooth,
                new Keyframe<Vector3>(0f, Vector3.Zero),
                new Keyframe<Vector3>(IdleSeconds / 2f, new Vector3(0f, 0f, 0.18f)),
                new Keyframe<Vector3>(IdleSeconds, Vector3.Zero));
        // Keys are offsets of Swing, whose parts already stand at HeadRestZ. The pull is 1.9 -
        // 1.05 = 0.85 backwards, the strike 0.72 - 1.05 = -0.33, and the clip ends at -0.08 after
        // the recoil. The squash begins at the impact and is over at 0.39 s, before the clip ends.
        var strike = HeadStrikeZ - HeadRestZ;
        var swingClip = new AnimationClip("swing", SwingSeconds)
            .LocalPosition("Swing", Interpolation.Smooth,
                new Keyframe<Vector3>(0f, Vector3.Zero),
                new Keyframe<Vector3>(PullSeconds, new Vector3(0f, 0f, HeadPullZ - HeadRestZ)),
                new Keyframe<Vector3>(HitSeconds, new Vector3(0f, 0f, strike)),
                new Keyframe<Vector3>(SwingSeconds, new Vector3(0f, 0f, strike + 0.25f)))
            .LocalScale("Swing", Interpolation.Linear,
                new Keyframe<Vector3>(HitSeconds, Vector3.One),
                new Keyframe<Vector3>(HitSeconds + 0.05f, new Vector3(1.15f, 1.15f, 0.85f)),
                new Keyframe<Vector3>(HitSeconds + 0.15f, Vector3.One))
            .AddEvent(HitSeconds, BallHammer.HitEvent)
            .AddEvent(SwingSeconds, BallHammer.StopEvent);
        // The swing's impact launches the ball: it runs in the physics steps, so the launch comes at the same
        // step of a shot whatever the frames (the ball's combo clock runs from the release).
        var animator = root.AddComponent<Animator>();
        animator.AnimatePhysics = true;
        animator.Controller = new AnimatorController().SetDefault(idle).AddTrigger(BallHammer.WaveTrigger, swingClip);

        var hammer = root.AddComponent<BallHammer>();
        // BallHammer.Awake searches only for references that are still null, so those set here
        // take precedence.
        hammer.anim = animator;
        hammer.hitPar = ps;
        return root;
    }

    private static GameObject Part(GameObject parent, string name, MeshKind mesh, Vector3 position, Vector3 euler, Vector3 scale, Color color)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalEulerAngles = euler;
        go.Transform.LocalScale = scale;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = new Material { Color = color };
        return go;
    }
}
