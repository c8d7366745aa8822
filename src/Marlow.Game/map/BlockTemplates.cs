/*
 * Puts together one ready-to-copy block per type entirely in code, without asset files. Build goes
 * in order: it adds the collider and the block component, sets the component's starting values,
 * then hangs the shape, the break animation and the particle effects under the same root and
 * stores references to them on the component. BuildBreakAnimation makes a self-contained object
 * whose clips address its children by name, and Build links it back to its block. The effects
 * start idle, so a new block shows only its shape.
 */
using System.Numerics;
using Marlow.Engine;
using static Marlow.Game.Map.BlockLook;

namespace Marlow.Game.Map;

/// <summary>
/// The block templates "block_" + type name: the block component with its scene values, a box collider,
/// the type's own shape, the break animation (triggers "break1" and "break2", both ending in
/// "BreakEnd") and the burst effects.
/// </summary>
public static class BlockTemplates
{
    /// <summary>The collider's side in the field plane, a little under the cell so that neighbours do not touch.</summary>
    public const float ColliderSide = Marlow.Rules.Field.FieldGeometry.BlockShare;
    public const float ColliderHeight = 1f;
    public const string AnimObjectName = "anim";
    public const string BurstObjectName = "bombParObj";
    public const string BlastObjectName = "bombpar";
    /// <summary>
    /// Length of both break clips in seconds. Their keys are fractions of it, so a change here
    /// rescales the whole motion: a key at 0.4 falls at 0.2 s now.
    /// </summary>
    public const float BreakSeconds = 0.5f;
    /// <summary>
    /// Must not exceed the four entries of the corners array in BuildBreakAnimation, which is
    /// indexed by piece number.
    /// </summary>
    public const int BreakPieces = 4;


    /// <summary>The types that have a template (every type but None).</summary>
    public static readonly BlockType[] Types =
        { BlockType.Coin, BlockType.Dollar, BlockType.Bomb, BlockType.Chili, BlockType.Huge, BlockType.Ironwall, BlockType.Dollarcoin };

    public static GameObject Build(BlockType type)
    {
        // The name equals the key under which BlockPool.GetBlock asks for a template, for example
        // "block_Coin".
        var root = new GameObject(BlockPool.BlockPrefix + type);
        var collider = root.AddComponent<BoxCollider>();
        collider.Size = new Vector3(ColliderSide, ColliderHeight, ColliderSide);
        // Half the height lifts the box so that it stands on the cell floor, from y = 0 to y = 1,
        // instead of being sunk halfway into it.
        collider.Center = new Vector3(0f, ColliderHeight / 2f, 0f);

        // Chili and Huge share one component and differ only by the setting applied below. A type
        // without an arm of its own ends in the last one as a BlockDollarcoin, so a new type needs
        // its own arm.
        BlockBase block = type switch
        {
            BlockType.Coin => root.AddComponent<BlockGold>(),
            BlockType.Dollar => root.AddComponent<BlockDollar>(),
            BlockType.Bomb => root.AddComponent<BlockBomb>(),
            BlockType.Chili or BlockType.Huge => root.AddComponent<BlockBuff>(),
            BlockType.Ironwall => root.AddComponent<BlockIronwall>(),
            _ => root.AddComponent<BlockDollarcoin>(),
        };
        // BlockPool.GetBlock picks idle blocks by this field, so it has to agree with the type in
        // the template's name.
        block.blockType = type;
        if (block is BlockBuff buffBlock && BlockBuff.For(type) is { } setting) buffBlock.Use(setting);
        block.health = 1;
        // Paying blocks make the perfect condition; buff blocks, bombs, iron walls and stray dollar coins do not.
        block.statisticType = type is BlockType.Coin or BlockType.Dollar ? BlockStatisticType.Award : BlockStatisticType.Props;
        // The ball runs through bombs and buff blocks and bounces off the rest.
        block.defaultTrigger = type is BlockType.Bomb or BlockType.Chili or BlockType.Huge;
        // Copies the block's default to the collider, so that the two agree from the start.
        collider.IsTrigger = block.defaultTrigger;

        // A type with no model finds no builder, and block.shape is then left unassigned. The
        // builder names the shape "shape_" + model, and BlockPool.RecycleShape reads the model
        // back from that name: "shape_coin" is parked under "coin".
        if (BlockShapes.Builders.TryGetValue(BlockShapes.DefaultModel(type), out var shapeBuilder))
        {
            var shape = shapeBuilder();
            shape.Transform.SetParent(root.Transform, false);
            block.shape = shape;
        }

        var anim = BuildBreakAnimation(type);
        anim.Transform.SetParent(root.Transform, false);
        // Kept inactive so that the pieces take no part until the block breaks.
        anim.SetActive(false);
        var blockAnim = anim.GetComponent<BlockAnim>()!;
        blockAnim.blockParent = block;
        // With an animator set here, BlockPaying.Kill does not start its one-second timer to
        // KillEnd.
        block.anim = blockAnim.animator;

        // Matches on the component's class, not on the type, so any subclass of BlockPaying gets a
        // burst without a new case. Other blocks get no particle effect here.
        switch (block)
        {
            case BlockPaying paying:
                paying.bombParObj = BuildBurst(root, BurstObjectName, MainColor(type), type == BlockType.Coin ? GoldLight : BillLight);
                break;
            case BlockBomb bomb:
                bomb.bombpar = BuildBlast(root);
                bomb.bombParObj = BuildBurst(root, BurstObjectName, Color.FromBytes(0x55, 0x55, 0x5C), Color.FromBytes(0xC8, 0xC8, 0xCC), smoke: true);
                break;
        }
        return root;
    }

