/*
 * Draws and steers a full-window video whose state lives in HouseAdNetwork: Showing says whether
 * one runs, and Close is called to end it. Draw fits a portrait frame into the window, stores it
 * in _frame, then paints the looping clip with the countdown, close button and progress bar over
 * it. HandleInput finds the close button from that stored frame, so it tests the button last
 * drawn, and leaves _hover for the next Draw. The clip keeps no state of its own: blocks, ball and
 * score are worked out from the time within the loop and the Path and Hits tables.
 */
using System.Globalization;
using System.Numerics;
using Marlow.Desktop.Native;
using Marlow.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Marlow.Desktop;

/// <summary>
/// The house video on screen: a portrait frame over the whole window in which a short clip of the game
/// plays in a loop (the ball is aimed, launched, bounces off the walls and breaks blocks that pay), with
/// the countdown to the reward at the top left, a close button at the top right and the video's progress
/// along the bottom. Closing before the countdown ends forfeits the reward, and the close button says so
/// when the pointer is on it. Esc does what the close button does.
/// </summary>
public sealed class HouseAdOverlay : IScreenOverlay, IDisposable
{
    /// <summary>The clip's length; it loops for as long as the video runs.</summary>
    public const float ClipSeconds = 5f;
    /// <summary>
    /// Width over height: a frame 960 pixels high is 540 wide.
    /// </summary>
    public const float FrameAspect = 9f / 16f;

    private static readonly RlColor Backdrop = new(0, 0, 0, 255);
    private static readonly RlColor SkyTop = new(0x24, 0x2A, 0x5A, 0xFF);
    private static readonly RlColor SkyBottom = new(0x0E, 0x12, 0x30, 0xFF);
    private static readonly RlColor Board = new(0x3A, 0x86, 0xD6, 0xFF);
    private static readonly RlColor BoardLane = new(0xFF, 0xFF, 0xFF, 0x22);
    private static readonly RlColor Rim = new(0xF2, 0xF4, 0xFA, 0xFF);
    private static readonly RlColor StartStripe = new(0xF7, 0xD8, 0x4A, 0xC0);
    private static readonly RlColor CoinBlock = new(0xFF, 0x8A, 0x1F, 0xFF);
    private static readonly RlColor DollarBlock = new(0x3F, 0xBF, 0x5A, 0xFF);
    private static readonly RlColor Title = new(0xFF, 0xC8, 0x2E, 0xFF);
    private static readonly RlColor Earned = new(0x4C, 0xD9, 0x64, 0xFF);
    private static readonly RlColor Pill = new(0x0A, 0x0C, 0x1E, 0xB8);
    private static readonly RlColor BallPink = new(0xFF, 0x4F, 0x93, 0xFF);

    // The clip: block cells (column, row), which of them pay dollars, and the ball's path as
    // (time, u, v) points in the frame; a block breaks when the ball reaches its cell.
    private static readonly float[] Columns = { 0.2f, 0.35f, 0.5f, 0.65f, 0.8f };
    private static readonly float[] Rows = { 0.31f, 0.395f, 0.48f };
    /// <summary>
    /// Tested by (column, row), in the same order as the cells in Hits; a cell not listed here pays
    /// coins.
    /// </summary>
    private static readonly (int col, int row)[] DollarCells = { (2, 0), (0, 2), (4, 1) };
    /// <summary>
    /// Times must rise strictly, since BallAt divides by the gap between neighbours. The first and
    /// last points share one place, so the ball doesn't jump when the clip loops.
    /// </summary>
    private static readonly (float t, float u, float v)[] Path =
    {
        (0.9f, 0.5f, 0.76f), (1.3f, 0.13f, 0.575f), (1.62f, 0.35f, 0.395f), (1.95f, 0.65f, 0.31f),
        (2.3f, 0.87f, 0.455f), (2.6f, 0.65f, 0.48f), (2.95f, 0.5f, 0.395f), (3.7f, 0.5f, 0.76f),
    };
    /// <summary>
    /// Each entry ties a Path point to the cell at the same spot: point 2 lies at (0.35, 0.395),
    /// which is column 1, row 1. A change to Path, Columns or Rows has to keep these in step, or
    /// blocks break away from the ball.
    /// </summary>
    private static readonly (int pathIndex, int col, int row)[] Hits = { (2, 1, 1), (3, 3, 0), (5, 3, 2), (6, 2, 1) };
    private const int CoinsPerBlock = 10;
    private const string DollarsPerBlock = "$0.05";

