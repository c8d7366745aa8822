using Marlow.Engine;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Newbie;

/// <summary>
/// The welcome panel, shown once per installation: the first time a round ends with an empty coin or
/// dollar balance. It cannot be dismissed at once, so a tap meant for the field does not close it
/// unread; after a moment "click anywhere" appears and any tap closes it.
/// </summary>
public sealed class FresherChecker : UIBaseElement
{
    /// <summary>The preference that says the panel was shown (1) on this installation.</summary>
    public const string _fresherSaveName = "Fresher";
    public const int ClickAnywhereTextId = 30008;
    /// <summary>Seconds before a tap may close the panel.</summary>
    public const float ClosableAfterSeconds = 1.5f;
    // The "click anywhere" line breathes while it waits for the tap.
    public const float BreatheSeconds = 0.9f;
    public const float BreatheLowAlpha = 0.45f;

    public HUDUIModul? Mgr;
    /// <summary>The full-screen mask: a tap anywhere closes the panel.</summary>
    public Button? closeBtn;
    public Text? clickAnywhereText;

    private Sequence? _delay;
    private Tween? _breathe;

    public static bool WasShown => PlayerPrefs.GetInt(_fresherSaveName, 0) != 0;

    public override void InitElement(Transform parent)
    {
        Mgr = parent.GameObject.GetComponent<HUDUIModul>();
        MaskControl = true;
        closeBtn = Transform.Find<Button>("blackMask");
        clickAnywhereText = Transform.Find<Text>("root/clickAnywhere_Text");
        if (clickAnywhereText != null)
        {
            clickAnywhereText.Content = TextGetter.Get(ClickAnywhereTextId);
            clickAnywhereText.GameObject.SetActive(false);
        }
        closeBtn?.OnClick.AddListener(CloseUI);
        RegisterCMD(UICommands.OpenFresher, _ => OpenFresherUI());
        GameObject.SetActive(false);
    }

    /// <summary>Opens the panel unless it was shown before on this installation.</summary>
    public void OpenFresherUI()
    {
        if (WasShown) return;
        GameObject.SetActive(true);
        OpenUI();
        PopIn();
        clickAnywhereText?.GameObject.SetActive(false);
        if (closeBtn != null) closeBtn.Interactable = false;
        PlayerPrefs.SetInt(_fresherSaveName, 1);
        _delay?.Kill();
        _delay = ValueTweens.DelayedCall(ClosableAfterSeconds, BecomeClosable);
    }

    private void BecomeClosable()
    {
        if (closeBtn != null) closeBtn.Interactable = true;
        if (clickAnywhereText == null) return;
        clickAnywhereText.GameObject.SetActive(true);
        _breathe?.Kill();
        clickAnywhereText.Color = clickAnywhereText.Color.WithAlpha(1f);
        if (!PlayerOptions.ReducedMotion)
            _breathe = clickAnywhereText.DOFade(BreatheLowAlpha, BreatheSeconds).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }

    /// <summary>Whether a tap closes the panel now.</summary>
    public bool Closable => OpenCount > 0 && closeBtn is { Interactable: true };

    public override void CloseUI()
    {
        _delay?.Kill();
        _breathe?.Kill();
        base.CloseUI();
        GameObject.SetActive(false);
    }

    public override bool CloseOnEscape => Closable;
}
