/*
 * Puts a line of text on screen as a floating item under noticeParent. ShowNotice takes an idle
 * item from the pool or creates one, and a new item is handed that same pool when it is set up.
 */
using Marlow.Engine;
using Marlow.Game.Support;

namespace Marlow.Game.UI;

/// <summary>Short floating notices (errors, hints) over everything; they need no answer and never block input.</summary>
public sealed class GlobalNoticePanel : UIBaseElement
{
    public const string ItemResource = "NoticeUI/notice";

    public Transform? noticeParent;
    public readonly GlobalNoticePool pool = new();

    public override void InitElement(Transform parent)
    {
        noticeParent = Transform.Find("root/noticeParent");
        RegisterCMD(UICommands.ShowNotice, a => ShowNotice(UiArgs.Text(a, 0)));
    }

    public void ShowNotice(string text)
    {
        var item = pool.Take() ?? CreateItem();
        // With the prefab or the parent missing, the notice is dropped and only the log tells of
        // it.
        if (item == null) return;
        // A reused item may still carry the state of its last showing, so it is reset before the
        // new text.
        item.ResetItem();
        item.Transform.SetAsLastSibling();
        item.Show(text);
    }

    private NoticeItem? CreateItem()
    {
        var prefab = ResLoad.GetUI<Prefab>(ItemResource);
        if (prefab == null || noticeParent == null)
        {
            CorvidDebug.Log("Notice item missing: " + ItemResource, Color.Red);
            return null;
        }
        var go = Instantiate(prefab, noticeParent);
        var item = go.GetOrAddComponent<NoticeItem>();
        item.Init(pool, ScreenTenth());
        return item;
    }

    // A tenth of the screen's height, in the canvas's own units.
    private float ScreenTenth()
    {
        var canvas = Canvas.RootOf(Transform);
        // A root canvas 1920 units high gives 192; without a canvas, screen pixels stand in.
        return canvas != null ? ((RectTransform)canvas.Transform).Rect.Height / 10f : Screen.Height / 10f;
    }
}