    /// <summary>
    /// The break animation: a flash and four pieces in the type's colour. "break1" throws the pieces out
    /// to the corners while they spin and shrink; "break2" pops them up, then lets them fall apart as the
    /// flash widens into a ring. Both end with "BreakEnd".
    /// </summary>
    public static GameObject BuildBreakAnimation(BlockType type)
    {
        var root = new GameObject(AnimObjectName);
        var pieceMaterial = Solid(MainColor(type), 0.2f);
        // Pieces start at scale zero and show only once a clip scales them up. The clips find them
        // by these names, so a rename must be made in both places.
        for (var i = 0; i < BreakPieces; i++)
            Part(root, "piece_" + i, MeshKind.Cube, new Vector3(0f, 0.4f, 0f), Vector3.Zero, pieceMaterial);
        // Moves the type's colour 60 percent of the way to white: a channel of 0.2 becomes 0.2 +
        // 0.8 × 0.6 = 0.68.
        var flashColor = Color.Lerp(MainColor(type), Color.White, 0.6f);
        Part(root, "flash", MeshKind.Sphere, new Vector3(0f, 0.45f, 0f), Vector3.Zero,
            new Material { Color = flashColor.WithAlpha(0.7f), Emission = flashColor, Unlit = true, Transparent = true });
        var ringMat = new Material { Color = flashColor.WithAlpha(0.6f), Emission = flashColor, Unlit = true, Transparent = true };
        var ring = Part(root, "ring", MeshKind.Cylinder, new Vector3(0f, 0.05f, 0f), Vector3.Zero, ringMat);
        ring.GetComponent<MeshRenderer>()!.CastShadow = false;

        // The default clip holds every part at scale zero, so an active but untriggered animation
        // shows nothing.
        var idle = new AnimationClip("idle", 0.1f, loop: true);
        for (var i = 0; i < BreakPieces; i++) idle.LocalScale("piece_" + i, Interpolation.Step, new Keyframe<Vector3>(0f, Vector3.Zero));
        idle.LocalScale("flash", Interpolation.Step, new Keyframe<Vector3>(0f, Vector3.Zero));
        idle.LocalScale("ring", Interpolation.Step, new Keyframe<Vector3>(0f, Vector3.Zero));

        // Signs of x and z for each piece; the clips multiply them by a distance to send piece i
        // towards its own corner.
        var corners = new[] { new Vector3(-1f, 0f, -1f), new Vector3(1f, 0f, -1f), new Vector3(-1f, 0f, 1f), new Vector3(1f, 0f, 1f) };
        var end = BreakSeconds;
        var piece = new Vector3(0.34f);

        var scatter = new AnimationClip("break1", end);
        for (var i = 0; i < BreakPieces; i++)
        {
            var path = "piece_" + i;
            var c = corners[i];
            // For piece_0, with corner (-1, -1), the path runs from (-0.15, 0.4, -0.15) up to
            // (-0.5, 0.75, -0.5) at 0.2 s and down to (-0.8, 0.15, -0.8) at 0.5 s.
            scatter.LocalPosition(path, Interpolation.Linear,
                new Keyframe<Vector3>(0f, new Vector3(c.X * 0.15f, 0.4f, c.Z * 0.15f)),
                new Keyframe<Vector3>(end * 0.4f, new Vector3(c.X * 0.5f, 0.75f, c.Z * 0.5f)),
                new Keyframe<Vector3>(end, new Vector3(c.X * 0.8f, 0.15f, c.Z * 0.8f)));
            // The corner signs and the index give each piece its own spin: piece_0 ends at (-200,
            // 0, 200) degrees, piece_3 at (200, 270, -200).
            scatter.LocalEulerAngles(path, Interpolation.Linear,
                new Keyframe<Vector3>(0f, Vector3.Zero),
                new Keyframe<Vector3>(end, new Vector3(200f * c.Z, 90f * i, -200f * c.X)));
            // Shrinks from 0.34 to 0.272 at 0.3 s and to nothing at the end, so no piece is left
            // in view when BreakEnd fires.
            scatter.LocalScale(path, Interpolation.Smooth,
                new Keyframe<Vector3>(0f, piece),
                new Keyframe<Vector3>(end * 0.6f, piece * 0.8f),
                new Keyframe<Vector3>(end, Vector3.Zero));
        }
        scatter.LocalScale("flash", Interpolation.Smooth,
            new Keyframe<Vector3>(0f, new Vector3(0.3f)),
            new Keyframe<Vector3>(end * 0.3f, new Vector3(1.2f)),
            new Keyframe<Vector3>(end * 0.6f, Vector3.Zero));
        // The ring belongs to "break2" only; this key keeps it hidden here.
        scatter.LocalScale("ring", Interpolation.Step, new Keyframe<Vector3>(0f, Vector3.Zero));
        scatter.AddEvent(end, BlockAnim.BreakEndEvent);

        var pop = new AnimationClip("break2", end);
        for (var i = 0; i < BreakPieces; i++)
        {
            var path = "piece_" + i;
            var c = corners[i];
            // The pieces stay close together while they rise to 1.25 at 0.225 s, and most of the
            // sideways movement comes after that peak.
            pop.LocalPosition(path, Interpolation.Smooth,
                new Keyframe<Vector3>(0f, new Vector3(c.X * 0.12f, 0.3f, c.Z * 0.12f)),
                new Keyframe<Vector3>(end * 0.45f, new Vector3(c.X * 0.18f, 1.25f, c.Z * 0.18f)),
                new Keyframe<Vector3>(end, new Vector3(c.X * 0.55f, 0.6f, c.Z * 0.55f)));
            pop.LocalEulerAngles(path, Interpolation.Linear,
                new Keyframe<Vector3>(0f, Vector3.Zero),
                new Keyframe<Vector3>(end, new Vector3(0f, 360f, 120f * c.X)));
            pop.LocalScale(path, Interpolation.Linear,
                new Keyframe<Vector3>(0f, piece * 1.2f),
                new Keyframe<Vector3>(end * 0.45f, piece),
                new Keyframe<Vector3>(end, Vector3.Zero));
        }
        // The flash stays hidden through this clip; what spreads is the separate "ring" part, from
        // 0.4 to 1.6 wide at 0.35 s, before it shrinks away.
        pop.LocalScale("flash", Interpolation.Step, new Keyframe<Vector3>(0f, Vector3.Zero));
        pop.LocalScale("ring", Interpolation.Smooth,
            new Keyframe<Vector3>(0f, new Vector3(0.4f, 0.01f, 0.4f)),
            new Keyframe<Vector3>(end * 0.7f, new Vector3(1.6f, 0.01f, 1.6f)),
            new Keyframe<Vector3>(end, Vector3.Zero));
        // Each break clip needs this event at its end, because it is how the clip reports that the
        // break is over.
        pop.AddEvent(end, BlockAnim.BreakEndEvent);

        var animator = root.AddComponent<Animator>();
        animator.Controller = new AnimatorController()
            .SetDefault(idle)
            .AddTrigger(BlockBase.BreakTriggerPrefix + 1, scatter)
            .AddTrigger(BlockBase.BreakTriggerPrefix + 2, pop);
        var blockAnim = root.AddComponent<BlockAnim>();
        // BlockPool.GetBlockAnim matches idle animations by this type. The link to the block is
        // not set here; Build adds it.
        blockAnim.blockType = type;
        blockAnim.animator = animator;
        return root;
    }

