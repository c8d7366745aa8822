using System.Numerics;
using Marlow.Engine;

namespace Marlow.Game.Slots;

/// <summary>
/// Keeps a full-screen picture covering the whole window whatever its shape: sized to the smallest rect
/// of the picture's own proportions that the window fits in, centred on the window, so the picture is
/// never stretched and no edge of the screen is left bare.
/// </summary>
public sealed class BackdropCover : Component
{
    private Vector2 _fitted;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (Transform is not RectTransform rt || rt.Parent is not RectTransform parent) return;
        if (GameObject.GetComponent<Image>()?.Sprite is not { Width: > 0, Height: > 0 } sprite) return;
        var unit = parent.LossyScale.X;
        if (unit <= 0f) return;
        // The window in the parent's units.
        var room = new Vector2(Screen.Width, Screen.Height) / unit;
        if (room == _fitted || room.X <= 0f || room.Y <= 0f) return;
        _fitted = room;
        var scale = MathF.Max(room.X / sprite.Width, room.Y / sprite.Height);
        var centre = parent.InverseTransformPoint(new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0f));
        rt.AnchorAt(new Vector2(0.5f, 0.5f), new Vector2(sprite.Width * scale, sprite.Height * scale), new Vector2(centre.X, centre.Y) - parent.Rect.Center());
    }
}
