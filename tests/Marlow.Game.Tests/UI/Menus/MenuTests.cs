/*
 * Clicks through the menu, settings, support mail and link panels of a running UI and reads the
 * outcome from bridge messages, PlayerPrefs, the audio and frame rate state and the panels
 * themselves. Buttons are found by their scene path, so renaming or moving a node breaks the test
 * that clicks it. UIManager.MaskCount is shared by the panels: opening one adds a mask, and
 * closing it must take that mask away again.
 */
using Marlow.Engine;
using Marlow.Game.Bridge;
using Marlow.Game.Net;
using Marlow.Game.Support;
using Marlow.Game.UI;

namespace Marlow.Game.Tests.UI.Menus;

public sealed class MenuTests
{
    /// <summary>
    /// Only organic gives the bare id; a failed attribution lookup (error) is bracketed just like
    /// noOrganic.
    /// </summary>
    [Theory]
    [InlineData(AppsFlyerResult.organic, "ID:4711")]
    [InlineData(AppsFlyerResult.noOrganic, "ID:(4711)")]
    [InlineData(AppsFlyerResult.error, "ID:(4711)")]
    public void The_id_line_brackets_the_id_of_players_who_are_not_organic(AppsFlyerResult attribution, string line) =>
        Assert.Equal(line, SupportMail.IdLine("4711", attribution));

    [Fact]
    public void Contact_composes_the_support_mail_with_the_device_details_percent_encoded()
    {
        using var ui = new UiPanelHarness();
        PlayerPrefs.SetString(OrvanUtil.PREF_USER_ID_KEY, "4711");
        var menu = ui.Mgr.mainUI!.menuPanel!;
        // Attribution is a delegate on the panel, replaced before the menu opens so that the
        // mail's id line comes out as ID:(4711).
        menu.Attribution = () => AppsFlyerResult.noOrganic;
        UIManager.CallUICmd(UICommands.OpenMenu);
        ui.Host.Step();
        ui.Ui.Click("MainUI/MenuPanel/root/contactBtn");

        var mail = Assert.Single(ui.Bridge.Sent(OrvanUtils.ACTION_VOID_SENDMAIL));
        // The raw link is checked before decoding, because the comparison below unescapes it and
        // would pass even if spaces or line breaks had been left as they were.
        Assert.DoesNotContain(" ", mail);
        Assert.DoesNotContain("\n", mail);
        var dashes = new string('-', 34);
        var body = "\n\n" + dashes + "\nID:(4711)\nVersion:15\nModel:Test Phone 7(System 14)\n" + dashes + "\nPlease tell us how can we help you.";
        Assert.Equal("mailto:" + BuildLinks.SupportEmail + "?subject=Contact us[" + SupportMail.Platform + "]&body=" + body, Uri.UnescapeDataString(mail));
    }

    /// <summary>
    /// NoMailProgram is called directly, so no mail link is tried first. The address goes to the
    /// clipboard without any time passing, while the notice is looked for after 0.4 seconds.
    /// </summary>
    [Fact]
    public void Without_a_mail_program_the_player_gets_the_address_in_a_notice_and_on_the_clipboard()
    {
        using var ui = new UiPanelHarness();
        SupportMail.NoMailProgram(BuildLinks.SupportEmail);
        Assert.Equal(BuildLinks.SupportEmail, Assert.Single(ui.Bridge.Sent(OrvanUtils.ACTION_VOID_SET_CLIP_TEXT)));
        ui.Seconds(0.4f);
        var notice = GameObject.FindObjectsOfType<NoticeItem>().Select(n => n.text!.Content).Single();
        Assert.Contains(BuildLinks.SupportEmail, notice);
        Assert.True(UiTestDriver.IsShown("NoticeUI/LinkPanel/root/panel/copyBtn"));
    }

    [Fact]
    public void A_page_no_browser_opened_shows_its_link_with_a_copy_button_over_everything_until_closed()
    {
        using var ui = new UiPanelHarness();
        // The query string holds several & and = signs, and both the shown text and the clipboard
        // must carry it unchanged.
        const string page = "https://example.com/cashout?user_id=7&timestamp=1&signature=ab";
        LinkPanel.ShowLink(page);
        ui.Host.Step();
        var panel = ui.Mgr.noticeModul!.linkPanel!;
        Assert.Equal(page, panel.linkText!.Content);
        Assert.Equal(LinkPanel.PageText, panel.descText!.Content);
        Assert.Equal(1, UIManager.MaskCount);
        ui.Ui.Click("NoticeUI/LinkPanel/root/panel/copyBtn");
        Assert.Equal(page, Assert.Single(ui.Bridge.Sent(OrvanUtils.ACTION_VOID_SET_CLIP_TEXT)));
        // Copying only changes the button's label; the panel and its mask stay until closeBtn is
        // clicked.
        Assert.Equal(LinkPanel.CopiedLabel, panel.copyLabel!.Content);
        ui.Ui.Click("NoticeUI/LinkPanel/root/panel/closeBtn");
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(0, UIManager.MaskCount);
    }

