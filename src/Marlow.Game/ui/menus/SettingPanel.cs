/*
 * Builds its state from stored values rather than keeping any: the sound switch reads
 * AudioManager, and the other controls read PlayerOptions. InitElement must run first; it finds
 * the parts, wires the buttons, registers Open as a command and leaves the panel hidden. Open then
 * reads all settings afresh and snaps the handles into place before showing the panel. Each click
 * writes its setting first and then redraws from what was stored, through Slide for the three
 * switches and ShowOptions for the volume, aim and frame cap.
 */
using System.Globalization;
using System.Numerics;
using Marlow.Engine;
using Marlow.Game.Support;

namespace Marlow.Game.UI;

/// <summary>
/// The settings: the sound switch with its sliding handle, the terms and privacy pages, and the desktop
/// player's options (effect volume, aim style, background mute, frame cap, reduced motion).
/// </summary>
public sealed class SettingPanel : UIBaseElement
{
    public const float HandleSlideSeconds = 0.2f;
    public const string SwitchOnSprite = "UI/switch_on";
    public const string SwitchOffSprite = "UI/switch_off";

    /// <summary>
    /// The parts are nullable, and their uses below check for null, so a layout without one of them
    /// loses that control only.
    /// </summary>
    public Button? onoff, privacyBtn, termsBtn, backBtn;
    public Transform? handle, onPos, offPos;
    public Button? volumeDownBtn, volumeUpBtn, aimBtn, muteBtn, frameCapBtn;
    public Image? volumeFill;
    public Text? volumeText, aimText, frameCapText;
    public Transform? muteHandle, muteOnPos, muteOffPos;
    public Button? motionBtn;
    public Transform? motionHandle, motionOnPos, motionOffPos;

