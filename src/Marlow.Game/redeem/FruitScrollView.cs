using System.Globalization;
using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Support;

namespace Marlow.Game.Redeem;

/// <summary>The fruit grid: 25 cells, five by five, sized to fill the viewport, one per fruit kind in order.</summary>
public sealed class FruitScrollView : Component
{
    public const int Columns = 5;
    public const int Rows = 5;
    /// <summary>Width of the viewport kept free beside the cells, in reference pixels.</summary>
    public const float SideRoom = 100f;
    public const int FirstFruit = 101;
    /// <summary>How a fruit not owned yet is drawn: its shape, faded.</summary>
    public static readonly Color NotOwnedTint = new(0.35f, 0.38f, 0.5f, 0.55f);

    public List<FruitCell> cells = new();

    /// <summary>Finds the cells of the Content grid and sizes them from the viewport.</summary>
    public void Init()
    {
        var content = Transform.Find("Content");
        if (content == null) return;
        cells = content.Children.Select(c => c.GameObject.GetComponent<FruitCell>()).OfType<FruitCell>().ToList();
        foreach (var cell in cells) cell.Bind();
        var size = ((RectTransform)Transform).Size;
        if (content.GameObject.GetComponent<GridLayoutGroup>() is { } grid)
            grid.CellSize = new Vector2((size.X - SideRoom) / Columns, size.Y / Rows);
    }

    /// <summary>Every cell k shows fruit 101 + k and its count.</summary>
    public void Refresh(FruitData fruits)
    {
        for (var k = 0; k < cells.Count; k++)
        {
            var key = (FirstFruit + k).ToString(CultureInfo.InvariantCulture);
            var count = fruits.fruitDic.GetValueOrDefault(key);
            var cell = cells[k];
            if (cell.iconImage != null)
            {
                cell.iconImage.Sprite = ResLoad.GetTurntableSprite("fruit_" + key);
                cell.iconImage.Color = count > 0 ? Color.White : NotOwnedTint;
            }
            if (cell.numText != null) cell.numText.Content = count.ToString(CultureInfo.CurrentCulture);
        }
    }
}
