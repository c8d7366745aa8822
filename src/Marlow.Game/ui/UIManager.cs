using Marlow.Engine;
using Marlow.Game.App;
using Marlow.Game.Gameplay;
using Marlow.Game.Support;

namespace Marlow.Game.UI;

/// <summary>
/// Owns the four UI layers and their panels, the numbered UI command registry and the mask stack
/// that takes the player's control away while modal panels are open.
/// </summary>
public sealed class UIManager : Component, IManager
{
    private static UIManager? _instance;
    private static readonly Dictionary<UICommands, List<Action<object[]>>> UICommandsDic = new();
    private static readonly Stack<GameObject> UIObjectStack = new();

    public static UIManager? Instance => _instance;

    // Scene colours read by the award pop-ups and panels.
    public Color CoinColor = Color.FromBytes(0xFF, 0xC8, 0x2E);
    public Color DollarColor = Color.FromBytes(0x4C, 0xD9, 0x64);
    public Color BlackMaskColor = new(0f, 0f, 0f, 0.72f);
    public Color coinAwardEffectTopColor = Color.FromBytes(0xFF, 0xF2, 0x9E);
    public Color coinAwardEffectBottomColor = Color.FromBytes(0xFF, 0xA6, 0x1A);
    public Color dollarAwardEffectTopColor = Color.FromBytes(0xC8, 0xFF, 0xB0);
    public Color dollarAwardEffectBottomColor = Color.FromBytes(0x1F, 0xB8, 0x4A);
    public Color perfectTopColor = Color.FromBytes(0xFF, 0xF7, 0xC2);
    public Color perfectBottomColor = Color.FromBytes(0xFF, 0x8A, 0x1F);
    public Color outLineColor = Color.FromBytes(0x3A, 0x1E, 0x0B);

    public readonly Dictionary<string, Sprite> spritesAssets = new(StringComparer.Ordinal);

    public UIPool? uiPool;
    public WorldUIModul? worldModul;
    public HUDUIModul? hud;
    public MainUIModul? mainUI;
    public NoticeModul? noticeModul;

    /// <summary>Raised by the manager's own handler of <see cref="UICommands.CheckRoundOverEnd"/>.</summary>
    public event Action? OnCheckRoundOverEnd;

    /// <summary>How many masks are up; the player has control only at zero.</summary>
    public static int MaskCount => UIObjectStack.Count;

    /// <summary>The name of the object whose mask is on top, or "" (for log lines).</summary>
    public static string TopMaskName => UIObjectStack.Count > 0 ? UIObjectStack.Peek().Name : "";

    protected override void Awake() => _instance = this;

    public void InitInstance() => _instance = this;

    public void InitManager()
    {
        foreach (var sprite in ResLoad.GetDynamicSprites()) spritesAssets[sprite.Name] = sprite;
        EventSystem.Ensure();

        uiPool = GameObject.AddComponent<UIPool>();
        uiPool.InitPool();

        worldModul = CreateLayer<WorldUIModul>("WorldUI");
        worldModul?.InitModul();
        hud = CreateLayer<HUDUIModul>("HUD");
        hud?.InitHUD();
        mainUI = CreateLayer<MainUIModul>("MainUI");
        mainUI?.InitMainUI();
        noticeModul = CreateLayer<NoticeModul>("NoticeUI");
        noticeModul?.InitNoticeModul();

        RegisterCMD(UICommands.CheckRoundOverEnd, _ => OnCheckRoundOverEnd?.Invoke());
    }

    private T? CreateLayer<T>(string resource) where T : UILayer
    {
        var prefab = ResLoad.GetUI<Prefab>(resource);
        if (prefab == null)
        {
            CorvidDebug.Log("UI layer missing: " + resource, Color.Red);
            return null;
        }
        var layer = Instantiate(prefab).GetComponent<T>();
        if (layer == null)
        {
            CorvidDebug.Log($"UI layer {resource} has no {typeof(T).Name}", Color.Red);
            return null;
        }
        layer.Mgr = this;
        return layer;
    }

    public static void RegisterCMD(UICommands cmd, Action<object[]> action)
    {
        if (!UICommandsDic.TryGetValue(cmd, out var list))
        {
            list = new List<Action<object[]>>();
            UICommandsDic[cmd] = list;
        }
        list.Add(action);
    }

    /// <summary>Drops the handler and, as the registry always has, the command's whole entry.</summary>
    public static void UnregisterCMD(UICommands cmd, Action<object[]> action)
    {
        if (!UICommandsDic.TryGetValue(cmd, out var list)) return;
        list.Remove(action);
        UICommandsDic.Remove(cmd);
    }

    /// <summary>Calls every handler of the command in registration order; a command without handlers is dropped.</summary>
    public static void CallUICmd(UICommands cmd, params object[] args)
    {
        if (!UICommandsDic.TryGetValue(cmd, out var list)) return;
        for (var i = 0; i < list.Count; i++) list[i](args);
    }

    public static bool HasHandlers(UICommands cmd) => UICommandsDic.TryGetValue(cmd, out var l) && l.Count > 0;

    public AwardEffect? GetAwardEffectPrefab(Transform parent) => uiPool?.GetAwardEffect(parent);

    public void RecyclePrefab(AwardEffect ae) => uiPool?.RecycleAwardEffect(ae);

    /// <summary>Esc closes the topmost open panel that allows it, as its close button would.</summary>
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        TopmostClosablePanel()?.OnEscape();
    }

    /// <summary>The open panel Esc would close: the notice layer draws over the main layer, which draws over the HUD.</summary>
    public UIBaseElement? TopmostClosablePanel()
    {
        foreach (UILayer? layer in new UILayer?[] { noticeModul, mainUI, hud, worldModul })
        {
            if (layer == null || !layer.GameObject.ActiveInHierarchy) continue;
            var top = layer.ClosablePanelsTopFirst().FirstOrDefault();
            if (top != null) return top;
        }
        return null;
    }

    public Sprite? GetSprite(string spritename)
    {
        if (spritesAssets.TryGetValue(spritename, out var s)) return s;
        CorvidDebug.Log("no sprite " + spritename, Color.Red);
        return null;
    }

    public void CheckRoundOver() { }

    /// <summary>Takes the player's control away and pushes one mask.</summary>
    public static void AddUIControlMask(GameObject uiobj)
    {
        PlayerController.Instance?.SetGlobalControl(false);
        CorvidDebug.Log($"UI mask add {uiobj.Name}, masks before: {UIObjectStack.Count}", Color.Cyan);
        UIObjectStack.Push(uiobj);
        CorvidDebug.Log($"UI mask added, masks now: {UIObjectStack.Count}", Color.Cyan);
    }

    /// <summary>Pops one mask, whichever is on top; with none left the player has control again.</summary>
    public static void RemoveUIControlMaks()
    {
        if (UIObjectStack.Count > 0) UIObjectStack.Pop();
        CorvidDebug.Log($"UI mask removed, masks left: {UIObjectStack.Count}", Color.Cyan);
        if (UIObjectStack.Count == 0) PlayerController.Instance?.SetGlobalControl(true);
    }

    /// <summary>Empties the class-level registry and mask stack when a new game world boots in this process.</summary>
    internal static void ClearRegistry()
    {
        UICommandsDic.Clear();
        UIObjectStack.Clear();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
