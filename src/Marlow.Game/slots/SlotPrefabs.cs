/*
 * Builds the slot machine's objects in code: the reels panel, its symbol cell, the once-more
 * offer, the field gate with its drums, the award burst and the key coin. Register hands the
 * builders of the first five to the resource system under their paths, and must run before those
 * paths are loaded. BuildAwardBurst and BuildKeyCoin are not registered; callers invoke them
 * directly and receive the finished parts. Child names and nesting are a contract, because the
 * components find their parts by path: SlotTwoDPanel.InitElement and SlotTwoDItem.InitItem look
 * for the very names given here. Builders leave texts and prize pictures blank for those
 * components to fill.
 */
using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Slots;

/// <summary>
/// The slot machine's resources: the reels panel, its symbol cell and the once-more offer on the main
/// UI layer (sizes in reference pixels of the 1080 x 1920 canvas), the award burst of the floating
/// award, and on the field the gate with its three drums and the key coin (sizes in world units).
/// </summary>
public static class SlotPrefabs
{
    public const string GatePath = ResLoad.SLOTS_PATH + ResLoad.SLOTS_BTN_PATH;
    public const string DrumsPath = ResLoad.SLOTS_PATH + ResLoad.SLOTS_SPIN_PATH;
    public const string CoinName = "SlotSpinCoin";
    public const string CoinRiseName = "SlotSpinCoinMovePos";
    public const string AwardBurstName = "slotsAwardEffectParticle";

    /// <summary>
    /// Normalised anchor points with y growing upward: (0.5, 1) is the middle of the top edge and
    /// (0.5, 0) the middle of the bottom edge.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    // ---- the reels panel ----

    public static readonly Vector2 MachineSize = new(1000f, 1240f);
    public static readonly Vector2 MachineAt = new(0f, -20f);
    /// <summary>
    /// The reel sizes hang together: 480 / 3 rows gives 160, and 840 less two insets of 12 and two
    /// gaps of 18 leaves 780, or 260 for each of three reels. BuildItem makes its cell 260 x 160,
    /// so a change here needs one there too.
    /// </summary>
    public static readonly Vector2 WindowSize = new(840f, 480f);
    public static readonly Vector2 WindowAt = new(0f, 200f);
    /// <summary>The red frame reaches this far beyond the window on each side.</summary>
    public const float FrameMargin = 64f;
    /// <summary>
    /// Rows visible in the window. The pay line is centred on the window and one row tall, so it
    /// covers a whole row only while this number is odd.
    /// </summary>
    public const int SymbolCells = 3;
    public const float ReelGap = 18f;
    public const float ReelInset = 12f;
    /// <summary>Seconds per page scroll of a reel, and full scrolls per spin.</summary>
    public const float PageScrollSeconds = 0.2f;
    /// <summary>
    /// Eight scrolls at 0.2 seconds each come to 1.6 seconds of scrolling at that pace.
    /// </summary>
    public const int PageScrolls = 8;
    /// <summary>
    /// The last byte is the opacity, 0x40 of 0xFF or about a quarter, so the symbols under the band
    /// stay readable.
    /// </summary>
    public static readonly Color PayLineColor = Color.FromBytes(0xFF, 0xC8, 0x2E, 0x40);
    public const int AwardTextSize = 96;
    public const float AwardIconSize = 104f;
    public const int CostTextSize = 44;
    public const int KeyHintTextSize = 32;

    /// <summary>
    /// Passes the build methods themselves, without calling them. The UI keys join the folder to
    /// the component's ResourceName, so renaming that constant moves the key along with it.
    /// </summary>
    public static void Register()
    {
        Resources.RegisterPrefab(ResLoad.UI_PATH + SlotTwoDPanel.ResourceName, BuildPanel);
        Resources.RegisterPrefab(ResLoad.UI_PATH + SlotTwoDItem.ResourceName, BuildItem);
        Resources.RegisterPrefab(ResLoad.UI_PATH + SlotsOncemore.ResourceName, BuildOncemore);
        Resources.RegisterPrefab(GatePath, BuildGate);
        Resources.RegisterPrefab(DrumsPath, BuildDrums);
    }

