/*
 * Asks the player for a star rating and decides whether it leads to the game's page or only counts
 * as put off. InitElement finds the parts and wires the buttons, ShowEvaluate checks the stored
 * state and the page address, and Present resets the stars and opens the dialog. PickStar has to
 * come before Rate, because it sets goldCount and enables the rate button. Later, Escape and a low
 * rating all add one to the stored count, and each way out goes through Close, which fades the
 * dialog before hiding it.
 */
using Marlow.Engine;
using Marlow.Game.Bridge;
using Marlow.Game.Gameplay;
using Marlow.Game.Support;

namespace Marlow.Game.UI;

/// <summary>
/// The rating request after a few perfect rounds. Putting it off counts; it is shown while the count is at
/// most 1, so at most twice, and never again after a rating of 4 or 5 stars, which opens the game's own
/// page. Without a page in the settings there is nowhere to rate the game, and the request is not made.
/// </summary>
public sealed class EvaluatePanel : UIBaseElement
{
    public const string RateStateKey = "Marlow_RateState";
    /// <summary>
    /// The same number that two postponements reach, so the single test RateState &gt; 1 covers
    /// both a good rating and a second refusal.
    /// </summary>
    public const int RatedState = 2;
    public const int StoreStars = 4;
    public const float PanelFadeSeconds = 0.15f;
    public const float MaskFadeSeconds = 0.3f;
    public const string StarGray = "MainUI/Evaluate/star_gray";
    public const string StarGold = "MainUI/Evaluate/star_gold";

    public Text? titleText, fiveStarText, productsText;
    public Button? laterBtn, rateBtn;
    public Image? blackMask;
    public CanvasGroup? panelCg;
    /// <summary>
    /// Kept in the order of the row, since a star's place in this list is the index its click hands
    /// to PickStar.
    /// </summary>
    public readonly List<Button> stars = new();
    public Sprite? starGray, starGold;
    public int goldCount;

    private DialogFade? _fade;

    public static int RateState
    {
        get => PlayerPrefs.GetInt(RateStateKey, 0);
        set => PlayerPrefs.SetInt(RateStateKey, value);
    }

    public override void InitElement(Transform parent)
    {
        MaskControl = true;
        titleText = Transform.Find<Text>("root/panel/title_text");
        fiveStarText = Transform.Find<Text>("root/panel/5star_text");
        productsText = Transform.Find<Text>("root/panel/products_text");
        laterBtn = Transform.Find<Button>("root/panel/later_btn");
        rateBtn = Transform.Find<Button>("root/panel/rate_btn");
        blackMask = Transform.Find<Image>("blackMask");
        panelCg = Transform.Find("root/panel")?.GameObject.GetOrAddComponent<CanvasGroup>();
        _fade = new DialogFade(this, blackMask, new DialogFade.Group(panelCg, PanelFadeSeconds));
        if (titleText != null) titleText.Content = TextGetter.Get(31001);
        if (fiveStarText != null) fiveStarText.Content = TextGetter.Get(30012);
        if (productsText != null) productsText.Content = TextGetter.Get(30013);
        starGray = ResLoad.GetSprite(StarGray);
        starGold = ResLoad.GetSprite(StarGold);
        if (Transform.Find("root/panel/stars") is { } row)
            foreach (var child in row.Children)
                if (child.GameObject.GetComponent<Button>() is { } star)
                {
                    // A variable of its own in each pass, so the listener keeps this star's index
                    // and not the final count. Read before Add, it starts at 0, and a child
                    // without a Button leaves no gap in the numbering.
                    var index = stars.Count;
                    stars.Add(star);
                    star.OnClick.AddListener(() => PickStar(index));
                }
        laterBtn?.OnClick.AddListener(Later);
        rateBtn?.OnClick.AddListener(Rate);
        RegisterCMD(UICommands.ShowEvaluate, _ => ShowEvaluate());
        GameObject.SetActive(false);
    }

    public void ShowEvaluate()
    {
        if (RateState > 1 || BuildLinks.GamePage.Length == 0) return;
        Present();
    }

    /// <summary>Opens the request as it is shown to a player (the screenshot tour shows it so, whatever the settings).</summary>
    public void Present()
    {
        GameObject.SetActive(true);
        OpenUI();
        _fade?.In(UIManager.Instance?.BlackMaskColor ?? UiSkin.Dim, MaskFadeSeconds);
        Track("evaluation");
        goldCount = 0;
        // -1 lies before the first index, so the whole row turns gray. With goldCount at 0 and the
        // rate button off, no choice from an earlier showing can be sent.
        PaintStars(-1);
        if (rateBtn != null) rateBtn.Interactable = false;
    }

    public void PickStar(int index)
    {
        PaintStars(index);
        // The index counts from zero: the fourth star has index 3 and gives 4, just enough to
        // reach StoreStars.
        goldCount = index + 1;
        if (rateBtn != null) rateBtn.Interactable = true;
    }

    private void PaintStars(int lastGold)
    {
        for (var i = 0; i < stars.Count; i++)
            if (stars[i].GameObject.GetComponent<Image>() is { } img)
            {
                var gold = i <= lastGold;
                var sprite = gold ? starGold : starGray;
                // Without the sprite, the colour alone tells the picked stars from the rest.
                if (sprite != null) img.Sprite = sprite;
                else img.Color = gold ? Color.FromBytes(0xFF, 0xC8, 0x2E) : UiSkin.Muted;
            }
    }

    public void Later()
    {
        RateState += 1;
        Close();
    }

    public void Rate()
    {
        Track("evaluation_" + goldCount + "rate");
        CorvidDebug.Log("rate us click, " + goldCount + " stars");
        // One to three stars count as a postponement: the page stays closed, and the request can
        // come back only if the stored count was still 0.
        if (goldCount < StoreStars)
        {
            Later();
            return;
        }
        RateState = RatedState;
        SystemPages.Open(BuildLinks.GamePage);
        Close();
    }

    private void Close()
    {
        // Hide goes to the fade as its callback, because switching the object off first would cut
        // the fade short.
        if (_fade != null) _fade.Out(PanelFadeSeconds, Hide);
        else Hide();
    }

    private void Hide()
    {
        CloseUI();
        GameObject.SetActive(false);
    }

    private static void Track(string name)
    {
        if (GameManager.Instance?.util is { } util) util.TrackEvent(name);
        else OrvanUtils.TrackEvent(name);
    }

    public override bool CloseOnEscape => true;

    public override void OnEscape() => Later();
}
