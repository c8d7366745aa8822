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

    public MainUIModul? Mgr;
    public Text? titleText, getBallDes1Text, getBallDes2Text;
    public Button? getBallBtn, noThanksBtn;
    public bool isAdClick;
    public Image? _blackMask;
    public CanvasGroup? _panelCg;

    private Sequence? _fade;

    /// <summary>True from the open until the close has begun.</summary>
    public bool IsOpen { get; private set; }

    public override void InitElement(Transform parent)
    {
        Mgr = parent.GameObject.GetComponent<MainUIModul>();
        titleText = Find<Text>("root/panel/title_text");
        getBallDes1Text = Find<Text>("root/panel/getBallDes1_text");
        getBallDes2Text = Find<Text>("root/panel/getBallDes2_text");
        getBallBtn = Find<Button>("root/panel/getBall_btn");
        noThanksBtn = Find<Button>("root/noThanks_btn");
        _blackMask = Find<Image>("blackMask");
        _panelCg = Transform.Find("root/panel")?.GameObject.GetOrAddComponent<CanvasGroup>();
        if (_panelCg != null) _panelCg.Alpha = 1f;
        getBallBtn?.OnClick.AddListener(WatchVideo);
        noThanksBtn?.OnClick.AddListener(Close);
        GameObject.SetActive(false);
        // While open, the field takes no touches: the panel sits on the shared dim of the modal panels.
        MaskControl = true;
        RegisterCMD(UICommands.GetBallPanelOpen, _ => { if (!IsOpen) Open(); });
        RegisterCMD(UICommands.SetGetBallChance, SetChance);
    }

    private T? Find<T>(string path) where T : class => Transform.Find(path)?.GameObject.GetComponent<T>();

    private void SetChance(object[] args)
    {
        if (getBallDes2Text != null) getBallDes2Text.Content = TextGetter.Get(HealthHandler.VideosLeftTextId) + UiArgs.Text(args, 0);
    }

    public void Open()
    {
        _fade?.Kill();
        IsOpen = true;
        var mask = UIManager.Instance?.BlackMaskColor ?? UiSkin.Dim;
        if (_panelCg != null) _panelCg.Alpha = 0f;
        if (_blackMask != null) _blackMask.Color = mask.WithAlpha(0f);
        _fade = Tweens.Sequence().SetTarget(this);
        if (_panelCg != null) _fade.Join(_panelCg.DOFade(1f, PanelFadeSeconds));
        if (_blackMask != null) _fade.Join(_blackMask.DOColor(mask, MaskFadeInSeconds));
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
        _fade?.Kill();
        _fade = Tweens.Sequence().SetTarget(this);
        if (_panelCg != null) _fade.Join(_panelCg.DOFade(0f, PanelFadeSeconds));
        if (_blackMask != null) _fade.Join(_blackMask.DOFade(0f, MaskFadeOutSeconds));
        _fade.AppendCallback(Hide);
    }

    private void Hide()
    {
        CloseUI();
        GameObject.SetActive(false);
    }

    public override bool CloseOnEscape => true;

    public override void OnEscape() => Close();
}
