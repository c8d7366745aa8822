/*
 * Shows gains in two independent displays, one for a round's coins and dollars and one for a
 * single prize, both started by HUD commands. GetFloatAward sends up to two groups through Flight
 * to the counters that CounterPosition finds. GetSlotFloatAward dresses one group by prize type,
 * lets it rise and plays a burst towards the matching HUD part. Both first finish their own
 * earlier display, then reset their groups with Place, and keep the new sequence so that the next
 * call can finish it in turn.
 */
using System.Globalization;
using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Support;

namespace Marlow.Game.UI;

/// <summary>
/// The floating award: a round's or a prize's gain appears over the field, hops, waits a moment and
/// flies into its counter in the top bar; the caller's callback runs when the flights are done.
/// </summary>
public sealed class FloatAward : UIBaseElement
{
    public const string ResourceName = "HUD/FloatAward";

    // Scene values of the display.
    public const float HopHeight = 50f;
    /// <summary>
    /// With the stored wait of 0.6, a flight lasts 0.1 + 0.2 + 0.6 + 0.3 = 1.2 seconds.
    /// </summary>
    public const float HopUpSeconds = 0.1f;
    public const float HopDownSeconds = 0.2f;
    public const float FlySeconds = 0.3f;
    public const float FlyEndScale = 0.1f;
    public const float SlotRise = 20f;
    public const float SlotRiseSeconds = 0.5f;
    /// <summary>
    /// The coin and dollar rests are 140 apart and the groups 120 high, so the two rows stay clear
    /// of each other; the prize's rest lies midway between them.
    /// </summary>
    public static readonly Vector2 CoinRest = new(0f, 260f);
    public static readonly Vector2 DollarRest = new(0f, 120f);
    public static readonly Vector2 SlotRest = new(0f, 190f);
    /// <summary>Where the top bar's coin and dollar counters stand, in HUD units from the centre, when the bar is not there.</summary>
    public static readonly Vector2 CoinCounterSpot = new(-300f, 880f);
    public static readonly Vector2 DollarCounterSpot = new(300f, 880f);
    /// <summary>
    /// Both counter paths are searched from the HUD layer, not from this panel.
    /// </summary>
    public const string CoinTextPath = "TopBar/root/" + PartNames.CoinTextPath;
    public const string DollarTextPath = "TopBar/root/" + PartNames.DollarTextPath;

    // Prize kinds by their numbers.
    private const int BallPrize = 2;
    /// <summary>
    /// The coin and dollar ranges include both ends: 3 to 5 are coins, 6 to 8 dollars. Numbers
    /// above LastPlainPrize are treated as fruit prizes and fly to the fruit button.
    /// </summary>
    private const int FirstCoinPrize = 3;
    private const int LastCoinPrize = 5;
    private const int FirstDollarPrize = 6;
    private const int LastDollarPrize = 8;
    private const int LastPlainPrize = 100;

    public HUDUIModul? Mgr;
    public GameObject? coinFloat, dollarFloat, slotFloat;
    public Image? coinIconImg, dollarIconImg, slotIconImg;
    public Text? coinText, dollarText, slotText;
    public Vector3 coinOrgPos, dollarOrgPos, slotOrgPos;
    public TextGradient? coinGradient, dollarGradient, slotGradient;
    public Outline? coinOutline, dollarOutline, slotOutline;
    /// <summary>Seconds a gain stays in view before it flies (stored with the panel).</summary>
    public float interval1 = 0.6f;
    /// <summary>The burst that carries a prize to its counter.</summary>
    public Slots.SlotsAwardEffectParticle? slotsAwardEffectParticle;

    /// <summary>
    /// Kept apart from the prize's sequence, so a round and a prize can be on show at once and each
    /// finishes only its own predecessor.
    /// </summary>
    private Sequence? _round;
    private Sequence? _slot;

