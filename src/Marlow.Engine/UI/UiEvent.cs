namespace Marlow.Engine;

/// <summary>
/// A list of listeners called in the order they were added. A listener that throws is logged and the
/// others still run, so one faulty handler cannot swallow a click for the rest.
/// </summary>
public class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { World.Current.Log.Error($"UI event listener failed: {e}"); }
        }
    }
}