    /// <summary>
    /// InitElement looks up parts by paths such as "root/panel/spinBtn" and tolerates a missing
    /// one, so a renamed child gives no error: its field stays null and that part of the panel
    /// stops working. Later siblings are drawn over earlier ones, which makes the order of creation
    /// matter as well.
    /// </summary>
    public static GameObject BuildPanel()
    {
        var top = UiFactory.Stretch(null, "SlotTwoDPanel");
        top.GameObject.AddComponent<SlotTwoDPanel>();
        // Negative insets push the mask 600 beyond the canvas on each side, so screens of another
        // shape are covered too. It takes raycasts to keep clicks from reaching the HUD behind the
        // open panel.
        var mask = UiFactory.Stretch(top, "blackMask", -600f, -600f, -600f, -600f);
        // Only a backdrop picture that was found needs fitting; without one the mask remains a
        // plain fill.
        if (UiSkin.Image(mask, "UI/slot_backdrop", UiSkin.Ink, raycast: true).Sprite != null) mask.GameObject.AddComponent<BackdropCover>().Fit();

        var root = UiFactory.Stretch(top, "root");
        var panel = UiFactory.Rect(root, "panel", MachineSize, MachineAt);
        // InitElement picks this group up as panelCg and fades the machine through it, apart from
        // the top row and the ball stock, which have groups of their own.
        panel.GameObject.AddComponent<CanvasGroup>();
        var paper = UiFactory.Stretch(panel, "bg");
        UiSkin.Image(paper, "UI/panel_bg", UiSkin.PanelFill, raycast: true);
        // Centred 1240 / 2 = 620 above the panel's middle, exactly on its top edge, so half of the
        // title's 200 stands above the paper.
        var title = UiFactory.Rect(panel, "title", new Vector2(880f, 200f), new Vector2(0f, MachineSize.Y / 2f));
        var titleImage = UiSkin.Image(title, "DynamicSprites/MainUI/SlotTwoD/slot2d_title", UiSkin.Secondary);
        titleImage.PreserveAspect = true;
        if (titleImage.Sprite == null) UiSkin.Label(UiFactory.Stretch(title, "label"), "LUCKY SLOTS", 80, Color.White);

        // 968 x 608 around the same centre as the window. It is made first so the window covers
        // its middle and only the 64 wide border shows.
        var frame = UiFactory.Rect(panel, "frame", WindowSize + new Vector2(2f * FrameMargin, 2f * FrameMargin), WindowAt);
        UiSkin.Image(frame, "UI/slot_frame", UiSkin.Red);
        var window = UiFactory.Rect(panel, "viewRect", WindowSize, WindowAt);
        UiFactory.Image(window, null, Color.FromBytes(0xE3, 0xE6, 0xF5)).RaycastTarget = false;
        // Clips the pages to the window; without it, symbols scrolling in and out would be drawn
        // over the frame and the panel.
        window.GameObject.AddComponent<RectMask2D>();
        // These settings have to be in place before InitElement calls CreateSingleRects on the
        // viewport.
        var viewport = window.GameObject.AddComponent<SlotTwoDViewport>();
        viewport.singleRectCount = 3;
        viewport.staticRectCount = 3;
        viewport.itemCount = SymbolCells;
        viewport.pad = new SlotUIPad { left = ReelInset, right = ReelInset, top = 0f, bottom = 0f, space = ReelGap };
        viewport.moveConfig = new SlotUIMoveConfig { singleRectTime = PageScrollSeconds, rectMoveCount = PageScrolls, decCount = 2 };

        // The pay line: a faint gold band over the middle row and an arrow at each end.
        var cell = WindowSize.Y / SymbolCells;
        // One row tall, 480 / 3 = 160, at the window's centre, which is the middle of three rows.
        // It is a child of the panel rather than the window, so it stays put while the pages
        // scroll.
        var band = UiFactory.Rect(panel, "payLine", new Vector2(WindowSize.X, cell), WindowAt);
        UiFactory.Image(band, null, PayLineColor).RaycastTarget = false;
        // The side is -1 for left and 1 for right. The offset of 840 / 2 + 64 / 2 = 452 puts each
        // arrow in the middle of the frame's border, where its 56 fits within the 64.
        foreach (var side in new[] { -1f, 1f })
        {
            var arrow = UiFactory.Rect(panel, side < 0 ? "payLeft" : "payRight", new Vector2(56f, 56f),
                WindowAt + new Vector2(side * (WindowSize.X / 2f + FrameMargin / 2f), 0f));
            UiSkin.Image(arrow, "UI/slot_payline_arrow", UiSkin.Red);
            // Both ends share one picture; a half turn makes the right arrow point the opposite
            // way to the left one.
            if (side > 0) arrow.LocalRotation = Quat.Euler(0f, 0f, 180f);
        }
        // An empty marker at the middle of the reels, which InitElement keeps as particleSpawn,
        // the start of the prize particles.
        UiFactory.Rect(panel, SlotsAwardEffectParticle.SpawnName, new Vector2(10f, 10f), WindowAt);

        var award = UiFactory.Rect(panel, "awardText", new Vector2(800f, 130f), new Vector2(0f, -150f));
        var awardText = UiSkin.Label(award, "", AwardTextSize, UIManager.Instance?.CoinColor ?? Color.FromBytes(0xFF, 0xC8, 0x2E));
        // PaintAward looks for this component and replaces both colours to suit the prize; without
        // it, that method returns without painting.
        var gradient = award.GameObject.AddComponent<TextGradient>();
        gradient.TopColor = Color.FromBytes(0xFF, 0xF6, 0xB0);
        gradient.BottomColor = Color.FromBytes(0xFF, 0x8A, 0x1F);
        awardText.Color = Color.White;
        // What the amount is, just left of it: placed by the panel once the number is known.
        var icon = UiFactory.Rect(award, SlotTwoDPanel.AwardIconName, new Vector2(AwardIconSize, AwardIconSize));
        var iconImage = UiFactory.Image(icon, null);
        iconImage.RaycastTarget = false;
        iconImage.PreserveAspect = true;
        // Hidden until ShowAwardIcon has a sprite for it. As a child of the award text it moves
        // along when that method shifts the text right to centre the pair.
        icon.GameObject.SetActive(false);

        UiSkin.Button(panel, "spinBtn", new Vector2(560f, 170f), new Vector2(0f, -330f), "UI/button_primary", UiSkin.Primary,
            "SPIN", 72, icon: "DynamicSprites/Common/key_icon");
        var cost = UiFactory.Rect(panel, "costText", new Vector2(600f, 70f), new Vector2(0f, -480f));
        UiFactory.Text(cost, "", CostTextSize, UiSkin.Ink);
        // The hint on how to earn a key takes two lines under the cost rather than running past the panel.
        var hint = UiFactory.Rect(panel, "keyHintText", new Vector2(860f, 84f), new Vector2(0f, -554f));
        var hintText = UiFactory.Text(hint, "", KeyHintTextSize, UiSkin.Ink);
        hintText.Bold = false;
        // The text wraps inside the 860 width; two lines at size 32 need about 64 of the 84
        // height.
        hintText.HorizontalOverflow = HorizontalWrapMode.Wrap;

        // Both rows hang from the top object and not from "root", matching the "root_top" and
        // "root_health" paths, and so fade in their own groups.
        BuildTopRow(top);
        BuildHealth(top);
        return top.GameObject;
    }

