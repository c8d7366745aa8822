using System.Globalization;
using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Gameplay;
using Marlow.Game.Support;

namespace Marlow.Game.UI;

/// <summary>
/// The start-up screen: a bar that moves by the server chain's real steps, with its percentage, and,
/// when a step keeps failing, a card that says what is wrong with Retry and Quit while the chain goes
/// on retrying quietly. It leaves when the game starts.
/// </summary>
public sealed class LoadingPanel : UIBaseElement
{
    public const int TipTextId = 33001;
    /// <summary>How long the bar takes to reach a step just done.</summary>
    public const float StepSeconds = 0.25f;
    /// <summary>While a step is under way the bar may go this share of the way to the next one, no further.</summary>
    public const float InFlightShare = 0.5f;
    public const string OfflineTitle = "Can't start the game";
    public const string RetryingText = "Trying again every few seconds…";
    public const string ConnectingText = "Connecting…";
    /// <summary>The artwork that fills the screen; a window shows it alone until the game's first frame.</summary>
    public const string ArtworkSprite = "UI/loading_bg";
    /// <summary>The colour around the artwork in windows of another shape.</summary>
    public static Color LetterboxColor => UiSkin.Ink;

    public Image? slider;
    public Text? progressText, tipText;
    public GameObject? offlineCard;
    public Text? offlineReason, offlineStatus;
    public Button? retryBtn, quitBtn;

    /// <summary>The server chain's steps as this screen follows them.</summary>
    public StartupProgress Startup { get; } = new();

    /// <summary>The bar's value, 0 to 1.</summary>
    public float Value { get; private set; }

    private Sequence? _bar;
    // After a press of Retry the card says it is trying, and the button rests, for at least this long.
    public const float TryingSeconds = 1.5f;
    private Sequence? _trying;

    /// <summary>Whether the card is showing a try the player asked for.</summary>
    public bool Trying => _trying != null;

    public override void InitElement(Transform parent)
    {
        slider = Transform.Find<Image>("root/Slider/fill");
        progressText = Transform.Find<Text>("root/Slider/progress");
        tipText = Transform.Find<Text>("root/tipText");
        offlineCard = Transform.Find("root/offline")?.GameObject;
        offlineReason = Transform.Find<Text>("root/offline/reason_text");
        offlineStatus = Transform.Find<Text>("root/offline/status_text");
        retryBtn = Transform.Find<Button>("root/offline/retryBtn");
        quitBtn = Transform.Find<Button>("root/offline/quitBtn");
        if (tipText != null) tipText.Content = Autoplay.LaunchOptions.LoadingNote ?? TextGetter.Get(TipTextId);
        offlineCard?.SetActive(false);
        retryBtn?.OnClick.AddListener(Retry);
        quitBtn?.OnClick.AddListener(Application.Quit);
        Startup.Changed += OnStartupChanged;
        SetValue(0f);
        RegisterCMD(UICommands.LoadingPanelOpen, _ => Open());
        RegisterCMD(UICommands.LoadingPanelClose, _ => Close());
        RegisterCMD(UICommands.LoadingProgress, LoadingProgress);
    }

    public void Open()
    {
        GameObject.SetActive(true);
        OpenUI();
        Startup.Attach(GameManager.Instance?.util);
    }