    private readonly HouseAdNetwork _ads;
    private readonly TextureCache _textures = new();
    /// <summary>
    /// True from a press on the close button until the button is let go; only then can a release
    /// close the video.
    /// </summary>
    private bool _armed;
    /// <summary>
    /// Set by HandleInput and read by DrawChrome, which enlarges the button and may show the
    /// warning.
    /// </summary>
    private bool _hover;
    /// <summary>
    /// The cursor last asked for, so that SetHandCursor calls raylib only on a change.
    /// </summary>
    private bool _handCursor;
    /// <summary>
    /// The video's rectangle in window pixels, set by Draw; P, S and CloseButton all measure from
    /// it.
    /// </summary>
    private Rectangle _frame;

    public HouseAdOverlay(HouseAdNetwork ads) => _ads = ads;

    public bool Active => _ads.Showing != null;

    public void HandleInput(Vector2 pointer, bool buttonDown, bool escapePressed)
    {
        if (_ads.Showing == null) return;
        if (escapePressed)
        {
            // Put back before closing, because once nothing is showing this method returns before
            // it reaches the cursor code.
            SetHandCursor(false);
            _ads.Close();
            return;
        }
        var (centre, radius) = CloseButton();
        // The hit area is a quarter wider than the button drawn: a radius of 27 pixels takes the
        // pointer up to 33.75 away.
        _hover = Vector2.Distance(pointer, centre) <= radius * 1.25f;
        SetHandCursor(_hover);
        // A click is a press and a release on the button, so the release never reaches the game.
        if (buttonDown)
        {
            // Sliding off while holding keeps the button armed; what counts is where the pointer
            // is at the release.
            if (_hover) _armed = true;
            return;
        }
        if (_armed && _hover)
        {
            _armed = false;
            SetHandCursor(false);
            _ads.Close();
            return;
        }
        // A release away from the button cancels the press.
        _armed = false;
    }

    public void Draw(int width, int height)
    {
        if (_ads.Showing is not { } video)
        {
            // A video can end while the pointer rests on the close button, so the hand cursor is
            // taken back here too.
            SetHandCursor(false);
            return;
        }
        // Full height is tried first, and width limits it only when the window is too narrow. At
        // 1080 x 960 the frame is 540 x 960 with 270 pixels of backdrop on each side; at 450 x 960
        // it is 450 x 800.
        var fh = (float)height;
        var fw = fh * FrameAspect;
        if (fw > width)
        {
            fw = width;
            fh = fw / FrameAspect;
        }
        _frame = new Rectangle((width - fw) / 2f, (height - fh) / 2f, fw, fh);
        Raylib.DrawRectangle(0, 0, width, height, Backdrop);
        Raylib.DrawRectangleGradientV((int)_frame.X, (int)_frame.Y, (int)MathF.Ceiling(fw), (int)MathF.Ceiling(fh), SkyTop, SkyBottom);
        // Keeps the clip's drawing off the backdrop. The finally below ends the scissor even if a
        // step throws, so it can't cut off later drawing.
        Raylib.BeginScissorMode((int)_frame.X, (int)_frame.Y, (int)MathF.Ceiling(fw), (int)MathF.Ceiling(fh));
        try
        {
            // Time within the loop: 12.3 seconds into the video is 2.3 in the clip, when the ball
            // is at the right wall.
            var t = (float)(video.Elapsed % ClipSeconds);
            DrawTitle(t);
            DrawBoard();
            DrawBlocks(t);
            DrawBall(t);
            DrawScore(t);
            DrawChrome(video);
        }
        finally { Raylib.EndScissorMode(); }
    }

    // ---- the clip ----

    private Vector2 P(float u, float v) => new(_frame.X + u * _frame.Width, _frame.Y + v * _frame.Height);

    /// <summary>
    /// A length as a share of the frame's width. Heights and radii use it too, so squares and
    /// circles keep their shape, while P places points by width and height separately.
    /// </summary>
    private float S(float share) => share * _frame.Width;

    private void DrawTitle(float t)
    {
        // The title swells and shrinks by 3 percent, two whole waves per clip, so its size matches
        // where the loop joins.
        var size = S(0.14f) * (1f + 0.03f * MathF.Sin(t * MathF.PI * 2f / ClipSeconds * 2f));
        Centred("MARLOW", P(0.5f, 0.125f), size, Title, bold: true, shadow: true);
        Centred("Aim. Shoot. Break blocks. Win.", P(0.5f, 0.19f), S(0.05f), new RlColor(255, 255, 255, 220));
    }

