
namespace Marlow.Game.UI;

/// <summary>The layer of the full panels: redeem, slots, wheel, menus.</summary>
public sealed class MainUIModul : UILayer
{
    public EvaluatePanel? evaluatePanel;
    public SettingPanel? settingPanel;
    public MenuPanel? menuPanel;
    public Marlow.Game.Health.GetBallPanel? getBallPanel;

    public void InitMainUI()
    {
        evaluatePanel = CreatePanel<EvaluatePanel>(MenuPrefabs.EvaluatePath);
        settingPanel = CreatePanel<SettingPanel>(MenuPrefabs.SettingPath);
        menuPanel = CreatePanel<MenuPanel>(MenuPrefabs.MenuPath);
        getBallPanel = CreatePanel<Marlow.Game.Health.GetBallPanel>(Marlow.Game.Health.GetBallPanel.ResourceName);
        InitElements();
    }
}
