
namespace Marlow.Game.UI;

/// <summary>The layer of the full panels: redeem, slots, wheel, menus.</summary>
public sealed class MainUIModul : UILayer
{
    public EvaluatePanel? evaluatePanel;
    public Turntable.TurntablePanel? turntablePanel;
    public SettingPanel? settingPanel;
    public MenuPanel? menuPanel;
    public Slots.SlotTwoDPanel? slotTwoDPanel;
    public Slots.SlotsOncemore? slotsOncemorePanel;

    public void InitMainUI()
    {
        slotTwoDPanel = CreatePanel<Slots.SlotTwoDPanel>(Slots.SlotTwoDPanel.ResourceName);
        slotsOncemorePanel = CreatePanel<Slots.SlotsOncemore>(Slots.SlotsOncemore.ResourceName);
        evaluatePanel = CreatePanel<EvaluatePanel>(MenuPrefabs.EvaluatePath);
        turntablePanel = CreatePanel<Turntable.TurntablePanel>(Turntable.TurntablePanel.ResourceName);
        settingPanel = CreatePanel<SettingPanel>(MenuPrefabs.SettingPath);
        menuPanel = CreatePanel<MenuPanel>(MenuPrefabs.MenuPath);
        InitElements();
    }
}