    [Fact]
    public void The_menu_opens_its_panels_just_above_itself_and_masks_until_closed()
    {
        using var ui = new UiPanelHarness();
        var main = ui.Mgr.mainUI!;
        var opened = new List<(UICommands, object)>();
        // The recorders keep the first argument of each command, which is the menu's sibling
        // index. It is stored as an object, and the final list comparison matches the boxed
        // numbers by value and in click order.
        UIManager.RegisterCMD(UICommands.OpenCashOut_Coin, a => opened.Add((UICommands.OpenCashOut_Coin, a[0])));
        UIManager.RegisterCMD(UICommands.OpenFruitPanel, a => opened.Add((UICommands.OpenFruitPanel, a[0])));
        ui.Ui.Click("HUD/TopBar/root/menuBtn");
        Assert.Equal(1, UIManager.MaskCount);
        // Each carries the menu's index as it stands (a screen moved above the menu shifts it).
        var expected = new List<(UICommands, object)>();
        // The index is read before the click, since the expected value is the one the command
        // carries at that moment and opening a screen may reorder the siblings.
        expected.Add((UICommands.OpenCashOut_Coin, main.menuPanel!.Transform.GetSiblingIndex()));
        ui.Ui.Click("MainUI/MenuPanel/root/redeemBtn");
        ui.Mgr.TopmostClosablePanel()?.OnEscape(); // the screen it opened above the menu
        expected.Add((UICommands.OpenFruitPanel, main.menuPanel.Transform.GetSiblingIndex()));
        ui.Ui.Click("MainUI/MenuPanel/root/fruitBtn");
        ui.Mgr.TopmostClosablePanel()?.OnEscape();
        Assert.Equal(expected, opened);

        ui.Ui.Click("MainUI/MenuPanel/root/settingBtn");
        var settings = main.settingPanel!;
        // A higher sibling index draws later, so settings lies over the menu. It adds a second
        // mask, and the two are closed from the top down to bring the count from 2 to 0.
        Assert.True(settings.Transform.GetSiblingIndex() > main.menuPanel.Transform.GetSiblingIndex());
        Assert.Equal(2, UIManager.MaskCount);
        ui.Ui.Click("MainUI/SettingPanel/topRoot/backBtn");
        ui.Ui.Click("MainUI/MenuPanel/topRoot/backBtn");
        Assert.Equal(0, UIManager.MaskCount);
    }

    [Fact]
    public void The_sound_switch_slides_its_handle_and_the_pages_open_in_the_browser()
    {
        using var ui = new UiPanelHarness();
        var settings = ui.Mgr.mainUI!.settingPanel!;
        UIManager.CallUICmd(UICommands.OpenSettingPanel);
        ui.Host.Step();
        // The last argument is a number of decimal places, so positions need only agree to one
        // decimal.
        Assert.Equal(settings.onPos!.LocalPosition.X, settings.handle!.LocalPosition.X, 1);

        ui.Ui.Click("MainUI/SettingPanel/root/panel/onoff");
        Assert.False(AudioManager.Instance!.EffectSwitch);
        // The default passed is 1, so reading 0 proves that the switch was really written to the
        // preferences and not merely missing.
        Assert.Equal(0, PlayerPrefs.GetInt(AudioManager.AUDIO_PREFSNAME, 1));
        ui.Seconds(SettingPanel.HandleSlideSeconds);
        Assert.Equal(settings.offPos!.LocalPosition.X, settings.handle.LocalPosition.X, 1);

        ui.Ui.Click("MainUI/SettingPanel/root/panel/termsBtn");
        ui.Ui.Click("MainUI/SettingPanel/root/panel/privacyBtn");
        // Terms and privacy pages leave through the same bridge action as the game's market page,
        // so the list must hold exactly these two addresses in click order.
        Assert.Equal(new[] { BuildLinks.TermsUrl, BuildLinks.PrivacyUrl }, ui.Bridge.Sent(OrvanUtils.ACTION_VOID_GOTO_MARKET_DETAIL));

        // Opened again, the handle stands where the switch is.
        ui.Ui.Click("MainUI/SettingPanel/topRoot/backBtn");
        UIManager.CallUICmd(UICommands.OpenSettingPanel);
        // No time is run after reopening, so the handle must be placed at once rather than slide
        // there.
        Assert.Equal(settings.offPos.LocalPosition.X, settings.handle.LocalPosition.X, 1);
    }

