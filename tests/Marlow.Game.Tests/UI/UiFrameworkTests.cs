using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Gameplay;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.UI;

public sealed class UiFrameworkTests
{
    /// <summary>
    /// Counts InitElement calls and lets a test decide whether Escape may close it. Closable starts
    /// false, so a panel refuses Escape unless the test opts in.
    /// </summary>
    private sealed class TestPanel : UIBaseElement
    {
        public int Inits;
        public bool Closable;
        public override void InitElement(Transform parent) => Inits++;
        public override bool CloseOnEscape => Closable;
    }

    /// <summary>
    /// Builds a closed panel. MaskControl is set before any OpenUI call, since it decides whether
    /// opening pushes a mask entry.
    /// </summary>
    private static TestPanel NewPanel(bool mask, Transform? parent = null)
    {
        var p = RectTransform.Create("panel", parent).GameObject.AddComponent<TestPanel>();
        p.MaskControl = mask;
        return p;
    }

    [Fact]
    public void The_mask_stack_counts_open_masked_panels_and_gives_control_back_at_zero()
    {
        using var game = new GameHarness();
        game.UntilMainScene();
        var player = new GameObject("ball").AddComponent<PlayerController>();
        var modal = NewPanel(mask: true);
        var other = NewPanel(mask: true);
        var plain = NewPanel(mask: false);

        // Opening the same panel twice pushes two entries. With the one from other that makes 2 +
        // 1 = 3, and the player has no control while any remain.
        modal.OpenUI();
        modal.OpenUI();
        other.OpenUI();
        Assert.Equal(3, UIManager.MaskCount);
        Assert.False(player.globalControl);

        modal.CloseUI(); // pops as many entries as it was opened
        Assert.Equal(1, UIManager.MaskCount);
        Assert.Equal(0, modal.OpenCount);
        Assert.False(player.globalControl);

        plain.OpenUI();
        Assert.Equal(1, plain.OpenCount);
        plain.CloseUI();
        Assert.Equal(1, UIManager.MaskCount); // an unmasked panel pops nothing

        other.CloseUI();
        Assert.Equal(0, UIManager.MaskCount);
        Assert.True(player.globalControl);

        // Control is taken away by hand while the stack is empty. If closing an already closed
        // panel ran the release path, control would come back and the next check would fail.
        player.SetGlobalControl(false);
        modal.CloseUI(); // closing a closed panel changes nothing
        Assert.False(player.globalControl);
        UIManager.RemoveUIControlMaks(); // on an empty stack it only gives control back
        Assert.True(player.globalControl);
        Assert.Equal(0, UIManager.MaskCount);
    }