    // Coins, dollars and fruits across the top, as on the HUD, with the close button at the right.
    private static void BuildTopRow(RectTransform top)
    {
        var row = UiFactory.Stretch(top, "root_top");
        // Positions and sizes come from HudPrefabs, so the counters line up with those of the HUD.
        // The manager's colour is read once, at build time, with a fixed colour for when there is
        // no manager yet.
        HudPrefabs.Counter(row, PartNames.CoinCounter, PartNames.CoinText, "DynamicSprites/Common/coin_icon", HudPrefabs.CoinCounterAt,
            HudPrefabs.CoinCounterSize, UIManager.Instance?.CoinColor ?? Color.FromBytes(0xFF, 0xC8, 0x2E));
        HudPrefabs.Counter(row, PartNames.DollarCounter, PartNames.DollarText, "DynamicSprites/Common/dollar_icon", HudPrefabs.DollarCounterAt,
            HudPrefabs.DollarCounterSize, UIManager.Instance?.DollarColor ?? Color.FromBytes(0x4C, 0xD9, 0x64));
        HudPrefabs.Counter(row, PartNames.FruitButton, PartNames.FruitCount, "DynamicSprites/Common/fruit_icon", HudPrefabs.RedeemAt,
            HudPrefabs.RedeemSize, Color.White);
        var close = UiFactory.Rect(row, "closeBtn", HudPrefabs.MenuSize, HudPrefabs.MenuAt, Top, Top);
        // The image must take raycasts, since the button on the same object is clicked through it.
        UiSkin.Image(close, "UI/button_close", UiSkin.Red, raycast: true);
        close.GameObject.AddComponent<Button>().PressedScale = 0.92f;
    }