    public override void InitElement(Transform parent)
    {
        MaskControl = true;
        onoff = Transform.Find<Button>("root/panel/onoff");
        privacyBtn = Transform.Find<Button>("root/panel/privacyBtn");
        termsBtn = Transform.Find<Button>("root/panel/termsBtn");
        backBtn = Transform.Find<Button>("topRoot/" + PartNames.BackButton);
        handle = Transform.Find("root/panel/handle");
        onPos = Transform.Find("root/panel/onPos");
        offPos = Transform.Find("root/panel/offPos");
        volumeDownBtn = Transform.Find<Button>("root/panel/volume/down");
        volumeUpBtn = Transform.Find<Button>("root/panel/volume/up");
        volumeFill = Transform.Find<Image>("root/panel/volume/bar/fill");
        volumeText = Transform.Find<Text>("root/panel/volume/value");
        aimBtn = Transform.Find<Button>("root/panel/aimBtn");
        aimText = Transform.Find<Text>("root/panel/aimBtn/label");
        muteBtn = Transform.Find<Button>("root/panel/muteSwitch");
        muteHandle = Transform.Find("root/panel/muteSwitch/handle");
        muteOnPos = Transform.Find("root/panel/muteSwitch/onPos");
        muteOffPos = Transform.Find("root/panel/muteSwitch/offPos");
        frameCapBtn = Transform.Find<Button>("root/panel/frameCapBtn");
        frameCapText = Transform.Find<Text>("root/panel/frameCapBtn/label");
        motionBtn = Transform.Find<Button>("root/panel/motionSwitch");
        motionHandle = Transform.Find("root/panel/motionSwitch/handle");
        motionOnPos = Transform.Find("root/panel/motionSwitch/onPos");
        motionOffPos = Transform.Find("root/panel/motionSwitch/offPos");

        // Listeners are added here and not removed, so a second InitElement call would make one
        // click on the mute switch flip it twice.
        onoff?.OnClick.AddListener(ToggleSound);
        privacyBtn?.OnClick.AddListener(() => SystemPages.Open(BuildLinks.PrivacyUrl));
        termsBtn?.OnClick.AddListener(() => SystemPages.Open(BuildLinks.TermsUrl));
        backBtn?.OnClick.AddListener(Close);
        volumeDownBtn?.OnClick.AddListener(() => StepVolume(-1));
        volumeUpBtn?.OnClick.AddListener(() => StepVolume(+1));
        aimBtn?.OnClick.AddListener(() => { PlayerOptions.AimStyle = PlayerOptions.NextAimStyle(PlayerOptions.AimStyle); ShowOptions(); });
        muteBtn?.OnClick.AddListener(() =>
        {
            PlayerOptions.MuteUnfocused = !PlayerOptions.MuteUnfocused;
            Slide(muteHandle, PlayerOptions.MuteUnfocused ? muteOnPos : muteOffPos, muteBtn, PlayerOptions.MuteUnfocused);
        });
        // The cap goes 30, 60, 120, none, then 30 again. A stored cap outside that list, such as
        // 45, has index -1 and so moves to 30.
        frameCapBtn?.OnClick.AddListener(() => { PlayerOptions.FrameCap = PlayerOptions.NextFrameCap(PlayerOptions.FrameCap); ShowOptions(); });
        motionBtn?.OnClick.AddListener(() =>
        {
            PlayerOptions.ReducedMotion = !PlayerOptions.ReducedMotion;
            Slide(motionHandle, PlayerOptions.ReducedMotion ? motionOnPos : motionOffPos, motionBtn, PlayerOptions.ReducedMotion);
        });

        // The keeper sits on the parent because this panel is deactivated below, and it has to
        // answer focus changes while the settings are closed.
        parent.GameObject.GetOrAddComponent<PlayerOptionsKeeper>();
        PlayerOptions.Apply();
        RegisterCMD(UICommands.OpenSettingPanel, Open);
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Without an AudioManager the stored preference decides, and a preference not yet written
    /// counts as on.
    /// </summary>
    private static bool SoundOn => AudioManager.Instance?.EffectSwitch ?? PlayerPrefs.GetInt(AudioManager.AUDIO_PREFSNAME, 1) == 1;

    public void Open(object[] args)
    {
        PlaceAboveCaller(args);
        Place(handle, SoundOn ? onPos : offPos, onoff, SoundOn);
        Place(muteHandle, PlayerOptions.MuteUnfocused ? muteOnPos : muteOffPos, muteBtn, PlayerOptions.MuteUnfocused);
        Place(motionHandle, PlayerOptions.ReducedMotion ? motionOnPos : motionOffPos, motionBtn, PlayerOptions.ReducedMotion);
        ShowOptions();
        GameObject.SetActive(true);
        OpenUI();
        PopIn();
    }

    public void Close()
    {
        CloseUI();
        GameObject.SetActive(false);
    }

    private void ToggleSound()
    {
        AudioManager.Instance?.OpenCloseEffect();
        // SoundOn is read again after the toggle, so the handle shows the real state; with no
        // AudioManager nothing has flipped and it stays put.
        Slide(handle, SoundOn ? onPos : offPos, onoff, SoundOn);
    }

    private void StepVolume(int direction)
    {
        // Rounding to whole steps first keeps the volume on the 0.1 grid: 0.72 gives 7, and one
        // step up gives 0.8. At full volume 10 + 1 gives 1.1, which the clamp brings back to 1.
        var steps = MathF.Round(PlayerOptions.EffectVolume / PlayerOptions.VolumeStep) + direction;
        PlayerOptions.EffectVolume = Math.Clamp(steps * PlayerOptions.VolumeStep, 0f, 1f);
        ShowOptions();
    }

    private void ShowOptions()
    {
        var volume = PlayerOptions.EffectVolume;
        if (volumeFill != null) volumeFill.FillAmount = volume;
        // Rounding after the multiplication hides float error, so 0.7 reads as 70%.
        if (volumeText != null) volumeText.Content = MathF.Round(volume * 100f).ToString(CultureInfo.CurrentCulture) + "%";
        if (aimText != null) aimText.Content = PlayerOptions.AimLabel(PlayerOptions.AimStyle);
        if (frameCapText != null) frameCapText.Content = PlayerOptions.FrameCapLabel(PlayerOptions.FrameCap);
    }

    private static void Place(Transform? knob, Transform? at, Button? track, bool on)
    {
        if (knob == null || at == null) return;
        // A slide still running from before the panel was closed would otherwise pull the handle
        // away from where it is put.
        knob.DOKill();
        // Only X is taken from the marker; the handle keeps its own height and depth.
        knob.LocalPosition = knob.LocalPosition with { X = at.LocalPosition.X };
        SkinSwitch(track, on);
    }

    // The handle slides sideways to its new place.
    private static void Slide(Transform? knob, Transform? at, Button? track, bool on)
    {
        if (knob == null || at == null) return;
        // On a quick second click the old slide is stopped, and the new one starts from wherever
        // the handle has got to.
        knob.DOKill();
        knob.DOLocalMoveX(at.LocalPosition.X, HandleSlideSeconds);
        SkinSwitch(track, on);
    }

    private static void SkinSwitch(Button? track, bool on)
    {
        // The pattern covers both a missing button and a button without an Image.
        if (track?.GameObject.GetComponent<Image>() is not { } img) return;
        var sprite = UiSkin.Get(on ? SwitchOnSprite : SwitchOffSprite);
        // The colour stands in only when the skin has no sprite for this state.
        if (sprite != null) img.Sprite = sprite;
        else img.Color = on ? UiSkin.Green : UiSkin.Muted;
    }

    public override bool CloseOnEscape => true;

    public override void OnEscape() => Close();
}