    private void DrawBoard()
    {
        var topLeft = P(0.08f, 0.235f);
        var bottomRight = P(0.92f, 0.84f);
        var rim = S(0.022f);
        // The rim is a larger rounded rectangle beneath the field; the field drawn over it leaves
        // only the border visible.
        var outer = new Rectangle(topLeft.X - rim, topLeft.Y - rim, bottomRight.X - topLeft.X + 2 * rim, bottomRight.Y - topLeft.Y + 2 * rim);
        Raylib.DrawRectangleRounded(outer, 0.04f, 8, Rim);
        var inner = new Rectangle(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y);
        Raylib.DrawRectangleRec(inner, Board);
        // Four lines between five equal lanes; the field's outer edges need none.
        for (var i = 1; i < 5; i++)
        {
            var x = inner.X + inner.Width * i / 5f;
            Raylib.DrawLineEx(new Vector2(x, inner.Y), new Vector2(x, inner.Y + inner.Height), S(0.004f), BoardLane);
        }
        // The start zone's stripes along the bottom of the field.
        var stripeY = P(0f, 0.8f).Y;
        for (var i = 0; i < 6; i++)
        {
            // Each sixth of the field holds a stripe 0.6 of its width, with 0.2 left free on
            // either side.
            var x = inner.X + inner.Width * (i + 0.2f) / 6f;
            Raylib.DrawRectangleRec(new Rectangle(x, stripeY, inner.Width / 6f * 0.6f, S(0.06f)), StartStripe);
        }
    }

    /// <summary>
    /// A hit block grows and fades for 0.35 seconds and is then skipped. The block hit at 1.62 is,
    /// at 1.795, drawn 1.245 times its size at half strength.
    /// </summary>
    private void DrawBlocks(float t)
    {
        var size = S(0.115f);
        for (var col = 0; col < Columns.Length; col++)
            for (var row = 0; row < Rows.Length; row++)
            {
                var dollar = DollarCells.Contains((col, row));
                var hitAt = HitTime(col, row);
                // A negative value means not hit yet; cells the ball doesn't reach get -1 and stay
                // whole throughout the clip.
                var since = hitAt is { } h ? t - h : -1f;
                if (since > 0.35f) continue; // broken
                var scale = since >= 0f ? 1f + since * 1.4f : 1f;
                var alpha = since >= 0f ? 1f - since / 0.35f : 1f;
                var centre = P(Columns[col], Rows[row]);
                var s = size * scale;
                var rect = new Rectangle(centre.X - s / 2f, centre.Y - s / 2f, s, s);
                var shadow = rect with { Y = rect.Y + S(0.012f) };
                Raylib.DrawRectangleRounded(shadow, 0.25f, 6, Fade(new RlColor(0, 0, 0, 90), alpha));
                Raylib.DrawRectangleRounded(rect, 0.25f, 6, Fade(dollar ? DollarBlock : CoinBlock, alpha));
                DrawSprite(dollar ? "DynamicSprites/Common/dollar_icon" : "DynamicSprites/Common/coin_icon", centre, s * 0.72f, alpha);
            }
        // What each broken block paid floats up from it.
        foreach (var (index, col, row) in Hits)
        {
            var since = t - Path[index].t;
            // The label rises and fades for 0.9 seconds. The last hit is at 2.95, so its label is
            // gone by 3.85, before the clip restarts.
            if (since < 0f || since > 0.9f) continue;
            var dollar = DollarCells.Contains((col, row));
            var at = P(Columns[col], Rows[row]) - new Vector2(0f, S(0.12f) * since);
            Centred(dollar ? "+" + DollarsPerBlock : "+" + CoinsPerBlock, at, S(0.06f), Fade(dollar ? Earned : Title, 1f - since / 0.9f), bold: true, shadow: true);
        }
    }

    /// <summary>
    /// Null marks a cell the ball never breaks; a time of 0 would make it break as the clip starts.
    /// </summary>
    private static float? HitTime(int col, int row)
    {
        foreach (var (index, c, r) in Hits)
            if (c == col && r == row) return Path[index].t;
        return null;
    }

