using Marlow.Engine;
using Marlow.Game.Bridge;
using Marlow.Game.Redeem;
using Marlow.Game.Slots;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.Redeem;

public sealed class FruitPanelTests
{
    [Fact]
    public void A_second_fruit_of_a_kind_adds_to_its_count_not_to_the_kinds_and_its_first_win_is_tracked_once()
    {
        using var f = new RedeemFixture();
        f.FruitKinds(3);
        FruitPanel.RefreshFruitNum(SlotsRewardType.fruit5, 2.9f);
        FruitPanel.RefreshFruitNum(SlotsRewardType.fruit5, 1f);
        FruitPanel.RefreshFruitNum(SlotsRewardType.fruit1, 1f);

        Assert.Equal(3, f.Fruits.fruitData!.Count(SlotsRewardType.fruit5));
        Assert.Equal(2, f.Fruits.fruitData.Count(SlotsRewardType.fruit1));
        Assert.Equal(4, f.Fruits.fruitData.KindsOwned);
        Assert.Equal(new[] { "fruit5", "fruit1" }, f.Ui.Bridge.Sent(OrvanUtils.ACTION_VOID_TRACK_EVENT));
        Assert.Equal(1, PlayerPrefs.GetInt(FruitPanel.FirstWinPrefPrefix + "fruit5", 0));

        // The screens that count kinds: the fruit panel at once, the top bar once the won fruit has landed.
        Assert.Equal("4/25", f.Fruits.numText!.Content);
        Assert.Equal(4, f.Fruits.hasFruitNum);
        Assert.NotEqual("4/25", Marlow.Game.UI.UIManager.Instance!.hud!.topBar!.fruitNumText!.Content);
        f.Ui.Seconds(FruitData.RecountDelay + 0.05f);
        Assert.Equal("4/25", Marlow.Game.UI.UIManager.Instance!.hud!.topBar!.fruitNumText.Content);
        Assert.Equal(4, f.Redeem.hasFruitNum);
    }

    [Fact]
    public void The_grid_shows_the_25_fruits_five_by_five_with_their_counts()
    {
        using var f = new RedeemFixture();
        f.FruitKinds(0);
        FruitPanel.RefreshFruitNum(SlotsRewardType.fruit1, 3f);
        FruitPanel.RefreshFruitNum(SlotsRewardType.fruit25, 1f);
        f.Ui.Ui.Click("HUD/TopBar/root/Options_btn");

        var cells = f.Fruits.scrollView!.cells;
        Assert.Equal(25, cells.Count);
        Assert.Equal(Enumerable.Range(101, 25).Select(t => ResLoad.GetTurntableSprite("fruit_" + t)), cells.Select(c => c.iconImage!.Sprite));
        Assert.All(cells, c => Assert.NotNull(c.iconImage!.Sprite));
        Assert.Equal("3", cells[0].numText!.Content);
        Assert.Equal("0", cells[1].numText!.Content);
        Assert.Equal("1", cells[24].numText!.Content);
        Assert.Equal(FruitScrollView.NotOwnedTint, cells[1].iconImage!.Color);

        // Five across, five down, each cell inside the viewport.
        var viewport = (RectTransform)f.Fruits.scrollView.Transform;
        var rows = cells.Select(c => c.Transform.Position.Y).Distinct().Count();
        var columns = cells.Select(c => c.Transform.Position.X).Distinct().Count();
        Assert.Equal((5, 5), (rows, columns));
        Assert.All(cells, c => Assert.True(viewport.ContainsWorldPoint(new System.Numerics.Vector2(c.Transform.Position.X, c.Transform.Position.Y))));
    }
}
