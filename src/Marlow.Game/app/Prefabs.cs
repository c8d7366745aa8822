/*
 * Fills the engine's prefab table with path-to-builder pairs, partly here and partly through the
 * registration methods of the other areas. MarlowGame.Boot runs it before loading the start scene,
 * so the paths are known by then.
 */
using Marlow.Engine;
using Marlow.Game.Gameplay;

namespace Marlow.Game.App;

/// <summary>Registers every prefab builder under its resource path.</summary>
public static class Prefabs
{
    public static void RegisterAll()
    {
        Resources.RegisterPrefab(Support.ResLoad.FIELD_PATH + Support.ResLoad.DEFAULT_FIELD, FieldPrefab.Build);
        Ball.BallPrefabs.Register();
        UI.UiLayerPrefabs.Register();
        Slots.SlotPrefabs.Register();
        Resources.RegisterPrefab(Support.ResLoad.UI_PATH + UI.FloatAward.ResourceName, UI.FloatAward.BuildPrefab);
        Resources.RegisterPrefab(Support.ResLoad.UI_PATH + UI.AimStyle4Panel.ResourceName, UI.AimStyle4Panel.BuildPrefab);
        Newbie.NewbiePrefabs.Register();
    }
}
