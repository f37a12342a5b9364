using System.Collections.Concurrent;

namespace Upright.Engine;

/// <summary>
/// Hands work from any thread to the host's main loop: queued actions run at the start of the next frame's update,
/// before behaviours update. This is how service continuations reach game code without locks in the game.
/// </summary>
public sealed class MainLoop : IPreUpdateSystem
{
    private readonly GameHost _host;
    private readonly ConcurrentQueue<Action> _queue = new();

    private MainLoop(GameHost host) => _host = host;

    public static MainLoop For(GameHost host) => host.GetOrAddSystem(() => new MainLoop(host));

    /// <summary>Thread-safe: queues the action for the main loop.</summary>
    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    public void PreUpdate()
    {
        // Only what was queued before this frame began; work posted by that work waits for the next frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception ex) { _host.ReportException("main-loop continuation", ex); }
        }
    }
}

public static class MainLoopTaskExtensions
{
    /// <summary>
    /// Runs <paramref name="continuation"/> on the host's main loop once the task has finished, however it finished.
    /// The hand-over is queued on the thread that finished the task (it only enqueues), so a task finished on the main
    /// loop reaches the next frame every time rather than whenever a pool thread gets to it.
    /// </summary>
    public static void ContinueWithOnMainThread(this Task task, GameHost host, Action<Task> continuation)
    {
        var loop = MainLoop.For(host);
        task.ContinueWith(t => loop.Post(() => continuation(t)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public static void ContinueWithOnMainThread<T>(this Task<T> task, GameHost host, Action<Task<T>> continuation)
    {
        var loop = MainLoop.For(host);
        task.ContinueWith(t => loop.Post(() => continuation(t)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
