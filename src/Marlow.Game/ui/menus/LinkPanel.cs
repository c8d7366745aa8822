using Marlow.Engine;
using Marlow.Game.Bridge;

namespace Marlow.Game.UI;

/// <summary>
/// Shown when nothing on this machine opened a link the player asked for (a web page with no browser,
/// a mail with no mail program): the link itself, to read or to copy, so the player can still get there.
/// </summary>
public sealed class LinkPanel : UIBaseElement
{
    public const string PageText = "No browser opened this page. Open it yourself:";
    public const string MailText = "No mail program opened. Write to us at:";
    public const string CopyLabel = "Copy";
    public const string CopiedLabel = "Copied";

    public Text? descText, linkText, copyLabel;
    public Button? copyBtn, closeBtn;

    public static LinkPanel? Instance { get; private set; }

    /// <summary>Drops the instance an earlier world left, so the next world starts without one.</summary>
    internal static void Forget() => Instance = null;

    /// <summary>The link shown.</summary>
    public string Link { get; private set; } = "";

    public override void InitElement(Transform parent)
    {
        Instance = this;
        MaskControl = true;
        descText = Transform.Find<Text>("root/panel/desc_text");
        linkText = Transform.Find<Text>("root/panel/link_text");
        copyBtn = Transform.Find<Button>("root/panel/copyBtn");
        copyLabel = Transform.Find("root/panel/copyBtn")?.GameObject.GetComponentInChildren<Text>();
        closeBtn = Transform.Find<Button>("root/panel/closeBtn");
        copyBtn?.OnClick.AddListener(Copy);
        closeBtn?.OnClick.AddListener(Close);
        GameObject.SetActive(false);
    }

    /// <summary>Shows the link; a mail address is told as such. Runs on the main thread.</summary>
    public static void ShowLink(string link, bool mail = false) => Instance?.Show(link, mail);

    public void Show(string link, bool mail)
    {
        Link = link;
        if (descText != null) descText.Content = mail ? MailText : PageText;
        if (linkText != null) linkText.Content = link;
        if (copyLabel != null) copyLabel.Content = CopyLabel;
        if (!GameObject.ActiveSelf)
        {
            GameObject.SetActive(true);
            OpenUI();
        }
        Transform.SetAsLastSibling();
        PopIn();
    }

    private void Copy()
    {
        OrvanUtils.SetClipText(Link);
        if (copyLabel != null) copyLabel.Content = CopiedLabel;
    }

    private void Close()
    {
        if (!GameObject.ActiveSelf) return;
        CloseUI();
        GameObject.SetActive(false);
    }

    public override bool CloseOnEscape => true;

    public override void OnEscape() => Close();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
