using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Work handed over from other threads (SDK callbacks) to run on the main thread, at the start of
/// the next frame, in the order it was posted.
/// </summary>
public static class MainThreadQueue
{
    static readonly ConcurrentQueue<Action> queue = new();

    public static int Pending => queue.Count;

    public static void Post(Action work)
    {
        if (work == null) return;
        queue.Enqueue(work);
        if (Runtime.HasCurrent) Runtime.Current.GetSystem<MainThreadDispatch>();
    }

    /// <summary>Runs everything posted so far; work posted meanwhile waits for the next call.</summary>
    public static void Drain()
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public static void Clear() { while (queue.TryDequeue(out _)) { } }
}

internal sealed class MainThreadDispatch : EngineSystem
{
    public override int Order => -900;
    protected internal override void BeginFrame() => MainThreadQueue.Drain();
}
