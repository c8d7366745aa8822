using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Slots;

/// <summary>
/// One reel ("left", "mid" or "right"): a column of three window-high pages that scrolls down. Each
/// time it has moved one page past the window it jumps back up two pages and is refilled, the bottom
/// page taking what the top page showed, so the scroll looks endless; the last refill puts the drawn
/// symbol on the pay line and the reel settles on it with a small overshoot.
/// </summary>
public sealed class SlotTwoDSingleMoveRect : Component
{
    public static readonly string[] Names = { "left", "mid", "right" };
    /// <summary>The reel that settles slowest, so that it is always the last to stop.</summary>
    public const int SlowSettleId = 2;
    public const float SlowSettleFactor = 4f;
    public const string StopSound = "reel_stop";
    public const float StopSoundVolume = 0.8f;

    public SlotTwoDPanel? mainPanel;
    public SlotTwoDViewport? Mgr;
    public int ID;
    public readonly List<SlotTwoDSingleStaticRect> StaticRects = new();
    public int _rectsCount;
    /// <summary>The symbols last put on the top page, one per cell.</summary>
    public SlotsRewardType[] _lastUpRectData = Array.Empty<SlotsRewardType>();

    public event Action<SlotTwoDSingleMoveRect>? OnStop;

    private Sequence? _run;

    /// <summary>True from the start of a run until the reel has settled.</summary>
    public bool Moving => _run.IsActive();

    private RectTransform Rect => (RectTransform)Transform;

    /// <summary>The reel's scroll position: 0 shows the middle page in the window.</summary>
    public float Y
    {
        get => Rect.AnchoredPosition.Y;
        set => Rect.AnchoredPosition = Rect.AnchoredPosition with { Y = value };
    }

    public void Init(int id, SlotTwoDViewport parent, SlotTwoDPanel? panel)
    {
        ID = id;
        Mgr = parent;
        mainPanel = panel;
        _rectsCount = parent.staticRectCount;
        CreateStaticRects();
    }

    /// <summary>Stacks the pages from the top down; page 1 of 3 fills the window when the reel stands at 0.</summary>
    public void CreateStaticRects()
    {
        var size = Rect.SizeDelta;
        var page = size.Y / Math.Max(1, _rectsCount);
        if (StaticRects.Count != _rectsCount)
        {
            foreach (var r in StaticRects) Destroy(r.GameObject);
            StaticRects.Clear();
            for (var j = 0; j < _rectsCount; j++)
            {
                var rt = RectTransform.Create(j < SlotTwoDSingleStaticRect.Names.Length ? SlotTwoDSingleStaticRect.Names[j] : "page" + j, Transform);
                StaticRects.Add(rt.GameObject.AddComponent<SlotTwoDSingleStaticRect>());
            }
        }
        for (var j = 0; j < StaticRects.Count; j++)
        {
            var rt = (RectTransform)StaticRects[j].Transform;
            rt.AnchorAt(UiFactory.Center, new Vector2(size.X, page), new Vector2(0f, size.Y / 2f - page / 2f - page * j));
            rt.LocalScale = Vector3.One;
            rt.LocalRotation = Quaternion.Identity;
            StaticRects[j].Init(j, this, mainPanel);
        }
    }

    private float PageHeight => Rect.SizeDelta.Y / Math.Max(1, _rectsCount);

    /// <summary>
    /// The run: after delay, half a scroll, then the configured number of full scrolls at the same
    /// speed, each ending in a jump back and a refill (filler, the last one the result), then the settle.
    /// The steps sit on one timeline, so a frame that crosses a jump carries its remaining time into
    /// the next scroll and the reel moves the same distance every frame, at any frame rate.
    /// </summary>
    public void Move(float delay)
    {
        var config = Mgr?.moveConfig ?? new SlotUIMoveConfig();
        var T = Math.Max(1e-3f, config.singleRectTime);
        var k = Math.Max(1, config.rectMoveCount);
        var p = PageHeight;
        var upPos = p;

        _run?.Kill();
        Y = 0f;
        var run = Tweens.Sequence().SetTarget(this).AppendInterval(Math.Max(0f, delay));
        run.AppendCallback(() => SetBlur(true));
        run.Append(Tweens.To(() => Y, v => Y = v, -p, T / 2f).SetEase(Ease.Linear));
        run.AppendCallback(() =>
        {
            Y = upPos;
            Mgr?.ResetRandomIcons_Update(this);
        });
        for (var i = 1; i <= k; i++)
        {
            var last = i == k;
            run.Append(Tweens.To(() => Y, v => Y = v, -p, T).SetEase(Ease.Linear));
            run.AppendCallback(() =>
            {
                Y = upPos;
                if (!last) Mgr?.ResetRandomIcons_Update(this);
                else if (Mgr is { ResultReady: false }) WaitForResult(0);
                else Mgr?.ResetRandomIcons_Result(this);
            });
        }
        AppendSettle(run, T);
        _run = run;
    }

