namespace Marlow.Game.UI;

/// <summary>The idle notice items, reused so that a burst of notices does not keep making new ones.</summary>
public sealed class GlobalNoticePool
{
    public readonly List<NoticeItem> idle = new();

    public NoticeItem? Take()
    {
        if (idle.Count == 0) return null;
        var item = idle[0];
        idle.RemoveAt(0);
        return item;
    }

    public void Recycle(NoticeItem item)
    {
        if (!idle.Contains(item)) idle.Add(item);
        item.GameObject.SetActive(false);
    }
}