    public void Close()
    {
        _bar?.Kill();
        offlineCard?.SetActive(false);
        CloseUI();
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Replaces the running move with one from the bar's current value to the target, linear, and then,
    /// when a callback comes with it, waits the interval and calls it. Until the start-up is done a move
    /// without a callback stops short of the next step, so that the bar never runs ahead of the chain.
    /// </summary>
    private void LoadingProgress(object[] args)
    {
        var target = UiArgs.Float(args, 0);
        var seconds = UiArgs.Float(args, 1);
        var callback = UiArgs.Has(args, 2) ? args[2] as Action : null;
        var interval = UiArgs.Has(args, 3) ? UiArgs.Float(args, 3) : 0f;
        if (callback == null && !Startup.Completed)
        {
            // While a step fails the bar stands where it is.
            if (Startup.FailuresInARow > 0) return;
            target = Math.Max(Value, Math.Min(target, Ceiling()));
        }
        MoveBar(target, seconds, callback, interval);
    }

    private void MoveBar(float target, float seconds, Action? callback = null, float interval = 0f)
    {
        _bar?.Kill();
        _bar = Tweens.Sequence()
            .Append(Tweens.To(() => Value, SetValue, target, seconds).SetEase(Ease.Linear))
            .SetTarget(this);
        if (callback != null) _bar.AppendInterval(interval).AppendCallback(callback);
    }

    // As far as the bar may go now: the last step done, and part of the way to the next.
    private float Ceiling()
    {
        var fractions = StartupProgress.StepFractions;
        var reached = Startup.Reached;
        if (Startup.StepsDone + 1 >= fractions.Length) return reached;
        return reached + (fractions[Startup.StepsDone + 1] - reached) * InFlightShare;
    }

    private void OnStartupChanged()
    {
        // A step done moves the bar on to it; a failure stops it where it stands until a step goes through.
        if (Startup.FailuresInARow > 0) _bar?.Kill();
        else if (Value < Startup.Reached && !Startup.Completed) MoveBar(Startup.Reached, StepSeconds);
        var offline = Startup.Offline;
        // The failure that brings the card is the first the player is not told of by a notice: the card tells it.
        if (GameManager.Instance?.innerMessageCenter is { } chain)
            chain.QuietStartupRetries = !Startup.Completed && Startup.FailuresInARow >= StartupProgress.OfflineAfterFailures - 1;
        if (offlineCard != null && offlineCard.ActiveSelf != offline)
        {
            offlineCard.SetActive(offline);
            tipText?.GameObject.SetActive(!offline);
        }
        if (!offline) return;
        if (offlineReason != null) offlineReason.Content = Startup.Reason;
        if (offlineStatus != null && !Trying) offlineStatus.Content = RetryingText;
    }

    /// <summary>Runs the waiting step now; the quiet retries go on if it fails again.</summary>
    public void Retry()
    {
        var chain = GameManager.Instance?.innerMessageCenter;
        if (chain == null || !chain.RetryStartupNow()) return;
        // A refusal can come back at once: the try stays on the card long enough to be seen.
        if (offlineStatus != null) offlineStatus.Content = ConnectingText;
        if (retryBtn != null) retryBtn.Interactable = false;
        _trying?.Kill();
        _trying = Tweens.Sequence().AppendInterval(TryingSeconds).AppendCallback(EndTrying).SetUpdate(true).SetTarget(this);
    }

    private void EndTrying()
    {
        _trying = null;
        if (retryBtn != null) retryBtn.Interactable = true;
        if (offlineStatus != null && Startup.Offline) offlineStatus.Content = RetryingText;
    }

    private void SetValue(float value)
    {
        Value = value;
        if (slider != null) slider.FillAmount = value;
        if (progressText != null) progressText.Content = (value * 100f).ToString("0.#", CultureInfo.CurrentCulture) + "%";
    }

    // A run that ends before the game ever got past the server counts as one that failed.
    protected override void OnApplicationQuit()
    {
        if (Startup.Failures > 0 && !Startup.Completed)
            Debug.LogError("The game ended before its start-up went through: " + Startup.Reason);
    }

    /// <summary>
    /// The card the screen shows when the start-up keeps failing ("root/offline"): a title, the reason,
    /// a line on the retries, and the Retry and Quit buttons. Sizes in reference pixels.
    /// </summary>
    public static void BuildOfflineCard(RectTransform body)
    {
        var card = UiFactory.Rect(body, "offline", new Vector2(900f, 600f), new Vector2(0f, -190f));
        UiSkin.Image(card, "UI/panel_dark", UiSkin.Ink.WithAlpha(0.94f), raycast: true);
        var title = UiFactory.Rect(card, "title_text", new Vector2(820f, 90f), new Vector2(0f, 228f));
        UiSkin.Label(title, OfflineTitle, 56, UiSkin.Title);
        var reason = UiFactory.Rect(card, "reason_text", new Vector2(800f, 230f), new Vector2(0f, 66f));
        var reasonText = UiSkin.Label(reason, "", 40, Color.White);
        reasonText.Bold = false;
        reasonText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var status = UiFactory.Rect(card, "status_text", new Vector2(800f, 60f), new Vector2(0f, -88f));
        var statusText = UiSkin.Label(status, "", 34, UiSkin.Muted, outline: false);
        statusText.Bold = false;
        UiSkin.Button(card, "retryBtn", new Vector2(360f, 128f), new Vector2(-200f, -200f), "UI/button_green", UiSkin.Green, "Retry", 52);
        UiSkin.Button(card, "quitBtn", new Vector2(360f, 128f), new Vector2(200f, -200f), "UI/button_secondary", UiSkin.Secondary, "Quit", 52);
    }
}
