/*
 * Runs the offer panel from command to command: one command opens it, and while a video plays it
 * waits for one of two others. A started video leaves both buttons disabled and the global loading
 * on. The over command then lifts the loading and closes the panel, while the interrupt command
 * lifts it and enables the buttons for another try. Declining, by button or Esc, tells the slot
 * panel before closing. InitElement must run first, since it finds the parts and registers these
 * commands.
 */
using Marlow.Engine;
using Marlow.Game.Bridge;
using Marlow.Game.Gameplay;
using Marlow.Game.Net;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Slots;

/// <summary>
/// The offer after a blank spin: one free spin for watching a video. The way out ("no thanks")
/// appears only after a short wait, so the offer is seen first.
/// </summary>
public sealed class SlotsOncemore : UIBaseElement
{
    public const string ResourceName = "MainUI/SlotsOnceMore";
    public const int TitleTextId = 31002;
    public const int NoVideoTextId = 30007;
    public const float NoThanksDelaySeconds = 2f;
    public const float PanelFadeSeconds = 0.15f;
    public const float MaskFadeSeconds = 0.3f;
    public const float CloseFadeSeconds = 0.15f;
    public const string FirstClickEvent = "om_ad_only";
    public const string ClickEvent = "om_ad_click";
    public const string WatchEvent = "ad_watch";

    public MainUIModul? Mgr;
    public Button? onceMoreBtn, noThanksBtn;
    public CanvasGroup? _panelCg;
    public Image? _blackMask;
    public Text? _titleText;
    /// <summary>The video button was pressed since the offer opened.</summary>
    public bool isAdClick;

    /// <summary>
    /// Kept so that opening again or closing can cancel a wait still running.
    /// </summary>
    private Sequence? _noThanksDelay;
    private DialogFade? _fade;
    // A closing offer lets clicks through at once, while it is still fading out.
    private CanvasGroup? _clicks;

    public bool IsOpen => OpenCount > 0;

    public override void InitElement(Transform parent)
    {
        Mgr = parent.GameObject.GetComponent<MainUIModul>();
        onceMoreBtn = Transform.Find<Button>("root/panel/oncemore_btn");
        noThanksBtn = Transform.Find<Button>("root/" + PartNames.NoThanks);
        _panelCg = Transform.Find("root/panel")?.GameObject.GetOrAddComponent<CanvasGroup>();
        _blackMask = Transform.Find<Image>("blackMask");
        _fade = new DialogFade(this, _blackMask, new DialogFade.Group(_panelCg, PanelFadeSeconds));
        _titleText = Transform.Find<Text>("root/panel/title_text");
        _clicks = GameObject.GetOrAddComponent<CanvasGroup>();
        if (_titleText != null) _titleText.Content = TextGetter.Get(TitleTextId);
        MaskControl = true;
        onceMoreBtn?.OnClick.AddListener(WatchVideo);
        noThanksBtn?.OnClick.AddListener(NoThanks);
        RegisterCMD(UICommands.SlotsOncemore, _ => Open());
        RegisterCMD(UICommands.SlotsOncemore_Over, _ =>
        {
            UIManager.CallUICmd(UICommands.GlobalLoading, false);
            Close();
        });
        // The panel stays open and isAdClick stays true, so a retry does not count as a first
        // click.
        RegisterCMD(UICommands.SlotsOncemore_Interrupt, _ =>
        {
            UIManager.CallUICmd(UICommands.GlobalLoading, false);
            SetButtons(true);
        });
        GameObject.SetActive(false);
    }

    public void Open()
    {
        // A video that ran to its end closed the panel with both buttons still disabled, so each
        // opening enables them again.
        SetButtons(true);
        noThanksBtn?.GameObject.SetActive(false);
        // Without this, reopening 1.5 seconds into an earlier wait would show the button after 0.5
        // seconds instead of 2.
        _noThanksDelay?.Kill();
        _noThanksDelay = Tweens.Sequence().AppendInterval(NoThanksDelaySeconds)
            .AppendCallback(() => noThanksBtn?.GameObject.SetActive(true))
            .SetTarget(this);

        OpenUI();
        // Undoes what Close set, or a reopened offer would take no clicks.
        if (_clicks != null) _clicks.BlocksRaycasts = true;
        _fade?.In(UIManager.Instance?.BlackMaskColor ?? UiSkin.Dim, MaskFadeSeconds);
        GameObject.SetActive(true);
        PopIn("root/panel");
        isAdClick = false;
    }

    /// <summary>Asks for the video; one that cannot start leaves the offer usable with a notice.</summary>
    public void WatchVideo()
    {
        SetButtons(false);
        // Three presses in one opening send the first-click event once and the click event three
        // times.
        if (!isAdClick)
        {
            isAdClick = true;
            Track(FirstClickEvent);
        }
        Track(ClickEvent);
        var gm = GameManager.Instance;
        // A missing game manager or util counts as a video that did not start.
        var started = gm?.util?.PlayRewardVideoAds(ADType.oncemore, gm.videoBiding) ?? false;
        if (!started)
        {
            SetButtons(true);
            UIManager.CallUICmd(UICommands.ShowNotice, TextGetter.Get(NoVideoTextId));
            return;
        }
        UIManager.CallUICmd(UICommands.GlobalLoading, true);
        Track(WatchEvent);
    }

    /// <summary>Declined: the slot panel's buttons come back.</summary>
    public void NoThanks()
    {
        UIManager.CallUICmd(UICommands.SlotTwoD_OncemoreNothanks);
        Close();
    }

    public void Close()
    {
        CloseUI();
        if (_clicks != null) _clicks.BlocksRaycasts = false;
        // A close 1 second after opening would otherwise let the wait run out and show the button
        // on a closed panel.
        _noThanksDelay?.Kill();
        noThanksBtn?.GameObject.SetActive(false);
        // The object stays active through the fade and is switched off by its callback; without a
        // fade it goes at once.
        if (_fade != null) _fade.Out(CloseFadeSeconds, () => GameObject.SetActive(false));
        else GameObject.SetActive(false);
    }

    /// <summary>
    /// Sets only whether the buttons react; whether no-thanks is visible depends on its object
    /// being active.
    /// </summary>
    private void SetButtons(bool interactable)
    {
        if (onceMoreBtn != null) onceMoreBtn.Interactable = interactable;
        if (noThanksBtn != null) noThanksBtn.Interactable = interactable;
    }

    private static void Track(string name)
    {
        if (GameManager.Instance?.util is { } util) util.TrackEvent(name);
        else OrvanUtils.TrackEvent(name);
    }

    /// <summary>Esc declines, as the no-thanks button does once it shows.</summary>
    public override bool CloseOnEscape => noThanksBtn is { Interactable: true } b && b.GameObject.ActiveSelf;

    public override void OnEscape()
    {
        // Esc does nothing during the first 2 seconds, when the button is hidden, or while a video
        // has it disabled.
        if (CloseOnEscape) NoThanks();
    }
}