    public override void InitElement(Transform parent)
    {
        Mgr = parent.GetComponent<HUDUIModul>();
        (coinFloat, coinIconImg, coinText, coinGradient, coinOutline) = Group("root/coinFloat");
        (dollarFloat, dollarIconImg, dollarText, dollarGradient, dollarOutline) = Group("root/dollarFloat");
        (slotFloat, slotIconImg, slotText, slotGradient, slotOutline) = Group("root/slotFloat");
        // The rests are read here, before any display has moved the groups; Place returns the
        // groups to them each time.
        coinOrgPos = coinFloat?.Transform.LocalPosition ?? Vector3.Zero;
        dollarOrgPos = dollarFloat?.Transform.LocalPosition ?? Vector3.Zero;
        slotOrgPos = slotFloat?.Transform.LocalPosition ?? Vector3.Zero;
        slotsAwardEffectParticle ??= GetComponentInChildren<Slots.SlotsAwardEffectParticle>(includeInactive: true);

        var ui = UIManager.Instance;
        if (ui != null)
        {
            Paint(coinText, coinGradient, coinOutline, ui.CoinColor, ui.coinAwardEffectTopColor, ui.coinAwardEffectBottomColor, ui.outLineColor);
            Paint(dollarText, dollarGradient, dollarOutline, ui.DollarColor, ui.dollarAwardEffectTopColor, ui.dollarAwardEffectBottomColor, ui.outLineColor);
            // Only the outline is set for the prize group, since its text and gradient colours
            // depend on the prize and are chosen by Dress.
            if (slotOutline != null) slotOutline.EffectColor = ui.outLineColor;
        }
        coinFloat?.SetActive(false);
        dollarFloat?.SetActive(false);
        slotFloat?.SetActive(false);

        RegisterCMD(UICommands.GetFloatAward, GetFloatAward);
        RegisterCMD(UICommands.GetSlotFloatAward, GetSlotFloatAward);
    }

    /// <summary>The round's coins and dollars fly, side by side, into their counters; then the callback.</summary>
    public void GetFloatAward(object[] args)
    {
        // The two amounts are required and may come as any type Convert can turn into a float; the
        // callback in the third place is optional.
        var coins = Convert.ToSingle(args[0], CultureInfo.InvariantCulture);
        var dollars = Convert.ToSingle(args[1], CultureInfo.InvariantCulture);
        var callback = args.Length > 2 ? args[2] as Action : null;
        Debug.Log("Get float awards, coin is " + coins.ToString(CultureInfo.InvariantCulture) + ", dollar is " + dollars.ToString(CultureInfo.InvariantCulture));

        // This must come before Place: completing the old flight leaves its groups at the
        // counters, shrunk and hidden, which would undo the new set-up.
        FinishEarlier(_round);
        Place(coinFloat, coinOrgPos, coins != 0f);
        Place(dollarFloat, dollarOrgPos, dollars != 0f);
        // Coins lose their fraction rather than being rounded, so 12.9 is shown as 12.
        if (coins != 0f && coinText != null) coinText.Content = "+ " + Math.Truncate(coins).ToString("N0", CultureInfo.CurrentCulture);
        if (dollars != 0f && dollarText != null) dollarText.Content = "+ " + HudNumbers.Dollars(Economy.ExactMoney.Of(dollars));

        // The flights are built only for amounts other than zero. With both at zero the sequence
        // holds nothing but the callback, which therefore still runs.
        var seq = Tweens.Sequence().SetTarget(this);
        var any = false;
        if (coins != 0f && coinFloat != null)
        {
            seq.Append(Flight(coinFloat, coinOrgPos, CounterPosition(CoinTextPath, CoinCounterSpot)));
            any = true;
        }
        if (dollars != 0f && dollarFloat != null)
        {
            var flight = Flight(dollarFloat, dollarOrgPos, CounterPosition(DollarTextPath, DollarCounterSpot));
            // Join starts the dollars together with the coins, so both take the time of one
            // flight; without coins there is nothing to join, and the dollars are appended.
            if (any) seq.Join(flight);
            else seq.Append(flight);
        }
        if (callback != null) seq.AppendCallback(() => callback());
        _round = seq;
    }