    [Fact]
    public void The_desktop_options_are_kept_and_put_in_force()
    {
        using var ui = new UiPanelHarness();
        UIManager.CallUICmd(UICommands.OpenSettingPanel);
        ui.Host.Step();
        ui.Ui.Click("MainUI/SettingPanel/root/panel/volume/down");
        ui.Ui.Click("MainUI/SettingPanel/root/panel/volume/down");
        // Two presses down end at 0.8, and the stored preference, the engine's master volume and
        // the label must agree on it.
        Assert.Equal(0.8f, PlayerPrefs.GetFloat(PlayerOptions.EffectVolumeKey), 3);
        Assert.Equal(0.8f, ui.Game.World.Audio.MasterVolume, 3);
        Assert.Equal("80%", ui.Mgr.mainUI!.settingPanel!.volumeText!.Content);

        ui.Game.World.SetFocus(false);
        Assert.Equal(0f, ui.Game.World.Audio.MasterVolume);
        // The switch is clicked while the window is still unfocused: turning muting off has to
        // bring back 0.8 immediately, not at the next focus change.
        ui.Ui.Click("MainUI/SettingPanel/root/panel/muteSwitch");
        Assert.False(PlayerOptions.MuteUnfocused);
        Assert.Equal(0.8f, ui.Game.World.Audio.MasterVolume, 3);
        ui.Game.World.SetFocus(true);

        // The button steps the cap from 60 to 120 to none. The last step gives the engine -1 but
        // stores 0, so the saved value and the engine's value are not interchangeable.
        Assert.Equal(60, Application.TargetFrameRate);
        ui.Ui.Click("MainUI/SettingPanel/root/panel/frameCapBtn");
        Assert.Equal(120, Application.TargetFrameRate);
        ui.Ui.Click("MainUI/SettingPanel/root/panel/frameCapBtn");
        Assert.Equal(-1, Application.TargetFrameRate);
        Assert.Equal(0, PlayerPrefs.GetInt(PlayerOptions.FrameCapKey));

        ui.Ui.Click("MainUI/SettingPanel/root/panel/aimBtn");
        Assert.Equal(Marlow.Game.Ball.AimType.Pull, PlayerOptions.AimStyle);
        Assert.Equal("Pull back", ui.Mgr.mainUI.settingPanel.aimText!.Content);

        Assert.False(PlayerOptions.ReducedMotion);
        ui.Ui.Click("MainUI/SettingPanel/root/panel/motionSwitch");
        Assert.True(PlayerOptions.ReducedMotion);
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerOptions.ReducedMotionKey));
    }

    [Fact]
    public void Every_accepted_button_press_plays_the_click_and_a_refused_one_does_not()
    {
        using var ui = new UiPanelHarness();
        var played = ui.Host.Audio!.Played;
        // Sounds played while the UI started are dropped, so that Single below counts the menu
        // button's click alone.
        played.Clear();
        ui.Ui.Click("HUD/TopBar/root/menuBtn");
        Assert.Equal((AudioManager.ClickSound, AudioManager.ClickVolume), played.Select(p => (p.Clip, p.Volume)).Single());

        var back = ui.Mgr.mainUI!.menuPanel!.Transform.Find("topRoot/backBtn")!.GameObject.GetComponent<Button>()!;
        // A button that is not interactable ignores the press, so the list still holds the one
        // earlier click.
        back.Interactable = false;
        ui.Ui.Click("MainUI/MenuPanel/topRoot/backBtn");
        Assert.Single(played);

        // With the effect sound switched off, the press that follows is accepted but adds no
        // sound, and the count stays at one.
        AudioManager.Instance!.OpenCloseEffect();
        back.Interactable = true;
        ui.Ui.Click("MainUI/MenuPanel/topRoot/backBtn");
        Assert.Single(played);
    }
}
