using Marlow.Engine;
using Marlow.Game.Support;

namespace Marlow.Game.UI;

/// <summary>
/// One of the four UI layers: it creates its panels from their resources as its own children, then
/// lets every panel among its descendants build itself, in hierarchy order.
/// </summary>
public abstract class UILayer : Component
{
    public UIManager? Mgr;

    /// <summary>Instantiates a panel resource under this layer; logs and returns null when it is missing.</summary>
    protected T? CreatePanel<T>(string resource) where T : UIBaseElement
    {
        var prefab = ResLoad.GetUI<Prefab>(resource);
        if (prefab == null)
        {
            CorvidDebug.Log("UI panel missing: " + resource, Color.Red);
            return null;
        }
        var go = Instantiate(prefab, Transform);
        var panel = go.GetComponent<T>();
        if (panel == null) CorvidDebug.Log($"UI panel {resource} has no {typeof(T).Name}", Color.Red);
        return panel;
    }

    /// <summary>Calls InitElement on every panel under the layer, active or not, in hierarchy order.</summary>
    protected void InitElements()
    {
        foreach (var element in GameObject.GetComponentsInChildren<UIBaseElement>(includeInactive: true))
            element.InitElement(Transform);
    }

    /// <summary>Open panels that Esc may close, topmost first (later siblings draw over earlier ones).</summary>
    internal IEnumerable<UIBaseElement> ClosablePanelsTopFirst() =>
        GameObject.GetComponentsInChildren<UIBaseElement>()
            .Where(p => p.CloseOnEscape && p.OpenCount > 0)
            .Reverse();
}