    /// <summary>A prize's gain rises over its counter and the callback follows; with the slot panel open only the wait remains.</summary>
    public void GetSlotFloatAward(object[] args)
    {
        var type = Convert.ToInt32(args[0], CultureInfo.InvariantCulture);
        // The value is turned into text with the current culture, the same one the dollar branch
        // uses to parse it back.
        var valueText = Convert.ToString(args[1], CultureInfo.CurrentCulture) ?? "";
        var callback = args.Length > 2 ? args[2] as Action : null;
        var inSlotPanel = args.Length > 3 && args[3] is true;

        FinishEarlier(_slot);
        // The group is reset but kept hidden, because with the slot panel open it is not shown at
        // all.
        Place(slotFloat, slotOrgPos, false);
        if (inSlotPanel)
        {
            // The burst flies to the slot panel's own counter here, and the callback waits only
            // interval1, without the rise.
            slotsAwardEffectParticle?.PlayWithTarget(UIManager.Instance?.mainUI?.slotTwoDPanel?.CounterFor((Slots.SlotsRewardType)type), (Slots.SlotsRewardType)type);
            var wait = Tweens.Sequence().SetTarget(this).AppendInterval(interval1);
            if (callback != null) wait.AppendCallback(() => callback());
            _slot = wait;
            return;
        }

        var ui = UIManager.Instance;
        var icon = PrizeIcon.Of((Slots.SlotsRewardType)type);
        // Type 2 and types above 100 take the perfect colours, 3 to 5 the coin's and 6 to 8 the
        // dollar's. What is left, such as 1 or 9, gets the coin gradient and keeps the text colour
        // it had.
        if (type > LastPlainPrize || type == BallPrize)
            Dress(icon, Color.White, ui?.perfectTopColor, ui?.perfectBottomColor);
        else if (type is >= FirstCoinPrize and <= LastCoinPrize)
            Dress(icon, ui?.CoinColor, ui?.coinAwardEffectTopColor, ui?.coinAwardEffectBottomColor);
        else if (type is >= FirstDollarPrize and <= LastDollarPrize)
        {
            Dress(icon, ui?.DollarColor, ui?.dollarAwardEffectTopColor, ui?.dollarAwardEffectBottomColor);
            // Text that does not parse as a number is shown as it came.
            if (float.TryParse(valueText, NumberStyles.Float, CultureInfo.CurrentCulture, out var dollars))
                valueText = HudNumbers.Dollars(Economy.ExactMoney.Of(dollars));
        }
        else Dress(icon, null, ui?.coinAwardEffectTopColor, ui?.coinAwardEffectBottomColor);

        if (slotText != null) slotText.Content = "+" + valueText;
        slotFloat?.SetActive(true);
        // Played before the sequence is built, so the burst and the rise start together.
        slotsAwardEffectParticle?.PlayWithTarget(HudCounterFor(type), (Slots.SlotsRewardType)type);
        var seq = Tweens.Sequence().SetTarget(this);
        // InBack dips a little below the rest before it climbs. With the stored wait the group
        // hides after 0.5 + 0.6 = 1.1 seconds, and the callback follows.
        if (slotFloat != null) seq.Append(slotFloat.Transform.DOLocalMoveY(slotOrgPos.Y + SlotRise, SlotRiseSeconds).SetEase(Ease.InBack));
        seq.AppendInterval(interval1).AppendCallback(() => slotFloat?.SetActive(false));
        if (callback != null) seq.AppendCallback(() => callback());
        _slot = seq;
    }

    /// <summary>Where a prize's burst flies on the HUD: the fruit button, the ball stock's bar or a counter's background.</summary>
    private static Transform? HudCounterFor(int type)
    {
        // Any missing link on the way to the HUD part makes the result null instead of failing.
        var bar = UIManager.Instance?.hud?.topBar;
        if (type > LastPlainPrize) return bar?.fruitBtn?.Transform;
        if (type == BallPrize) return UIManager.Instance?.hud?.health?.fill_fill?.Transform.Parent;
        if (type is >= FirstDollarPrize and <= LastDollarPrize) return bar?.dollarText?.Transform.Parent;
        // Coins end here, and so do the types outside the other ranges.
        return bar?.coinText?.Transform.Parent;
    }

    /// <summary>
    /// A display still under way when the next one comes ends at once, its callback included: that
    /// callback credits the gain or ends the round, and must not be dropped.
    /// </summary>
    private static void FinishEarlier(Sequence? running)
    {
        running.Complete(withCallbacks: true);
        running.Kill();
    }

    /// <summary>
    /// The hop moves in local units, but the flight to the counter uses a world position, since the
    /// counter lies under another parent. That target is fixed when the flight is built, so a
    /// counter that moves afterwards is not followed. The group ends at a tenth of its size and
    /// hidden, and stays so until Place restores it.
    /// </summary>
    private Sequence Flight(GameObject group, Vector3 rest, Vector3 target)
    {
        var t = group.Transform;
        return Tweens.Sequence()
            .Append(t.DOLocalMoveY(rest.Y + HopHeight, HopUpSeconds))
            .Append(t.DOLocalMoveY(rest.Y, HopDownSeconds))
            .AppendInterval(interval1)
            .Append(t.DOMove(target, FlySeconds))
            .Join(t.DOScale(FlyEndScale, FlySeconds))
            .AppendCallback(() => group.SetActive(false));
    }

