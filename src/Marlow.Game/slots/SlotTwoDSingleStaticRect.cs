using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Slots;

/// <summary>One page of a reel ("up", "mid" or "down"): a column of symbol cells as tall as the window.</summary>
public sealed class SlotTwoDSingleStaticRect : Component
{
    public static readonly string[] Names = { "up", "mid", "down" };

    public SlotTwoDPanel? mainPanel;
    public SlotTwoDSingleMoveRect? Mgr;
    public int ID;
    public readonly List<SlotTwoDItem> Items = new();
    public int _itemsCount;

    public void Init(int id, SlotTwoDSingleMoveRect parent, SlotTwoDPanel? panel)
    {
        ID = id;
        Mgr = parent;
        mainPanel = panel;
        _itemsCount = parent.Mgr?.itemCount ?? 0;
        CreateItems();
    }

    /// <summary>Lays the cells out top to bottom; existing cells are kept when there are exactly as many as configured.</summary>
    public void CreateItems()
    {
        var page = (RectTransform)Transform;
        var size = page.SizeDelta;
        var cell = size.Y / Math.Max(1, _itemsCount);
        if (Items.Count != _itemsCount)
        {
            foreach (var item in Items) Destroy(item.GameObject);
            Items.Clear();
            for (var k = 0; k < _itemsCount; k++) Items.Add(MakeItem());
        }
        for (var k = 0; k < Items.Count; k++)
        {
            var rt = (RectTransform)Items[k].Transform;
            rt.AnchorAt(UiFactory.Center, new Vector2(size.X, cell), new Vector2(0f, size.Y / 2f - cell * k - cell / 2f));
            rt.LocalScale = Vector3.One;
            rt.LocalRotation = Quaternion.Identity;
            Items[k].ID = k;
        }
    }

    private SlotTwoDItem MakeItem()
    {
        var prefab = ResLoad.GetUI<Prefab>(SlotTwoDItem.ResourceName);
        var go = prefab != null ? Instantiate(prefab, Transform) : SlotPrefabs.BuildItem();
        if (prefab == null) go.Transform.SetParent(Transform, false);
        go.Name = SlotTwoDItem.ObjectName;
        var item = go.GetOrAddComponent<SlotTwoDItem>();
        item.InitItem();
        return item;
    }

    /// <summary>Cell k shows symbol k of the row.</summary>
    public void ResetRandomIcons(SlotsRewardType[] cells)
    {
        for (var k = 0; k < Items.Count && k < cells.Length; k++)
            Items[k].SetSymbol(cells[k], mainPanel?.SpriteOf(cells[k]));
    }
}
