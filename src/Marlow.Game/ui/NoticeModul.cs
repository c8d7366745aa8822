using Marlow.Game.Gameplay;

namespace Marlow.Game.UI;

/// <summary>The topmost layer: loading, update offer, notices and the busy ring.</summary>
public sealed class NoticeModul : UILayer
{
    public LoadingPanel? loadingPanel;
    public UpdatePanel? updatePanel;
    public GlobalNoticePanel? globalNotice;
    public GlobalLoadingPanel? globalLoadingRing;
    public LinkPanel? linkPanel;

    public void InitNoticeModul()
    {
        loadingPanel = CreatePanel<LoadingPanel>(MenuPrefabs.LoadingPath);
        updatePanel = CreatePanel<UpdatePanel>(MenuPrefabs.UpdatePath);
        if (updatePanel != null) updatePanel.OnIgnore = IngroeUpdateEvent;
        globalNotice = CreatePanel<GlobalNoticePanel>(MenuPrefabs.GlobalNoticePath);
        globalLoadingRing = CreatePanel<GlobalLoadingPanel>(MenuPrefabs.GlobalLoadingPath);
        linkPanel = CreatePanel<LinkPanel>(MenuPrefabs.LinkPath);
        InitElements();
    }

    /// <summary>The player put an optional update off: the start-up goes on with the login.</summary>
    public void IngroeUpdateEvent() => GameManager.Instance?.innerMessageCenter?.Loggin();
}
