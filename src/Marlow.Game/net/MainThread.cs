using Marlow.Engine;

namespace Marlow.Game.Net;

/// <summary>
/// The main-thread task queue of the request layer. Worker threads append their results; the frame loop
/// runs at most one task per frame, in arrival order, so server replies are handled one per frame.
/// One lock, this queue's monitor, guards both sides; a task that posts another re-enters it.
/// </summary>
public sealed class MainThread : IFrameSystem, IDisposable
{
    private static volatile MainThread? s_instance;

    private readonly Queue<(Action<object?> handler, object? arg)> tasksQueue = new();
    private readonly EngineLog _log;

    private MainThread(EngineLog log) => _log = log;

    /// <summary>The queue of the running world; null before one was made.</summary>
    public static MainThread? instance_ => s_instance;

    /// <summary>The current world's queue, made and added to the frame loop on first use.</summary>
    public static MainThread Ensure()
    {
        var world = World.Current;
        var queue = world.GetOrAddSystem(() => new MainThread(world.Log));
        s_instance = queue;
        return queue;
    }

    /// <summary>Tasks waiting to run.</summary>
    public int Count
    {
        get { lock (tasksQueue) return tasksQueue.Count; }
    }

    /// <summary>Queues a task from any thread; with no queue it is logged and dropped.</summary>
    public static void PostTask(object? arg, Action<object?> handler)
    {
        var queue = s_instance;
        if (queue == null)
        {
            Debug.LogError("PostTask failed because instance_ is null");
            return;
        }
        queue.PostTask_(arg, handler);
    }

    public void PostTask_(object? arg, Action<object?> handler)
    {
        lock (tasksQueue) tasksQueue.Enqueue((handler, arg));
    }

    void IFrameSystem.Tick(float scaledDt, float unscaledDt) => RunOne();

    /// <summary>Takes one task, if any, and runs it while holding the lock.</summary>
    internal void RunOne()
    {
        lock (tasksQueue)
        {
            if (tasksQueue.Count == 0) return;
            var (handler, arg) = tasksQueue.Dequeue();
            try { handler(arg); }
            catch (Exception e) { _log.Error("Main-thread task failed: " + e); }
        }
    }

    public void Dispose()
    {
        lock (tasksQueue) tasksQueue.Clear();
        if (s_instance == this) s_instance = null;
    }
}