    private void DrawBall(float t)
    {
        var radius = S(0.045f);
        var start = Path[0];
        if (t < start.t)
        {
            // Aiming: a dotted line from the ball towards its first wall, blinking as the player holds it.
            var from = new Vector2(start.u, start.v);
            var to = new Vector2(Path[1].u, Path[1].v);
            var blink = 0.55f + 0.45f * MathF.Sin(t * 12f);
            for (var i = 1; i <= 9; i++)
            {
                var p = Vector2.Lerp(from, to, i / 10f);
                // Dots fade along the line, the ninth to a quarter of the first factor's strength,
                // while blink swings between 0.1 and 1.
                Raylib.DrawCircleV(P(p.X, p.Y), S(0.008f), Fade(new RlColor(255, 255, 255, 255), blink * (1f - i / 12f)));
            }
        }
        // A short trail behind the moving ball.
        for (var k = 4; k >= 1; k--)
        {
            var tk = t - k * 0.035f;
            // Leaves out dots from before the launch, and the whole trail once the ball has come
            // to rest.
            if (tk <= start.t || t >= Path[^1].t) continue;
            Raylib.DrawCircleV(BallAt(tk), radius * (1f - k * 0.15f), Fade(BallPink, 0.35f - k * 0.07f));
        }
        var at = BallAt(t);
        Raylib.DrawEllipse((int)at.X, (int)(at.Y + radius * 0.9f), radius * 0.9f, radius * 0.35f, new RlColor(0, 0, 0, 70));
        // A plain circle of the same size stands in when the sprite has no texture.
        if (!DrawSprite("DynamicSprites/Common/ball_icon", at, radius * 2f, 1f)) Raylib.DrawCircleV(at, radius, BallPink);
    }

    /// <summary>
    /// Finds the leg that holds t and moves evenly along it, resting at the ends outside the path's
    /// times. At 1.1 the first leg, 0.9 to 1.3, is half done, which gives u 0.315 and v 0.6675.
    /// </summary>
    private Vector2 BallAt(float t)
    {
        if (t <= Path[0].t) return P(Path[0].u, Path[0].v);
        for (var i = 1; i < Path.Length; i++)
        {
            if (t > Path[i].t) continue;
            var (t0, u0, v0) = Path[i - 1];
            var (t1, u1, v1) = Path[i];
            var k = (t - t0) / (t1 - t0);
            // The last leg rolls home and slows to a stop.
            if (i == Path.Length - 1) k = 1f - (1f - k) * (1f - k);
            return P(u0 + (u1 - u0) * k, v0 + (v1 - v0) * k);
        }
        return P(Path[^1].u, Path[^1].v);
    }

    private void DrawScore(float t)
    {
        // Counted afresh from the hits already passed, so it returns to 0 with each loop: at 2.0
        // two blocks are broken and it shows 20.
        var coins = 0;
        foreach (var (index, col, row) in Hits)
            if (t >= Path[index].t && !DollarCells.Contains((col, row))) coins += CoinsPerBlock;
        var at = P(0.5f, 0.9f);
        var icon = S(0.075f);
        var text = coins.ToString(CultureInfo.InvariantCulture);
        var size = S(0.07f);
        // Icon, gap and number are centred as one group, so the icon moves left as the number gets
        // wider.
        var w = icon + S(0.02f) + FontCache.Measure(text, size, bold: true).X;
        DrawSprite("DynamicSprites/Common/coin_icon", new Vector2(at.X - w / 2f + icon / 2f, at.Y), icon, 1f);
        FontCache.DrawText(text, new Vector2(at.X - w / 2f + icon + S(0.02f), at.Y - size * 0.58f), size, Title, bold: true);
        // The text grows from nothing to full size in a quarter of a second after the ball stops.
        if (t > Path[^1].t)
            Centred("Nice shot!", P(0.5f, 0.62f), S(0.085f) * Math.Min(1f, (t - Path[^1].t) * 4f), Rim, bold: true, shadow: true);
    }

    // ---- countdown, close button, progress ----