    /// <summary>
    /// The result is not in yet: the run gives way to filler scrolls at the same speed until it comes,
    /// then, after one more scroll for each reel to its left so the reels still stop one after the
    /// other, the result and the settle.
    /// </summary>
    private void WaitForResult(int scrolledSinceReady)
    {
        Mgr?.ResetRandomIcons_Update(this);
        _run?.Kill();
        var T = Math.Max(1e-3f, (Mgr?.moveConfig ?? new SlotUIMoveConfig()).singleRectTime);
        var p = PageHeight;
        var wait = Tweens.Sequence().SetTarget(this);
        wait.Append(Tweens.To(() => Y, v => Y = v, -p, T).SetEase(Ease.Linear));
        wait.AppendCallback(() =>
        {
            Y = p;
            var ready = Mgr is not { ResultReady: false };
            if (!ready) WaitForResult(0);
            else if (scrolledSinceReady < ID) WaitForResult(scrolledSinceReady + 1);
            else Mgr?.ResetRandomIcons_Result(this);
        });
        AppendSettle(wait, T);
        _run = wait;
    }

    private void AppendSettle(Sequence run, float T)
    {
        var overshoot = EaseCurves.DefaultOvershoot;
        run.AppendCallback(() => SetBlur(false));
        var settle = T * overshoot * (ID == SlowSettleId ? SlowSettleFactor : 1f);
        run.Append(Tweens.To(() => Y, v => Y = v, 0f, settle).SetEase(Ease.OutBack, overshoot));
        run.AppendCallback(() =>
        {
            AudioManager.Instance?.PlayASound(StopSound, 0, StopSoundVolume);
            OnStop?.Invoke(this);
        });
    }

    /// <summary>Ends a run where it stands, without reporting a stop (the panel is closing).</summary>
    public void Halt()
    {
        _run?.Kill();
        Y = 0f;
        SetBlur(false);
    }

    private void SetBlur(bool on)
    {
        foreach (var page in StaticRects)
            foreach (var item in page.Items) item.SetBlur(on);
    }

    public void ResetRandomIcons_Open(SlotsRewardType[][] data)
    {
        _lastUpRectData = data.Length > 0 ? data[0] : Array.Empty<SlotsRewardType>();
        Show(data);
    }

    /// <summary>New filler: the bottom page takes the old top page's symbols, so the jump is not seen.</summary>
    public void ResetRandomIcons_Update(SlotsRewardType[][] data) => Refill(data);

    public void ResetRandomIcons_Result(SlotsRewardType[][] data) => Refill(data);

    private void Refill(SlotsRewardType[][] data)
    {
        if (data.Length == 0) return;
        if (_lastUpRectData.Length > 0) data[^1] = _lastUpRectData;
        _lastUpRectData = data[0];
        Show(data);
    }

    private void Show(SlotsRewardType[][] data)
    {
        for (var j = 0; j < StaticRects.Count && j < data.Length; j++) StaticRects[j].ResetRandomIcons(data[j]);
    }

    /// <summary>The symbol on the pay line: the middle cell of the middle page.</summary>
    public SlotsRewardType PayLineSymbol()
    {
        if (StaticRects.Count == 0) return SlotsRewardType.none;
        var page = StaticRects[StaticRects.Count / 2];
        return page.Items.Count == 0 ? SlotsRewardType.none : page.Items[page.Items.Count / 2].Symbol;
    }
}
