namespace Marlow.Game.UI;

/// <summary>Registers the resources of the HUD panels, the menus and the notices.</summary>
public static class PanelPrefabs
{
    public static void Register()
    {
        HudPrefabs.Register();
        MenuPrefabs.Register();
        Turntable.TurntablePrefabs.Register();
    }
}