    [Fact]
    public void Commands_reach_their_handlers_in_order_and_unknown_ones_are_dropped()
    {
        using var game = new GameHarness();
        game.UntilMainScene();
        var calls = new List<string>();
        UIManager.RegisterCMD(UICommands.ShowNotice, a => calls.Add("first:" + a[0]));
        UIManager.RegisterCMD(UICommands.ShowNotice, a =>
        {
            calls.Add("second:" + a[0]);
            // The second handler registers a third in the middle of the dispatch. At that moment
            // calls holds 2 entries, so the condition passes, and the new handler still runs
            // within the same call. Dispatch therefore has to tolerate its handler list growing.
            // The limit of 3 stops a later dispatch from adding more.
            if (calls.Count < 3) UIManager.RegisterCMD(UICommands.ShowNotice, b => calls.Add("late:" + b[0]));
        });
        UIManager.CallUICmd(UICommands.ShowNotice, "hi");
        Assert.Equal(new[] { "first:hi", "second:hi", "late:hi" }, calls);

        // These commands are sent without arguments and must pass without logging an error,
        // whether or not anything handles them.
        foreach (var silent in new[] { UICommands.SetDongli, UICommands.RefreshRoundAdd, UICommands.CheckRoundOverStart, UICommands.CheckRoundOverStart_Video })
            UIManager.CallUICmd(silent);
        Assert.Equal(0, game.World.Log.ErrorCount);

        var ended = 0;
        // The command is also raised as an event on the UIManager instance, and one call must
        // produce exactly one notification.
        UIManager.Instance!.OnCheckRoundOverEnd += () => ended++;
        UIManager.CallUICmd(UICommands.CheckRoundOverEnd);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void The_award_pool_creates_a_pop_up_when_empty_and_reuses_a_recycled_one()
    {
        using var game = new GameHarness();
        game.UntilMainScene();
        var mgr = UIManager.Instance!;
        var layer = mgr.worldModul!.Transform;

        // Nothing is recycled between these two calls, so the second cannot share the first one's
        // object and a new pop-up is created.
        var first = mgr.GetAwardEffectPrefab(layer)!;
        var second = mgr.GetAwardEffectPrefab(layer)!;
        Assert.NotSame(first, second);
        Assert.Same(layer, first.Transform.Parent);

        mgr.RecyclePrefab(first);
        // Recycling hides the object instead of destroying it. Taking it out again must switch it
        // back on, or the reused pop-up would be invisible.
        Assert.False(first.GameObject.ActiveSelf);
        var again = mgr.GetAwardEffectPrefab(layer)!;
        Assert.Same(first, again);
        Assert.True(again.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_block_award_pops_up_over_the_block_and_returns_to_the_pool()
    {
        using var game = new GameHarness();
        game.UntilMainScene();
        UIManager.CallUICmd(UICommands.ShowAwardEffect, new Payer(new Vector3(2f, 0.5f, 3f), 1234, coin: true));
        var pop = GameObject.FindObjectOfType<AwardEffect>()!;
        // The expected text is formatted with the current culture, as the pop-up's is, so the
        // group separator follows the machine: 1234 reads +1,234 under English settings.
        Assert.Equal("+" + 1234.ToString("N0"), pop.awardText!.Content);
        Assert.Equal(UIManager.Instance!.CoinColor, pop.awardText.Color);
        // No frame has run yet, so this is the starting position, taken from AwardPosition before
        // the rise begins.
        Assert.True(Vector3.Distance(new Vector3(2f, 0.5f, 3f), pop.Transform.Position) < 1e-3f);

        // The extra 0.05 seconds makes sure the rise has finished. Only the height may change: Y
        // goes above 0.5 while X stays at 2.
        game.Host.RunSeconds(AwardEffect.RiseSeconds + 0.05f);
        var risen = pop.Transform.Position;
        Assert.True(risen.Y > 0.5f, $"the pop-up rose over its block, not to the layer's height (y {risen.Y})");
        Assert.Equal(2f, risen.X, 3);

        // The rise has already elapsed, so hold plus fade is the remaining lifetime. Afterwards
        // the pop-up is inactive and back in the pool's list.
        game.Host.RunSeconds(AwardEffect.HoldSeconds + AwardEffect.FadeSeconds + 0.1f);
        Assert.False(pop.GameObject.ActiveSelf);
        Assert.Contains(pop, UIManager.Instance.uiPool!.awardEffectsList);

        // The text is read through the old reference, which also shows that the recycled object
        // was used again. A dollar award keeps up to two decimals, so 0.5 gives +0.5, where the
        // coin format would round it.
        UIManager.CallUICmd(UICommands.ShowAwardEffect, new Payer(Vector3.Zero, 0.5, coin: false));
        Assert.Equal("+" + 0.5.ToString("0.##"), pop.awardText.Content);
        Assert.Equal(UIManager.Instance.DollarColor, pop.awardText.Color);
    }

    [Fact]
    public void Esc_closes_the_topmost_open_panel_that_allows_it()
    {
        using var game = new GameHarness();
        game.UntilMainScene();
        var mgr = UIManager.Instance!;
        var below = NewPanel(mask: true, mgr.mainUI!.Transform);
        var above = NewPanel(mask: true, mgr.mainUI.Transform);
        // This panel lies in the notice layer and leaves Closable false. Escape has to pass over
        // it to the closable panels instead of stopping there.
        var notClosable = NewPanel(mask: false, mgr.noticeModul!.Transform);
        below.Closable = above.Closable = true;
        below.OpenUI();
        above.OpenUI();
        notClosable.OpenUI();

        // Both closable panels share a parent and above was created later, so it is the topmost of
        // the two. One press closes one panel: above first, then below.
        game.Host.PressKey(Key.Escape);
        Assert.Equal(0, above.OpenCount);
        Assert.Equal(1, below.OpenCount);
        game.Host.Step();
        game.Host.PressKey(Key.Escape);
        Assert.Equal(0, below.OpenCount);
        Assert.Equal(1, notClosable.OpenCount);
        Assert.Equal(0, UIManager.MaskCount);
    }

    [Fact]
    public void Layers_initialise_every_panel_among_their_descendants_once()
    {
        // Booting is separated from loading the main scene so that the HUD prefab can be
        // registered in between, before the scene builds its layers from it.
        using var game = new GameHarness(boot: false);
        game.Boot();
        // A panel placed inside a layer resource is found by the layer's initialisation.
        Resources.RegisterPrefab("Prefabs/UI/HUD", () =>
        {
            var rt = UiFactory.ScreenCanvas("HUD", UiLayerPrefabs.HudOrder);
            rt.GameObject.AddComponent<HUDUIModul>();
            var inner = RectTransform.Create("inner", rt);
            // The parent is switched off, so the panel starts inactive in the hierarchy.
            // Initialisation must reach inactive descendants as well, and the search below needs
            // includeInactive to find it.
            inner.GameObject.SetActive(false);
            RectTransform.Create("built_in", inner).GameObject.AddComponent<TestPanel>();
            return rt.GameObject;
        });
        game.UntilMainScene();
        var panel = GameObject.FindObjectsOfType<TestPanel>(includeInactive: true).Single();
        // Exactly one call is required: 0 would mean the layer missed the nested panel, and 2 that
        // it was initialised repeatedly.
        Assert.Equal(1, panel.Inits);
    }

    [Fact]
    public void A_button_found_by_its_path_takes_a_click_unless_disabled_or_under_a_non_blocking_group()
    {
        using var game = new GameHarness();
        game.UntilGameStarted(); // the loading panel covers the screen until then
        var main = UIManager.Instance!.mainUI!.Transform;
        var panel = UiFactory.Stretch(main, "TestPanel");
        var clicks = new List<string>();
        // The image gives the button a surface for the pointer to hit. Each accepted click adds
        // the button's name to the shared list, so the list shows both which buttons fired and in
        // what order.
        Button MakeButton(string name, Transform parent, Vector2 at)
        {
            var rt = UiFactory.Rect(parent, name, new Vector2(300f, 120f), at);
            UiFactory.Image(rt, null, Color.White);
            var b = rt.GameObject.AddComponent<Button>();
            b.OnClick.AddListener(() => clicks.Add(name));
            return b;
        }
        MakeButton("ok_btn", panel, new Vector2(0f, 300f));
        MakeButton("off_btn", panel, new Vector2(0f, 0f)).Interactable = false;
        // A faded group that lets the pointer through, over a button in the HUD below it.
        MakeButton("below_btn", UIManager.Instance.hud!.Transform, new Vector2(0f, -300f));
        // The ghost has the same centre as below_btn and is larger, so a click at its middle would
        // be caught here if the group blocked raycasts.
        var ghost = UiFactory.Rect(panel, "ghost", new Vector2(600f, 300f), new Vector2(0f, -300f));
        UiFactory.Image(ghost, null, Color.White);
        var group = ghost.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        // This flag is what lets the pointer through. The alpha of 0 only hides the group.
        group.BlocksRaycasts = false;
        game.Host.Step();

        var ui = new UiTestDriver(game.Host);
        ui.Click("MainUI/TestPanel/ok_btn");
        Assert.Equal(new[] { "ok_btn" }, clicks);

        ui.ClickAt(ui.ScreenCentre("MainUI/TestPanel/off_btn"));
        Assert.Equal(new[] { "ok_btn" }, clicks);

        // The ghost and below_btn sit in different layers, yet the click lands on the HUD button,
        // so the hit search carries on past the non-blocking group.
        ui.ClickAt(ui.ScreenCentre("MainUI/TestPanel/ghost"));
        Assert.Equal(new[] { "ok_btn", "below_btn" }, clicks);
    }

    /// <summary>
    /// Returns fixed award data. The block type follows the coin flag: 1 for coins, 2 for dollars.
    /// </summary>
    private sealed class Payer(Vector3 at, double value, bool coin) : IAwardPayer
    {
        public Vector3 AwardPosition => at;
        public double AwardValue => value;
        public bool IsCoinAward => coin;
        public int AwardBlockType => coin ? 1 : 2;
    }
}
