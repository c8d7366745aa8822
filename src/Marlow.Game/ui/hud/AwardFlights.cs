using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Support;

namespace Marlow.Game.UI;

/// <summary>
/// A coin or a note flies from each paying block, as it breaks, along a curve into its counter in the
/// top bar, and the counter ticks up by the block's pay as it lands. It only shows what the round has
/// earned so far: the round's pay-out is still credited at the round's end, and the counter then stands
/// where the landed coins have already brought it. The flying icons are pooled.
/// </summary>
public sealed class AwardFlights : Component
{
    // Scene values of a flight, in the HUD's reference pixels.
    public const float FlightSeconds = 0.6f;
    /// <summary>Flights of one shot leave a little apart, so that a burst reads as a stream.</summary>
    public const float StaggerSeconds = 0.05f;
    public const float IconSize = 76f;
    public const float StartScale = 1.25f;
    public const float EndScale = 0.7f;
    /// <summary>How far the curve bows out to the side of the straight line, as a share of its length.</summary>
    public const float Bow = 0.28f;
    public const int PoolSize = 24;

    public TopBar? bar;
    public RectTransform? container;

    private readonly List<Flight> _flying = new();
    private readonly Stack<RectTransform> _idle = new();
    private float _lastLaunch = float.NegativeInfinity;
    private int _launched;

    /// <summary>Icons in the air (the screenshot tour waits for some).</summary>
    public int InFlight => _flying.Count;

    private sealed class Flight
    {
        public RectTransform Icon = null!;
        public Vector2 From, Control, To;
        public float Delay, Elapsed;
        public bool Coin;
        public double Amount;
    }

    /// <summary>A block paid: its coin or note takes off from where it stands on the screen.</summary>
    public void Launch(IAwardPayer block)
    {
        if (bar == null || container == null || Camera.Main is not { } cam) return;
        var counter = bar.CounterIcon(block.IsCoinAward);
        if (counter == null) return;
        var screen = cam.WorldToScreenPoint(block.AwardPosition);
        var from = new Vector2(screen.X, screen.Y);
        var to = new Vector2(counter.WorldCenter.X, counter.WorldCenter.Y);
        var line = to - from;
        var side = new Vector2(-line.Y, line.X) * Bow * ((_launched++ & 1) == 0 ? 1f : -1f);
        var now = Time.UnscaledTime;
        var delay = MathF.Max(0f, _lastLaunch + StaggerSeconds - now);
        _lastLaunch = now + delay;
        var icon = TakeIcon(block.IsCoinAward);
        icon.Transform.Position = new Vector3(from, 0f);
        icon.Transform.LocalScale = new Vector3(StartScale);
        icon.GameObject.SetActive(delay <= 0f);
        _flying.Add(new Flight
        {
            Icon = icon, From = from, Control = (from + to) / 2f + side, To = to, Delay = delay,
            Coin = block.IsCoinAward, Amount = block.AwardValue,
        });
    }

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        for (var i = _flying.Count - 1; i >= 0; i--)
        {
            var f = _flying[i];
            if (f.Delay > 0f)
            {
                f.Delay -= dt;
                if (f.Delay > 0f) continue;
                f.Icon.GameObject.SetActive(true);
            }
            f.Elapsed += dt;
            var t = Mathf.Clamp01(f.Elapsed / FlightSeconds);
            // Eases in: the coin lifts off slowly and is pulled into the counter.
            var e = t * t;
            var p = (1 - e) * (1 - e) * f.From + 2 * (1 - e) * e * f.Control + e * e * f.To;
            f.Icon.Transform.Position = new Vector3(p, 0f);
            f.Icon.Transform.LocalScale = new Vector3(Mathf.Lerp(StartScale, EndScale, e));
            if (t < 1f) continue;
            _flying.RemoveAt(i);
            GiveBack(f.Icon);
            bar?.AddLanded(f.Coin, f.Amount);
        }
    }

    private RectTransform TakeIcon(bool coin)
    {
        var icon = _idle.Count > 0 ? _idle.Pop() : NewIcon();
        var image = icon.GameObject.GetComponent<Image>();
        if (image != null)
        {
            image.Sprite = SpriteGetter.GetSprite(ResLoad.COMMON_SPRITES + "/" + (coin ? "coin_icon" : "dollar_icon"));
            image.Color = image.Sprite != null ? Color.White : coin ? UiSkin.Primary : UiSkin.Green;
        }
        icon.Transform.SetAsLastSibling();
        return icon;
    }

    private RectTransform NewIcon()
    {
        var rt = UiFactory.Rect(container!, "flight", new Vector2(IconSize, IconSize));
        UiFactory.Image(rt, null, Color.White).RaycastTarget = false;
        return rt;
    }

    private void GiveBack(RectTransform icon)
    {
        icon.GameObject.SetActive(false);
        if (_idle.Count < PoolSize) _idle.Push(icon);
        else Destroy(icon.GameObject);
    }
}
