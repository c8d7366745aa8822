using System.Globalization;
using Marlow.Engine;
using Marlow.Game.Bridge;
using Marlow.Game.Gameplay;
using Marlow.Game.Net;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Health;

/// <summary>
/// The offer of a rewarded video for more balls, opened when the stock is empty: how many balls a video
/// gives and how many videos are left today, a watch button and a "no thanks".
/// </summary>
public sealed class GetBallPanel : UIBaseElement
{
    public const string ResourceName = "MainUI/GetBall";
    public const float PanelFadeSeconds = 0.15f;
    public const float MaskFadeInSeconds = 0.3f;
    public const float MaskFadeOutSeconds = 0.15f;
    public const string AdWatchEvent = "ad_watch";

    private const string PanelPath = "root/panel/";

    public MainUIModul? Mgr;
    public Text? titleText, getBallDes1Text, getBallDes2Text;
    public Button? getBallBtn, noThanksBtn;
    public bool isAdClick;
    public Image? _blackMask;
    public CanvasGroup? _panelCg;

    private DialogFade? _fade;

    /// <summary>True from the open until the close has begun.</summary>
    public bool IsOpen { get; private set; }

    public override void InitElement(Transform parent)
    {
        Mgr = parent.GameObject.GetComponent<MainUIModul>();
        titleText = Transform.Find<Text>(PanelPath + PartNames.GetBallTitle);
        getBallDes1Text = Transform.Find<Text>(PanelPath + PartNames.GetBallLine1);
        getBallDes2Text = Transform.Find<Text>(PanelPath + PartNames.GetBallLine2);
        getBallBtn = Transform.Find<Button>(PanelPath + PartNames.GetBallWatch);
        noThanksBtn = Transform.Find<Button>("root/" + PartNames.NoThanks);
        _blackMask = Transform.Find<Image>("blackMask");
        _panelCg = Transform.Find("root/panel")?.GameObject.GetOrAddComponent<CanvasGroup>();
        if (_panelCg != null) _panelCg.Alpha = 1f;
        _fade = new DialogFade(this, _blackMask, new DialogFade.Group(_panelCg, PanelFadeSeconds));
        getBallBtn?.OnClick.AddListener(WatchVideo);
        noThanksBtn?.OnClick.AddListener(Close);
        GameObject.SetActive(false);
        // While open, the field takes no touches: the panel sits on the shared dim of the modal panels.
        MaskControl = true;
        RegisterCMD(UICommands.GetBallPanelOpen, _ => { if (!IsOpen) Open(); });
        RegisterCMD(UICommands.SetGetBallChance, SetChance);
    }

    private void SetChance(object[] args)
    {
        if (getBallDes2Text != null) getBallDes2Text.Content = TextGetter.Get(HealthHandler.VideosLeftTextId) + UiArgs.Text(args, 0);
    }

    public void Open()
    {
        IsOpen = true;
        _fade?.In(UIManager.Instance?.BlackMaskColor ?? UiSkin.Dim, MaskFadeInSeconds);
        var perAd = HealthHandler.Instance?.recoverPerAd ?? 0;
        if (getBallDes1Text != null)
            getBallDes1Text.Content = string.Format(CultureInfo.CurrentCulture, TextGetter.Get(HealthHandler.PanelDescriptionTextId), perAd);
        GameObject.SetActive(true);
        OpenUI();
        isAdClick = false;
        noThanksBtn?.GameObject.SetActive(true);
    }

    /// <summary>The watch button: a rewarded video for balls, or the notice that none can play (the panel stays).</summary>
    public void WatchVideo()
    {
        if (!IsOpen) return; // a press during the closing fade
        var gm = GameManager.Instance;
        var first = !isAdClick;
        isAdClick = true;
        if (!AdsManager.PlayRewardVideo(ADType.healthAd, first, gm?.videoBiding ?? false, gm?.util))
        {
            UIManager.CallUICmd(UICommands.ShowNotice, TextGetter.Get(HealthHandler.NoVideoTextId));
            return;
        }
        UIManager.CallUICmd(UICommands.GlobalLoading, true);
        gm?.util?.TrackEvent(AdWatchEvent);
        Close();
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        noThanksBtn?.GameObject.SetActive(false);
        if (_fade != null) _fade.Out(MaskFadeOutSeconds, Hide);
        else Hide();
    }

    private void Hide()
    {
        CloseUI();
        GameObject.SetActive(false);
    }

    public override bool CloseOnEscape => true;

    public override void OnEscape() => Close();
}