    private void DrawChrome(HouseVideo video)
    {
        // Seconds are rounded up, so 4.2 left reads as 5 and the count doesn't show 0 while time
        // remains.
        var label = video.IsRewarded
            ? video.RewardEarned ? "Reward earned" : "Reward in " + Math.Ceiling(video.Remaining).ToString(CultureInfo.InvariantCulture) + " s"
            : "Ad · " + Math.Ceiling(video.Remaining).ToString(CultureInfo.InvariantCulture) + " s";
        var size = S(0.045f);
        var textSize = FontCache.Measure(label, size, bold: true);
        var pad = S(0.025f);
        var pill = new Rectangle(_frame.X + S(0.035f), _frame.Y + S(0.03f), textSize.X + 2 * pad, size + pad * 1.2f);
        Raylib.DrawRectangleRounded(pill, 1f, 12, Pill);
        FontCache.DrawText(label, new Vector2(pill.X + pad, pill.Y + pad * 0.55f), size, video.RewardEarned ? Earned : Rim, bold: true);

        var (centre, radius) = CloseButton();
        // Closing costs nothing when there is no reward or it is already earned; the button is
        // then bright and the warning stays away.
        var done = !video.IsRewarded || video.RewardEarned;
        Raylib.DrawCircleV(centre, radius * (_hover ? 1.08f : 1f), done ? Rim : Pill);
        var cross = radius * 0.42f;
        var ink = done ? new RlColor(0x1B, 0x1F, 0x3B, 0xFF) : new RlColor(0xD0, 0xD4, 0xE4, 0xFF);
        Raylib.DrawLineEx(centre - new Vector2(cross), centre + new Vector2(cross), radius * 0.16f, ink);
        Raylib.DrawLineEx(centre + new Vector2(-cross, cross), centre + new Vector2(cross, -cross), radius * 0.16f, ink);
        if (_hover && !done)
        {
            const string warning = "Close now and get no reward";
            var ws = S(0.038f);
            var wsize = FontCache.Measure(warning, ws);
            // The box's right edge lines up with the button's, so the warning extends leftwards
            // into the frame.
            var box = new Rectangle(centre.X + radius - wsize.X - 2 * pad, centre.Y + radius * 1.4f, wsize.X + 2 * pad, ws + pad);
            Raylib.DrawRectangleRounded(box, 0.6f, 8, Pill);
            FontCache.DrawText(warning, new Vector2(box.X + pad, box.Y + pad / 2f), ws, Rim);
        }

        var barHeight = Math.Max(4f, S(0.012f));
        var bar = new Rectangle(_frame.X, _frame.Y + _frame.Height - barHeight, _frame.Width, barHeight);
        Raylib.DrawRectangleRec(bar, new RlColor(255, 255, 255, 60));
        // Clamped so that a video running past its length can't push the bar beyond the frame.
        var share = (float)Math.Clamp(video.Elapsed / video.Seconds, 0, 1);
        Raylib.DrawRectangleRec(bar with { Width = bar.Width * share }, video.RewardEarned ? Earned : Rim);
        FontCache.DrawText("Ad · a Marlow house video", new Vector2(_frame.X + S(0.035f), bar.Y - S(0.06f)), S(0.035f), new RlColor(255, 255, 255, 150));
    }

    /// <summary>
    /// Shared by HandleInput and DrawChrome, so the place clicked is the place drawn. A frame 540
    /// wide gives a radius of 27; below 280 wide the radius stays at 14 so the button can still be
    /// hit.
    /// </summary>
    private (Vector2 centre, float radius) CloseButton()
    {
        var r = Math.Max(14f, S(0.05f));
        return (new Vector2(_frame.X + _frame.Width - S(0.035f) - r, _frame.Y + S(0.03f) + r), r);
    }

    // ---- drawing helpers ----

    private bool DrawSprite(string path, Vector2 centre, float size, float alpha)
    {
        // Returns false without drawing when no texture is found, which lets the caller draw
        // something else.
        if (_textures.Get(Resources.Load<Sprite>(path)) is not { } loaded) return false;
        // The scale is the drawn size over the image's longer side, 0.25 for a 256-pixel image at
        // 64; the inner Max prevents a division by zero.
        var tex = _textures.ForScale(loaded, size / Math.Max(1, Math.Max(loaded.Width, loaded.Height)));
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        var dst = new Rectangle(centre.X - size / 2f, centre.Y - size / 2f, size, size);
        Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, Fade(new RlColor(255, 255, 255, 255), alpha));
        return true;
    }

    private static void Centred(string text, Vector2 centre, float size, RlColor color, bool bold = false, bool shadow = false)
    {
        // Growing text starts at size 0, and nothing under a pixel is worth measuring or drawing.
        if (size < 1f) return;
        var m = FontCache.Measure(text, size, bold);
        var at = centre - m / 2f;
        // Drawn before the text so it lies beneath; its strength follows the text's alpha, so both
        // fade together.
        if (shadow) FontCache.DrawText(text, at + new Vector2(size * 0.04f), size, new RlColor(0, 0, 0, (int)(color.A * 0.55f)), bold);
        FontCache.DrawText(text, at, size, color, bold);
    }

    /// <summary>
    /// Scales the colour's own alpha, clamped before the cast because a byte can't hold values
    /// outside 0 to 255.
    /// </summary>
    private static RlColor Fade(RlColor c, float alpha) => c with { A = (byte)Math.Clamp(c.A * alpha, 0f, 255f) };

    private void SetHandCursor(bool hand)
    {
        if (hand == _handCursor) return;
        _handCursor = hand;
        Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    /// <summary>
    /// Frees only the textures this overlay loaded; the ad network was passed in and is left alone.
    /// </summary>
    public void Dispose() => _textures.Dispose();
}
