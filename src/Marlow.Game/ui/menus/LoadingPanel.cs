using System.Globalization;
using Marlow.Engine;
using Marlow.Game.Support;

namespace Marlow.Game.UI;

/// <summary>The start-up screen: a bar that the server chain moves towards targets, with its percentage.</summary>
public sealed class LoadingPanel : UIBaseElement
{
    public const int TipTextId = 33001;

    public Image? slider;
    public Text? progressText, tipText;

    /// <summary>The bar's value, 0 to 1.</summary>
    public float Value { get; private set; }

    private Sequence? _bar;

    public override void InitElement(Transform parent)
    {
        slider = Transform.Find("root/Slider/fill")?.GameObject.GetComponent<Image>();
        progressText = Transform.Find("root/Slider/progress")?.GameObject.GetComponent<Text>();
        tipText = Transform.Find("root/tipText")?.GameObject.GetComponent<Text>();
        if (tipText != null) tipText.Content = TextGetter.Get(TipTextId);
        SetValue(0f);
        RegisterCMD(UICommands.LoadingPanelOpen, _ => Open());
        RegisterCMD(UICommands.LoadingPanelClose, _ => Close());
        RegisterCMD(UICommands.LoadingProgress, LoadingProgress);
    }

    public void Open()
    {
        GameObject.SetActive(true);
        OpenUI();
    }

    public void Close()
    {
        _bar?.Kill();
        CloseUI();
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Replaces the running move with one from the bar's current value to the target, linear, and then,
    /// when a callback comes with it, waits the interval and calls it.
    /// </summary>
    private void LoadingProgress(object[] args)
    {
        var target = UiArgs.Float(args, 0);
        var seconds = UiArgs.Float(args, 1);
        var callback = UiArgs.Has(args, 2) ? args[2] as Action : null;
        var interval = UiArgs.Has(args, 3) ? UiArgs.Float(args, 3) : 0f;
        _bar?.Kill();
        _bar = DOTween.Sequence()
            .Append(DOTween.To(() => Value, SetValue, target, seconds).SetEase(Ease.Linear))
            .SetTarget(this);
        if (callback != null) _bar.AppendInterval(interval).AppendCallback(callback);
    }

    private void SetValue(float value)
    {
        Value = value;
        if (slider != null) slider.FillAmount = value;
        if (progressText != null) progressText.Content = (value * 100f).ToString("0.#", CultureInfo.CurrentCulture) + "%";
    }
}