    // The ball stock along the bottom: a bar with the count on it and the time to the next ball under it.
    private static void BuildHealth(RectTransform top)
    {
        var health = UiFactory.Stretch(top, "root_health");
        var bar = UiFactory.Rect(health, PartNames.BallBar, new Vector2(560f, 72f), new Vector2(40f, 170f), Bottom);
        UiSkin.Image(bar, "UI/progress_frame", UiSkin.PanelFallback);
        // Has to remain a direct child of the bar: ShowHealth hides the fill's parent while the
        // count is unknown, and the frame, the count and the icon vanish with it. The inset of 10
        // keeps the fill inside the frame.
        var fill = UiFactory.Stretch(bar, PartNames.BallFill, 10f, 10f, 10f, 10f);
        var fillImage = UiSkin.Image(fill, "UI/progress_fill_long", Color.FromBytes(0xFF, 0x4F, 0x8B), tint: Color.FromBytes(0xFF, 0x4F, 0x8B));
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        // The starting fill for an empty stock. ShowHealth later sets 0.1 + 0.9 x share, so a
        // half-full stock is drawn at 0.55.
        fillImage.FillAmount = SlotTwoDPanel.HealthFillFloor;
        UiSkin.Label(UiFactory.Stretch(bar, PartNames.BallCount), "", 44, Color.White);
        var icon = UiFactory.Rect(bar, "icon", new Vector2(110f, 110f), new Vector2(-50f, 0f), new Vector2(0f, 0.5f));
        UiSkin.Image(icon, "DynamicSprites/Common/ball_icon", Color.FromBytes(0xFF, 0x4F, 0x8B));
        // A sibling of the bar, not a child, because ShowHealth switches the timer by whether a
        // recovery text has arrived and the bar by whether a count has.
        var recover = UiFactory.Rect(health, PartNames.BallTimer, new Vector2(700f, 60f), new Vector2(0f, 100f), Bottom);
        UiSkin.Label(recover, "", 36, Color.White);
    }

    /// <summary>"MainUI/SlotTwoD/SlotTwoDItem": a cell background, the symbol over it and a line of text.</summary>
    public static GameObject BuildItem()
    {
        // InitItem finds "bg", "icon" and "mainText" as direct children, so they may not be nested
        // deeper or renamed.
        var item = RectTransform.Create(SlotTwoDItem.ObjectName);
        item.AnchorAt(UiFactory.Center, new Vector2(260f, 160f), Vector2.Zero);
        item.GameObject.AddComponent<SlotTwoDItem>();
        // The insets leave a thin gap between the backgrounds of neighbouring cells, which
        // themselves touch.
        var bg = UiFactory.Stretch(item, "bg", 4f, 5f, 4f, 5f);
        UiSkin.Image(bg, "UI/slot_cell_bg", Color.White);
        var icon = UiFactory.Stretch(item, "icon", 14f, 12f, 14f, 12f);
        UiFactory.Image(icon, null).PreserveAspect = true;
        // The line above ends in an assignment and keeps no reference to the image, so it is
        // fetched again; it was just added, hence the result cannot be null.
        icon.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        var text = UiFactory.Rect(item, "mainText", new Vector2(240f, 44f), new Vector2(0f, -56f));
        UiSkin.Label(text, "", 32, Color.White);
        return item.GameObject;
    }

