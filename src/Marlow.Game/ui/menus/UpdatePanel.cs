using Marlow.Engine;
using Marlow.Game.Net;

namespace Marlow.Game.UI;

/// <summary>
/// The update offer. A forced update shows a close button that does nothing; an optional one can be put
/// off, which remembers the version and lets the start-up go on.
/// </summary>
public sealed class UpdatePanel : UIBaseElement
{
    public const string PREF_UPDATE = InnerMessageCenter.PREF_TESSARO_UPDATE;

    public Button? cancleGrayBtn, cancleRedBtn, updateBtn;
    public Text? titleText, updateTips;
    public string downloadUrl = "";
    public string newVersion = "";
    public bool forced;

    /// <summary>Called when the player puts an optional update off; the notice layer starts the login with it.</summary>
    public Action? OnIgnore;

    public override void InitElement(Transform parent)
    {
        cancleGrayBtn = Transform.Find<Button>("root/panel/CancleGrayBtn");
        cancleRedBtn = Transform.Find<Button>("root/panel/CancleRedBtn");
        updateBtn = Transform.Find<Button>("root/panel/UpdateBtn");
        titleText = Transform.Find<Text>("root/panel/title_text");
        updateTips = Transform.Find<Text>("root/panel/update_tips");
        cancleRedBtn?.OnClick.AddListener(PutOff);
        updateBtn?.OnClick.AddListener(GoUpdate);
        RegisterCMD(UICommands.UpdateVersion, a => Show(UiArgs.Bool(a, 0), UiArgs.Text(a, 1), UiArgs.Text(a, 2)));
        GameObject.SetActive(false);
    }

    public void Show(bool isForced, string url, string version)
    {
        forced = isForced;
        downloadUrl = url;
        newVersion = version;
        if (updateTips != null)
            updateTips.Content = isForced
                ? $"Version {version} is out. Please update to keep playing."
                : $"Version {version} is out, with new fun inside. Update now?";
        cancleGrayBtn?.GameObject.SetActive(isForced);
        cancleRedBtn?.GameObject.SetActive(!isForced);
        GameObject.SetActive(true);
        PopIn();
        OpenUI();
    }

    private void PutOff()
    {
        CloseUI();
        GameObject.SetActive(false);
        PlayerPrefs.SetString(PREF_UPDATE, newVersion);
        OnIgnore?.Invoke();
    }

    private void GoUpdate()
    {
        PlayerPrefs.SetString(PREF_UPDATE, newVersion);
        SystemPages.Open(downloadUrl);
    }

    public override bool CloseOnEscape => !forced;

    public override void OnEscape() => PutOff();
}