    /// <summary>A burst of sparks (or puffs of smoke) that flies out once when the block breaks; hidden until then.</summary>
    private static GameObject BuildBurst(GameObject parent, string name, Color from, Color to, bool smoke = false)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
        // One set of values serves two looks: sparks are small and fast, shrink and fall, while
        // smoke is large and slow, grows to 1.8 times its size and drifts up on slightly negative
        // gravity.
        var ps = go.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false,
            Looping = false,
            Duration = 0.5f,
            RateOverTime = 0f,
            StartLifetime = smoke ? new ParticleRange(0.5f, 0.9f) : new ParticleRange(0.35f, 0.6f),
            StartSpeed = smoke ? new ParticleRange(0.6f, 1.6f) : new ParticleRange(2f, 4.2f),
            StartSize = smoke ? new ParticleRange(0.35f, 0.6f) : new ParticleRange(0.1f, 0.18f),
            StartColor = from,
            EndColor = to.WithAlpha(0f),
            EndSizeFactor = smoke ? 1.8f : 0.4f,
            GravityModifier = smoke ? -0.05f : 0.6f,
            Shape = ParticleShape.Sphere,
            ShapeRadius = 0.2f,
            MaxParticles = 48,
            RenderAsSpheres = !smoke,
        });
        // With a rate of zero, this burst at time 0 is the only source of particles: 26 sparks or
        // 10 puffs, both below the limit of 48.
        ps.Bursts.Add(new ParticleBurst(0f, smoke ? 10 : 26));
        go.SetActive(false);
        return go;
    }

    /// <summary>The bomb's blast: a fireball of orange particles with hot sparks under it.</summary>
    private static ParticleSystem BuildBlast(GameObject parent)
    {
        var go = new GameObject(BlastObjectName);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
        // Unlike the burst, this object stays active and waits only because PlayOnAwake is off.
        var fire = go.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false,
            Looping = false,
            Duration = 0.4f,
            RateOverTime = 0f,
            StartLifetime = new ParticleRange(0.3f, 0.55f),
            StartSpeed = new ParticleRange(2.5f, 5.5f),
            StartSize = new ParticleRange(0.3f, 0.55f),
            StartColor = Color.FromBytes(0xFF, 0xC0, 0x40),
            EndColor = Color.FromBytes(0xB0, 0x20, 0x10, 0),
            EndSizeFactor = 1.6f,
            Shape = ParticleShape.Sphere,
            ShapeRadius = 0.3f,
            MaxParticles = 64,
        });
        fire.Bursts.Add(new ParticleBurst(0f, 36));
        // A child of the fireball, so it moves and is hidden with it.
        var sparks = new GameObject("sparks");
        sparks.Transform.SetParent(go.Transform, false);
        // The sparks start at 5 to 8 against the fire's 2.5 to 5.5, so they shoot out ahead of the
        // fireball before gravity pulls them down.
        var hot = sparks.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false,
            Looping = false,
            Duration = 0.4f,
            RateOverTime = 0f,
            StartLifetime = new ParticleRange(0.25f, 0.5f),
            StartSpeed = new ParticleRange(5f, 8f),
            StartSize = new ParticleRange(0.06f, 0.1f),
            StartColor = Color.FromBytes(0xFF, 0xF4, 0xB0),
            EndColor = Color.FromBytes(0xFF, 0x80, 0x20, 0),
            GravityModifier = 0.8f,
            Shape = ParticleShape.Sphere,
            ShapeRadius = 0.2f,
            MaxParticles = 48,
            RenderAsSpheres = true,
        });
        hot.Bursts.Add(new ParticleBurst(0f, 24));
        return fire;
    }
}
