using System.Numerics;

namespace Marlow.Engine;

/// <summary>A sprite (or a plain colour when there is none) drawn in the rect, tinted by Color.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    public int FillOrigin { get; set; }
    public float FillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }
    public bool FillClockwise { get; set; } = true;
    public bool PreserveAspect { get; set; }

    public float PreferredWidth => Sprite?.Width ?? 0f;
    public float PreferredHeight => Sprite?.Height ?? 0f;

    /// <summary>Sizes the rect to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null || Transform is not RectTransform rt) return;
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, Sprite.Width);
        rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, Sprite.Height);
    }

    /// <summary>
    /// The triangles to draw, three vertices each, in local space with texture coordinates. Vertex colours
    /// are the image colour; the renderer multiplies in the tint and the group alpha.
    /// </summary>
    public List<UIVertex> BuildMesh()
    {
        var list = new List<UIVertex>();
        BuildMesh(list);
        return list;
    }

    /// <summary>Fills list (cleared first) with the triangles of the image, for a caller that reuses its list.</summary>
    public void BuildMesh(List<UIVertex> list)
    {
        list.Clear();
        var spriteSize = Sprite != null ? new Vector2(Sprite.Width, Sprite.Height) : Vector2.Zero;
        ImageMesh.Build(list, RectTransform.Rect, RectTransform.Pivot, Color, Type, spriteSize, Sprite?.Border ?? Vector4.Zero,
            FillMethod, FillOrigin, FillAmount, FillClockwise, PreserveAspect);
    }
}
