namespace Marlow.Game.UI;

/// <summary>Registers the resources of the HUD panels, the menus and the notices, and the redeem screens.</summary>
public static class PanelPrefabs
{
    public static void Register()
    {
        HudPrefabs.Register();
        MenuPrefabs.Register();
        Marlow.Game.Health.HealthPrefabs.Register();
        Redeem.RedeemPrefabs.Register();
        Turntable.TurntablePrefabs.Register();
    }
}
