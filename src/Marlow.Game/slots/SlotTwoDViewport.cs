using System.Collections;
using System.Numerics;
using Marlow.Engine;
using Marlow.Game.UI;

namespace Marlow.Game.Slots;

/// <summary>
/// The slot panel's window: it builds the reels, makes up the symbols they show (random filler, and
/// the drawn reward on the pay line), starts the reels one after the other and reports when the last
/// one has stopped. Symbol data goes per reel, then per page, then per cell.
/// </summary>
public sealed class SlotTwoDViewport : Component, IEnumerable<SlotTwoDSingleMoveRect>
{
    /// <summary>Seconds between the starts of two neighbouring reels.</summary>
    public const float ReelStagger = 0.2f;
    /// <summary>Out of 100 draws, how many pick a fruit for a filler cell.</summary>
    public const int FruitChancePercent = 21;
    /// <summary>The reel area is this many windows tall: a page above and a page below the one in view.</summary>
    public const float ReelHeightInWindows = 3f;

    // Scene values; the panel's prefab sets them.
    public int singleRectCount = 3;
    public int staticRectCount = 3;
    public int itemCount = 3;
    public SlotUIPad pad = new();
    public SlotUIMoveConfig moveConfig = new();

    public SlotTwoDPanel? mgr;
    public readonly List<SlotTwoDSingleMoveRect> SingleMoveRects = new();

    /// <summary>Every symbol a reel can show, in ascending order: all reward types but none and the event.</summary>
    public SlotsRewardType[] RewardTypes = Enum.GetValues<SlotsRewardType>()
        .Where(t => t is not (SlotsRewardType.none or SlotsRewardType.event_dollarcoin))
        .OrderBy(t => (int)t)
        .ToArray();

    public SlotsReward? currentReward;

    /// <summary>False while the reels turn for a draw the server has not answered: they keep scrolling filler until it comes.</summary>
    public bool ResultReady = true;

    /// <summary>An integer in [min, max): the game's random source unless a test sets another.</summary>
    public Func<int, int, int> DrawInt = PresentationRandom.Range;

    public event Action? OnSlotStart;
    public event Action? OnSlotStop;

    // ---- the reels as a list ----

    public int Count => SingleMoveRects.Count;
    public SlotTwoDSingleMoveRect this[int index] => SingleMoveRects[index];
    public void Add(SlotTwoDSingleMoveRect reel) => SingleMoveRects.Add(reel);
    public bool Remove(SlotTwoDSingleMoveRect reel) => SingleMoveRects.Remove(reel);
    public bool Contains(SlotTwoDSingleMoveRect reel) => SingleMoveRects.Contains(reel);
    public void CopyTo(SlotTwoDSingleMoveRect[] array, int index) => SingleMoveRects.CopyTo(array, index);
    public IEnumerator<SlotTwoDSingleMoveRect> GetEnumerator() => SingleMoveRects.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>True while any reel runs.</summary>
    public bool Moving => SingleMoveRects.Any(r => r.Moving);

    // ---- layout ----

    /// <summary>Lays the reels out side by side, each three windows tall; existing reels are kept when there are exactly as many as configured.</summary>
    public void CreateSingleRects()
    {
        var view = (RectTransform)Transform;
        var size = view.Rect;
        float w = size.Width, h = size.Height;
        var n = Math.Max(1, singleRectCount);
        var reelsWidth = w - pad.left - pad.right - pad.space * (n - 1);
        var reelWidth = reelsWidth / n;
        if (SingleMoveRects.Count != singleRectCount)
        {
            foreach (var r in SingleMoveRects)
            {
                r.OnStop -= RectStop;
                Destroy(r.GameObject);
            }
            SingleMoveRects.Clear();
            for (var i = 0; i < singleRectCount; i++)
            {
                var rt = RectTransform.Create(i < SlotTwoDSingleMoveRect.Names.Length ? SlotTwoDSingleMoveRect.Names[i] : "reel" + i, Transform);
                var reel = rt.GameObject.AddComponent<SlotTwoDSingleMoveRect>();
                reel.OnStop += RectStop;
                SingleMoveRects.Add(reel);
            }
        }
        for (var i = 0; i < SingleMoveRects.Count; i++)
        {
            var rt = (RectTransform)SingleMoveRects[i].Transform;
            var x = pad.left + pad.space * i + reelWidth * (i + 0.5f) - w / 2f;
            rt.AnchorAt(UiFactory.Center, new Vector2(reelWidth, ReelHeightInWindows * h), new Vector2(x, 0f));
            rt.LocalScale = Vector3.One;
            rt.LocalRotation = Quaternion.Identity;
            SingleMoveRects[i].Init(i, this, mgr);
        }
    }

