using Marlow.Engine;
using Marlow.Game.Support;

namespace Marlow.Game.UI;

/// <summary>The four UI layer resources; panels are added to them by their layer at start-up.</summary>
public static class UiLayerPrefabs
{
    // Draw order of the screen layers over the field.
    public const int HudOrder = 10;
    public const int MainOrder = 20;
    public const int NoticeOrder = 30;
    /// <summary>World units per reference pixel of the world layer: a 64 px pop-up text is about a block tall.</summary>
    public const float WorldLayerScale = 0.02f;

    public static void Register()
    {
        Resources.RegisterPrefab(ResLoad.UI_PATH + "WorldUI", BuildWorld);
        Resources.RegisterPrefab(ResLoad.UI_PATH + "HUD", () => BuildScreen<HUDUIModul>("HUD", HudOrder));
        Resources.RegisterPrefab(ResLoad.UI_PATH + "MainUI", () => BuildScreen<MainUIModul>("MainUI", MainOrder));
        Resources.RegisterPrefab(ResLoad.UI_PATH + "NoticeUI", () => BuildScreen<NoticeModul>("NoticeUI", NoticeOrder));
        Resources.RegisterPrefab(ResLoad.UI_PATH + AwardEffect.ResourceName, AwardEffect.BuildPrefab);
        PanelPrefabs.Register();
    }

    private static GameObject BuildWorld()
    {
        var rt = RectTransform.Create("WorldUI");
        var canvas = rt.GameObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        rt.SizeDelta = new System.Numerics.Vector2(1080f, 1920f);
        rt.LocalScale = new System.Numerics.Vector3(WorldLayerScale);
        rt.GameObject.AddComponent<WorldUIModul>();
        return rt.GameObject;
    }

    private static GameObject BuildScreen<T>(string name, int order) where T : UILayer, new()
    {
        var rt = UiFactory.ScreenCanvas(name, order);
        rt.GameObject.AddComponent<T>();
        return rt.GameObject;
    }
}