    // ---- the once-more offer ----

    public static GameObject BuildOncemore()
    {
        var top = UiFactory.Stretch(null, "SlotsOnceMore");
        top.GameObject.AddComponent<SlotsOncemore>();
        // Reaches 600 beyond every side like the panel's mask, and takes raycasts so the machine
        // underneath cannot be used while the offer is up.
        var mask = UiFactory.Stretch(top, "blackMask", -600f, -600f, -600f, -600f);
        UiFactory.Image(mask, null, UiSkin.Dim).RaycastTarget = true;
        var root = UiFactory.Stretch(top, "root");
        // The card reaches down over the machine's SPIN, which its own button replaces while it is up.
        var panel = UiFactory.Rect(root, "panel", new Vector2(880f, 980f), new Vector2(0f, 0f));
        UiSkin.Image(panel, "UI/panel_bg", UiSkin.PanelFill, raycast: true);
        // At 490, half the card's height of 980, the header straddles the card's top edge. The
        // title sits 4 higher and is 48 narrower, so it stays within the ribbon.
        var header = UiFactory.Rect(panel, "header", new Vector2(680f, 124f), new Vector2(0f, 490f));
        UiSkin.Image(header, "UI/panel_header", UiSkin.Secondary);
        var title = UiFactory.Rect(panel, "title_text", new Vector2(632f, 96f), new Vector2(0f, 494f));
        // The font may shrink from 60 down to 40, so a longer title still fits the 632 width.
        UiSkin.Fit(UiSkin.Label(title, "One More Spin?", 60, Color.White), 60, 40);

        // Shares its centre with the machine icon; at 440 against 250, the rays show 95 beyond the
        // icon on each side.
        var glow = UiFactory.Rect(panel, "glow", new Vector2(440f, 440f), new Vector2(0f, 170f));
        UiSkin.Image(glow, "UI/rays", Color.Clear, tint: Color.FromBytes(0xFF, 0xC8, 0x2E, 0x90));
        var machine = UiFactory.Rect(panel, "icon", new Vector2(250f, 250f), new Vector2(0f, 170f));
        UiSkin.Image(machine, "DynamicSprites/Common/slots_icon", UiSkin.Primary).PreserveAspect = true;
        var tip = UiFactory.Rect(panel, "tip_text", new Vector2(720f, 110f), new Vector2(0f, -60f));
        var tipText = UiFactory.Text(tip, "Watch a short video for a free spin!", 44, UiSkin.Body, bold: false);
        tipText.HorizontalOverflow = HorizontalWrapMode.Wrap;

        UiSkin.Button(panel, "oncemore_btn", new Vector2(600f, 160f), new Vector2(0f, -290f), "UI/button_green", UiSkin.Green,
            "Free spin", 60, icon: "DynamicSprites/Common/video_icon");
        // A child of the root because it lies outside the card: the card ends at -490, while this
        // button's upper edge is at -645.
        var noThanks = UiFactory.Rect(root, PartNames.NoThanks, new Vector2(420f, 90f), new Vector2(0f, -690f));
        // Fully transparent, yet a raycast target, so the whole 420 x 90 area responds and not
        // just the letters.
        UiFactory.Image(noThanks, null, Color.Clear).RaycastTarget = true;
        noThanks.GameObject.AddComponent<Button>().PressedScale = 0.95f;
        UiSkin.Label(UiFactory.Stretch(noThanks, "label"), "No, thanks", 46, Color.White.WithAlpha(0.85f));
        return top.GameObject;
    }

    // ---- the award burst ----