    /// <summary>The world position of a top-bar counter, or of the spot where it will stand.</summary>
    private Vector3 CounterPosition(string path, Vector2 spot)
    {
        var layer = Mgr?.Transform ?? Transform.Parent;
        // A counter that is absent or inactive is replaced by the fixed spot, converted from the
        // layer's units to world space.
        if (layer?.Find(path) is { } counter && counter.GameObject.ActiveInHierarchy) return counter.Position;
        return (layer ?? Transform).TransformPoint(new Vector3(spot, 0f));
    }

    /// <summary>
    /// Undoes what an earlier display left behind, position and scale alike, before the group is
    /// shown or kept hidden.
    /// </summary>
    private static void Place(GameObject? group, Vector3 rest, bool show)
    {
        if (group == null) return;
        group.Transform.LocalPosition = rest;
        group.Transform.LocalScale = Vector3.One;
        group.SetActive(show);
    }

    private void Dress(Sprite? icon, Color? textColor, Color? top, Color? bottom)
    {
        if (slotIconImg != null) slotIconImg.Sprite = icon;
        // A null colour leaves the text as the previous prize painted it; the gradient likewise
        // changes only when both of its colours are given.
        if (slotText != null && textColor is { } c) slotText.Color = c;
        if (slotGradient != null && top is { } t && bottom is { } b)
        {
            slotGradient.TopColor = t;
            slotGradient.BottomColor = b;
        }
    }

    private static void Paint(Text? text, TextGradient? gradient, Outline? outline, Color color, Color top, Color bottom, Color line)
    {
        if (text != null) text.Color = color;
        if (gradient != null)
        {
            gradient.TopColor = top;
            gradient.BottomColor = bottom;
        }
        if (outline != null) outline.EffectColor = line;
    }

    /// <summary>
    /// A missing group or part comes back as null, and the displays skip what is null. The child
    /// names must be the ones BuildGroup gives.
    /// </summary>
    private (GameObject?, Image?, Text?, TextGradient?, Outline?) Group(string path)
    {
        var group = Transform.Find(path)?.GameObject;
        var icon = group?.Transform.Find<Image>("icon");
        var text = group?.Transform.Find<Text>("text");
        return (group, icon, text, text?.GameObject.GetComponent<TextGradient>(), text?.GameObject.GetComponent<Outline>());
    }

    /// <summary>Builds "HUD/FloatAward": three groups of an icon and an outlined gradient text, over the middle of the field.</summary>
    public static GameObject BuildPrefab()
    {
        // The component sits on the panel itself, so the group paths in InitElement start at
        // "root".
        var panel = UiFactory.Stretch(null, "FloatAward");
        panel.GameObject.AddComponent<FloatAward>();
        var root = UiFactory.Stretch(panel, "root");
        BuildGroup(root, "coinFloat", CoinRest, "coin_icon");
        BuildGroup(root, "dollarFloat", DollarRest, "dollar_icon");
        // The coin icon is only a first picture; Dress replaces it for the prize being shown.
        BuildGroup(root, "slotFloat", SlotRest, "coin_icon");
        Slots.SlotPrefabs.BuildAwardBurst(root);
        return panel.GameObject;
    }

    private static void BuildGroup(RectTransform root, string name, Vector2 rest, string icon)
    {
        var group = UiFactory.Rect(root, name, new Vector2(520f, 120f), rest);
        var img = UiFactory.Rect(group, "icon", new Vector2(100f, 100f), new Vector2(-170f, 0f));
        UiFactory.Image(img, SpriteGetter.GetSprite(ResLoad.COMMON_SPRITES + "/" + icon)).RaycastTarget = false;
        var text = UiFactory.Rect(group, "text", new Vector2(380f, 120f), new Vector2(60f, 0f));
        // Left alignment keeps the start of the number beside the icon however long the amount
        // grows.
        UiFactory.Text(text, "", 84, Color.White, TextAnchor.MiddleLeft);
        text.GameObject.AddComponent<Outline>().EffectDistance = new Vector2(4f, -4f);
        text.GameObject.AddComponent<TextGradient>();
    }
}