    // ---- the run ----

    public void StartMove()
    {
        Debug.Log("slot reels start toward " + (currentReward?.ToString() ?? "no reward"));
        OnSlotStart?.Invoke();
        foreach (var reel in SingleMoveRects) reel.Move(reel.ID * ReelStagger);
    }

    /// <summary>A reel has stopped; the last one ends the spin.</summary>
    public void RectStop(SlotTwoDSingleMoveRect reel)
    {
        if (reel.ID + 1 == singleRectCount) OnSlotStop?.Invoke();
    }

    public void StopMove() => OnSlotStop?.Invoke();

    /// <summary>Stops every reel where it is, without a stop report.</summary>
    public void HaltAll()
    {
        foreach (var reel in SingleMoveRects) reel.Halt();
    }

    public void ResetRandomIcons_Open()
    {
        var data = GetRandomTypeData_Open();
        for (var i = 0; i < SingleMoveRects.Count && i < data.Length; i++) SingleMoveRects[i].ResetRandomIcons_Open(data[i]);
    }

    public void ResetRandomIcons_Update(SlotTwoDSingleMoveRect reel) => reel.ResetRandomIcons_Update(GetRandomTypeData_Update());

    public void ResetRandomIcons_Result(SlotTwoDSingleMoveRect reel) => reel.ResetRandomIcons_Result(GetRandomTypeData_Result(reel.ID));

    // ---- symbols ----

    /// <summary>
    /// The symbols shown on opening: random everywhere, except that the last reel never repeats the
    /// reel before it in the same cell (it takes the next symbol instead), so no row shows three equal.
    /// </summary>
    public SlotsRewardType[][][] GetRandomTypeData_Open()
    {
        var data = new SlotsRewardType[singleRectCount][][];
        for (var i = 0; i < singleRectCount; i++) data[i] = RandomPages();
        if (singleRectCount < 2) return data;
        var last = data[singleRectCount - 1];
        var before = data[singleRectCount - 2];
        for (var j = 0; j < last.Length; j++)
            for (var k = 0; k < last[j].Length; k++)
                if (last[j][k] == before[j][k])
                    last[j][k] = RewardTypes[(Array.IndexOf(RewardTypes, last[j][k]) + 1) % RewardTypes.Length];
        return data;
    }

    /// <summary>Filler for one reel: a random symbol in every cell.</summary>
    public SlotsRewardType[][] GetRandomTypeData_Update() => RandomPages();

    /// <summary>
    /// Filler for one reel with the drawn reward in the middle cell of its middle page. For a blank,
    /// that cell takes a random symbol from the upper half of the list on the last reel and from the
    /// lower half on the others, so the pay line never shows three equal symbols.
    /// </summary>
    public SlotsRewardType[][] GetRandomTypeData_Result(int rectid)
    {
        var pages = RandomPages();
        var type = currentReward?.reward_type ?? SlotsRewardType.none;
        var middle = pages[staticRectCount / 2];
        var half = RewardTypes.Length / 2;
        if (type != SlotsRewardType.none) middle[itemCount / 2] = type;
        else if (rectid == singleRectCount - 1) middle[itemCount / 2] = RewardTypes[DrawInt(half, RewardTypes.Length)];
        else middle[itemCount / 2] = RewardTypes[DrawInt(0, half)];
        return pages;
    }

    private SlotsRewardType[][] RandomPages()
    {
        var pages = new SlotsRewardType[staticRectCount][];
        for (var j = 0; j < staticRectCount; j++)
        {
            pages[j] = new SlotsRewardType[itemCount];
            for (var k = 0; k < itemCount; k++) pages[j][k] = RewardTypes[RandomAIndex()];
        }
        return pages;
    }

    /// <summary>A position in the symbol list: a fruit 21 times in 100, otherwise one of the symbols before the first fruit.</summary>
    public int RandomAIndex()
    {
        var f = Math.Max(0, Array.IndexOf(RewardTypes, SlotsRewardType.fruit1));
        var r = DrawInt(0, 100);
        return r >= FruitChancePercent ? DrawInt(0, f) : DrawInt(f, RewardTypes.Length);
    }
}