    /// <summary>The burst that carries slot prizes to their counters, with one material per kind of prize.</summary>
    public static SlotsAwardEffectParticle BuildAwardBurst(Transform parent)
    {
        var rt = RectTransform.Create(AwardBurstName, parent);
        rt.AnchorAt(UiFactory.Center, new Vector2(10f, 10f), Vector2.Zero);
        // Neither plays on its own nor loops, so nothing is emitted until it is told to play.
        // Simulation is local, so particles move along with the burst object.
        var ps = rt.GameObject.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false,
            Looping = false,
            Duration = 0.2f,
            StartLifetime = 1f,
            StartSpeed = new ParticleRange(260f, 620f),
            StartSize = new ParticleRange(0.55f, 0.75f),
            RateOverTime = 0f,
            Shape = ParticleShape.Sphere,
            ShapeRadius = 30f,
            SimulationSpace = ParticleSimulationSpace.Local,
            MaxParticles = 40,
        });
        // With the rate at zero this burst is the only source, 12 particles at the start of a
        // play. The cap of 40 holds three overlapping plays (36) but not a full fourth.
        ps.Bursts.Add(new ParticleBurst(0f, 12));
        var burst = rt.GameObject.AddComponent<SlotsAwardEffectParticle>();
        burst.coinMat = IconMaterial("coin_icon");
        burst.dollarMat = IconMaterial("dollar_icon");
        burst.ballMat = IconMaterial("ball_icon");
        burst.fruitMat = IconMaterial("fruit_icon");
        rt.GameObject.AddComponent<UiParticleView>();
        return burst;
    }

    /// <summary>
    /// Makes a new material on each call. Unlit keeps the icon's own colours whatever the scene's
    /// lights, and transparency lets its cut-out edges show what lies behind.
    /// </summary>
    private static Material IconMaterial(string icon) =>
        new() { Texture = Resources.Load<Sprite>(ResLoad.UI_DYNAMICSPRITES_PATH + ResLoad.COMMON_SPRITES + "/" + icon), Unlit = true, Transparent = true };

    // ---- the field machine ----

    // Scene values of the gate: it runs along the lane between the start and the grid.
    public static readonly Vector3 GateSize = new(Marlow.Rules.Field.FieldGeometry.GateWidth, 0.7f, Marlow.Rules.Field.FieldGeometry.GateDepth);
    /// <summary>
    /// With the axle 0.2 under the floor, the top of a drum rises 0.36 - 0.2 = 0.16 above it, and
    /// the visible part is about 0.6 long at floor level.
    /// </summary>
    public const float DrumRadius = 0.36f;
    /// <summary>The drums' axles lie this far under the floor, so only the top symbol and the edges of its neighbours show.</summary>
    public const float DrumSink = 0.2f;
    public const float DrumWidth = 0.4f;
    /// <summary>
    /// Wider than the drum by 0.07, which is the gap between neighbours. The dark windows are 0.44
    /// wide, so 0.03 of gold remains between them.
    /// </summary>
    public const float DrumPitch = 0.47f;
    public const float SymbolSize = 0.3f;
    public static readonly Color PadColor = Color.FromBytes(0xFF, 0xC8, 0x2E);
    public static readonly Color PadDarkColor = Color.FromBytes(0x12, 0x15, 0x2B);
    public static readonly Color RimColor = Color.FromBytes(0x8A, 0x5F, 0x14);
    public static readonly Color CoinColor = Color.FromBytes(0xFF, 0xC8, 0x2E);

    /// <summary>"Prefabs/Slots/Slots": the sliding gate, a gold pad in the floor with the drums sunk in it.</summary>
    public static GameObject BuildGate()
    {
        var root = new GameObject(ResLoad.SLOTS_BTN_PATH) { Layer = LayerMask.NameToLayer(Gameplay.FieldPrefab.TriggerLayerName) };
        // Centred at half its height so the box stands on the floor instead of reaching below it.
        // As a trigger it does not deflect the ball, and SlotTrigger learns of a pass through
        // Passed, not through a contact handler.
        var box = root.AddComponent<BoxCollider>();
        box.Size = GateSize;
        box.Center = new Vector3(0f, GateSize.Y / 2f, 0f);
        box.IsTrigger = true;
        // Kinematic, because SlotTrigger.FixedUpdate sets the gate's position itself; gravity and
        // impacts must not move it.
        root.AddComponent<Rigidbody>().IsKinematic = true;
        root.AddComponent<SlotTrigger>();

        // The three layers are stacked by their top faces, rim 0.011, pad 0.017 and windows 0.021,
        // so each covers the one below without flicker. The rim is larger than the pad by 0.1 both
        // ways and shows as a border of 0.05.
        Flat(root, "rim", new Vector3(0f, 0.008f, 0f), new Vector3(GateSize.X + 0.1f, 0.006f, GateSize.Z + 0.04f),
            new Material { Color = RimColor, Unlit = true });
        Flat(root, "pad", new Vector3(0f, 0.012f, 0f), new Vector3(GateSize.X, 0.01f, GateSize.Z - 0.06f),
            new Material { Color = PadColor, Emission = PadColor * 0.2f, Specular = 0.5f });
        // Runs over -1, 0 and 1, giving "window0" to "window2" at x = -0.47, 0 and 0.47, the same
        // places BuildDrums gives the drums.
        for (var i = -1; i <= 1; i++)
            Flat(root, "window" + (i + 1), new Vector3(i * DrumPitch, 0.016f, 0f), new Vector3(DrumWidth + 0.04f, 0.01f, GateSize.Z - 0.2f),
                new Material { Color = PadDarkColor, Unlit = true });
        // Prefers the registered prefab and falls back to building the drums directly when the
        // lookup finds none. Parented to the gate, they slide along with it.
        var drums = EngineObject.Instantiate(ResLoad.GetSlots<Prefab>(ResLoad.SLOTS_SPIN_PATH) ?? new Prefab(DrumsPath, BuildDrums), root.Transform);
        drums.Transform.LocalPosition = new Vector3(0f, -DrumSink, 0f);
        return root;
    }

    /// <summary>
    /// Adds a flat box for show only: it has a renderer but no collider, so it cannot affect the
    /// ball. The size goes straight into the scale.
    /// </summary>
    private static void Flat(GameObject parent, string name, Vector3 at, Vector3 size, Material material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = size;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = MeshKind.Cube;
        mr.Material = material;
        mr.CastShadow = false;
    }

    /// <summary>"Prefabs/Slots/Slots_Spin": three drums turning about x, half sunk in the floor, each with its strip of symbols.</summary>
    public static GameObject BuildDrums()
    {
        var root = new GameObject(ResLoad.SLOTS_SPIN_PATH);
        var spin = root.AddComponent<SlotsSpin>();
        spin.wheelLoopCount = 4;
        spin.wheelOnceTime = 0.3f;
        var anim = root.AddComponent<Animator>();
        // Has no keyframes: it is the resting state the animator returns to after the bounce.
        var idle = new AnimationClip("idle", 0.1f);
        // Swells the whole set of drums to 1.12 within 0.1 seconds and eases it back to 1 by 0.3.
        // Start and end at the same scale keep the return to idle free of a jump.
        var bounce = new AnimationClip("start", 0.3f)
            .LocalScale("", Interpolation.Linear, new Keyframe<Vector3>(0f, Vector3.One), new Keyframe<Vector3>(0.1f, new Vector3(1.12f)),
                new Keyframe<Vector3>(0.3f, Vector3.One));
        anim.Controller = new AnimatorController().SetDefault(idle).AddClip(bounce).AddTrigger(SlotsSpin.StartTrigger, bounce, returnToDefault: true);

        // The order matters: index i also selects the strip in SlotsSpin.Strips and the place
        // along x, from left at -0.47 to right at 0.47.
        string[] names = { SlotsSpin.LeftName, SlotsSpin.MiddleName, SlotsSpin.RightName };
        for (var i = 0; i < 3; i++)
        {
            var drum = new GameObject(names[i]);
            drum.Transform.SetParent(root.Transform, false);
            drum.Transform.LocalPosition = new Vector3((i - 1) * DrumPitch, 0f, 0f);
            var core = new GameObject("core");
            core.Transform.SetParent(drum.Transform, false);
            // The cylinder mesh stands along y, so a quarter turn about z lays it along the axle.
            // It is 2 tall and 1 across, which makes the core 0.4 long with a radius of 0.34,
            // leaving the symbols 0.02 clear of its surface.
            core.Transform.LocalRotation = Quat.Euler(0f, 0f, 90f);
            core.Transform.LocalScale = new Vector3(DrumRadius * 2f - 0.04f, DrumWidth / 2f, DrumRadius * 2f - 0.04f);
            var mr = core.AddComponent<MeshRenderer>();
            mr.Mesh = MeshKind.Cylinder;
            mr.Material = new Material { Color = Color.FromBytes(0xF4, 0xF5, 0xFB), Specular = 0.3f };
            mr.CastShadow = false;
            var strip = SlotsSpin.Strips[i];
            for (var k = 0; k < strip.Count; k++)
            {
                // Symbol k sits where a turn of 360 / n × k brings it to the top.
                var pivot = new GameObject("at" + k);
                pivot.Transform.SetParent(drum.Transform, false);
                // The pivot sits on the axle and carries only the turn, so every face needs the
                // same lift of one radius. In a strip of 8, symbol 2 is turned by -90 degrees. The
                // division is in floats, so counts that do not divide 360 still spread evenly.
                pivot.Transform.LocalRotation = Quat.Euler(-360f / strip.Count * k, 0f, 0f);
                var face = new GameObject(strip[k].ToString());
                face.Transform.SetParent(pivot.Transform, false);
                face.Transform.LocalPosition = new Vector3(0f, DrumRadius, 0f);
                // Face up, the symbol's top away from the player.
                face.Transform.LocalRotation = Quat.Euler(90f, 0f, 180f);
                face.Transform.LocalScale = new Vector3(SymbolSize);
                var quad = face.AddComponent<MeshRenderer>();
                quad.Mesh = MeshKind.Quad;
                quad.CastShadow = false;
                quad.Material = new Material
                {
                    Texture = ResLoad.GetSprite("MainUI/SlotTwoD/" + SlotTwoDPanel.SpriteKey(strip[k])),
                    Unlit = true,
                    Transparent = true,
                };
            }
        }
        return root;
    }

    /// <summary>The key coin that flies from the gate to the spin button, and the point it first rises to.</summary>
    public static (GameObject coin, Transform rise) BuildKeyCoin(Vector3 risePoint)
    {
        // The coin's root holds only the "face" child, which carries the disc and the key
        // together, so either level can be turned or moved without pulling the two apart.
        var coin = new GameObject(CoinName);
        var face = new GameObject("face");
        face.Transform.SetParent(coin.Transform, false);
        var disc = new GameObject("disc");
        disc.Transform.SetParent(face.Transform, false);
        // Turns the cylinder's axis from y to z, so the flat side faces along z. The scale of 0.06
        // makes the disc 0.12 thick, 0.06 to either side of the middle.
        disc.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        disc.Transform.LocalScale = new Vector3(1f, 0.06f, 1f);
        var mr = disc.AddComponent<MeshRenderer>();
        mr.Mesh = MeshKind.Cylinder;
        mr.Material = new Material { Color = CoinColor, Emission = CoinColor * 0.35f, Specular = 0.8f, SpecularPower = 24f };
        mr.CastShadow = false;
        var key = new GameObject("key");
        key.Transform.SetParent(face.Transform, false);
        // The disc's surface lies at z = -0.06, so the key floats 0.01 in front of it and is not
        // hidden inside. At 0.8 across it stays within the disc's width of 1.
        key.Transform.LocalPosition = new Vector3(0f, 0f, -0.07f);
        key.Transform.LocalScale = new Vector3(0.8f);
        var quad = key.AddComponent<MeshRenderer>();
        quad.Mesh = MeshKind.Quad;
        quad.CastShadow = false;
        quad.Material = new Material { Texture = ResLoad.GetSprite(ResLoad.COMMON_SPRITES + "/key_icon"), Unlit = true, Transparent = true };
        // Handed over inactive; the caller has to switch the coin on when its flight starts.
        coin.SetActive(false);
        var rise = new GameObject(CoinRiseName);
        // A world position on an object of its own, not a child of the coin, so the target stays
        // still while the coin moves toward it. The caller receives both objects and has to look
        // after both.
        rise.Transform.Position = risePoint;
        return (coin, rise.Transform);
    }
}
