using Marlow.Engine;

namespace Marlow.Game.Net;

/// <summary>
/// The main-thread task queue of the request layer. Worker threads append their results; the frame loop
/// runs at most one task per frame, so server replies are handled one per frame. A task posted during a
/// frame (or after it, before the next one starts) runs from the next frame on, and among the tasks that
/// may run, a reply goes in the order its request was sent (it holds the ticket <see cref="Reserve"/>
/// gave at the sending); any other task takes its place in the order it is posted. So replies are handled
/// at the same frames and in the same order on every run of a simulated clock that waits for the server
/// between frames, however the workers happened to finish.
/// One lock, this queue's monitor, guards both sides; a task that posts another re-enters it.
/// </summary>
public sealed class MainThread : IFrameSystem, IDisposable
{
    private static volatile MainThread? s_instance;

    private readonly List<(Action<object?> handler, object? arg, long ticket, int frame)> tasksQueue = new();
    private readonly EngineLog _log;
    private long _nextTicket;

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
        lock (tasksQueue) tasksQueue.Add((handler, arg, _nextTicket++, Time.FrameCount));
    }

    /// <summary>A place in the order, taken when a request is sent, for the task its reply will post.</summary>
    public long Reserve()
    {
        lock (tasksQueue) return _nextTicket++;
    }

    /// <summary>Queues a task in the place reserved for it (see <see cref="Reserve"/>).</summary>
    public void PostTask_(object? arg, Action<object?> handler, long ticket)
    {
        lock (tasksQueue) tasksQueue.Add((handler, arg, ticket, Time.FrameCount));
    }

    void IFrameSystem.Tick(float scaledDt, float unscaledDt) => RunOne();

    /// <summary>Takes the first task that may run this frame, if any, and runs it while holding the lock.</summary>
    internal void RunOne()
    {
        lock (tasksQueue)
        {
            var frame = Time.FrameCount;
            var next = -1;
            for (var i = 0; i < tasksQueue.Count; i++)
            {
                if (tasksQueue[i].frame >= frame) continue;
                if (next < 0 || tasksQueue[i].ticket < tasksQueue[next].ticket) next = i;
            }
            if (next < 0) return;
            var (handler, arg, _, _) = tasksQueue[next];
            tasksQueue.RemoveAt(next);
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
