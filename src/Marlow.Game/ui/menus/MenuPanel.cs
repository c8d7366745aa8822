/*
 * Runs the menu page, which opens other panels by UI command and hands the system a ready-made
 * support mail. InitElement finds the buttons, ties them to their actions and leaves the page
 * hidden until the OpenMenu command arrives. The listeners for the other panels only send a
 * command and do not call Close themselves. Contact builds the mail afresh at each press, so it
 * carries the user id and attribution of that moment.
 */
using Marlow.Engine;
using Marlow.Game.Bridge;
using Marlow.Game.Gameplay;
using Marlow.Game.Net;

namespace Marlow.Game.UI;

/// <summary>The menu: redeem, fruits, settings and a mail to support.</summary>
public sealed class MenuPanel : UIBaseElement
{
    public Button? backBtn, redeemBtn, fruitBtn, settingBtn, contactBtn;

    /// <summary>The support address of this build.</summary>
    public string ContactEmailAddress => BuildLinks.SupportEmail;

    /// <summary>The install's attribution; the game manager's once it keeps one, organic until then.</summary>
    public Func<AppsFlyerResult>? Attribution;

    public override void InitElement(Transform parent)
    {
        MaskControl = true;
        backBtn = Find("topRoot/" + PartNames.BackButton);
        redeemBtn = Find("root/redeemBtn");
        fruitBtn = Find("root/fruitBtn");
        settingBtn = Find("root/settingBtn");
        contactBtn = Find("root/contactBtn");
        backBtn?.OnClick.AddListener(Close);
        // The sibling index is read inside the listener, at the press, because the menu's place
        // among its siblings can change after this set-up.
        redeemBtn?.OnClick.AddListener(() => UIManager.CallUICmd(UICommands.OpenCashOut_Coin, Transform.GetSiblingIndex()));
        fruitBtn?.OnClick.AddListener(() => UIManager.CallUICmd(UICommands.OpenFruitPanel, Transform.GetSiblingIndex()));
        settingBtn?.OnClick.AddListener(() => UIManager.CallUICmd(UICommands.OpenSettingPanel, Transform.GetSiblingIndex()));
        contactBtn?.OnClick.AddListener(Contact);
        RegisterCMD(UICommands.OpenMenu, _ => Open());
        GameObject.SetActive(false);
    }

    private Button? Find(string path) => Transform.Find<Button>(path);

    public void Open()
    {
        GameObject.SetActive(true);
        OpenUI();
        PopIn();
    }

    public void Close()
    {
        CloseUI();
        GameObject.SetActive(false);
    }

    /// <summary>The mail to support as the contact button sends it.</summary>
    public string BuildContactMail()
    {
        var util = GameManager.Instance?.util;
        // Without a game manager or its util the id comes from the saved preferences, and a player
        // with no saved id is reported as "empty".
        var userId = util?.GetUserID() ?? PlayerPrefs.GetString(OrvanUtil.PREF_USER_ID_KEY, "empty");
        var version = util?.GetCommunicateVersionCode() ?? OrvanUtil.CommunicateVersionCode;
        var idLine = SupportMail.IdLine(userId, Attribution?.Invoke() ?? AppsFlyerResult.organic);
        var body = SupportMail.Body(idLine, version, OrvanUtils.GetDeviceInfo(), util?.GetSystemVersion() ?? OrvanUtils.GetSystemVersion());
        return SupportMail.MailTo(ContactEmailAddress, SupportMail.Subject, body);
    }

    private void Contact() => SystemPages.Mail(BuildContactMail());

    public override bool CloseOnEscape => true;

    public override void OnEscape() => Close();
}
