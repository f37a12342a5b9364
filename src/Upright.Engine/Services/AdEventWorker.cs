using System.Collections.Concurrent;

namespace Upright.Engine;

/// <summary>
/// The thread ad events arrive on, one per simulation, in the order they were raised, as a real SDK delivers them.
/// In step mode (tests) the poster waits until the event has been handled, still on the worker thread, so a
/// frame's events are all in before the frame goes on.
/// </summary>
internal sealed class AdEventWorker : IDisposable
{
    private readonly BlockingCollection<(Action action, ManualResetEventSlim? done)> _queue = new();
    private readonly Thread _thread;
    private readonly Logger _log;
    private int _handlerFaults;

    public AdEventWorker(Logger log, bool stepMode)
    {
        _log = log;
        StepMode = stepMode;
        _thread = new Thread(Run) { IsBackground = true, Name = "ad events" };
        _thread.Start();
    }

    public bool StepMode { get; }
    public int HandlerFaults => Volatile.Read(ref _handlerFaults);
    public int ThreadId => _thread.ManagedThreadId;

    public void Post(Action action)
    {
        if (_queue.IsAddingCompleted) return;
        if (Environment.CurrentManagedThreadId == _thread.ManagedThreadId) { RunGuarded(action); return; }
        if (!StepMode) { TryAdd(action, null); return; }
        using var done = new ManualResetEventSlim();
        if (TryAdd(action, done) && !done.Wait(TimeSpan.FromSeconds(10)))
            _log.Error("Ad event handler did not finish within 10 s.");
    }

    /// <summary>Waits until everything posted so far has been handled.</summary>
    public void Drain()
    {
        if (Environment.CurrentManagedThreadId == _thread.ManagedThreadId) return;
        using var done = new ManualResetEventSlim();
        if (TryAdd(static () => { }, done)) done.Wait(TimeSpan.FromSeconds(10));
    }

    private bool TryAdd(Action action, ManualResetEventSlim? done)
    {
        try { _queue.Add((action, done)); return true; }
        catch (InvalidOperationException) { return false; } // shut down meanwhile
    }

    private void Run()
    {
        foreach (var (action, done) in _queue.GetConsumingEnumerable())
        {
            RunGuarded(action);
            done?.Set();
        }
    }

    private void RunGuarded(Action action)
    {
        try { action(); }
        catch (Exception ex)
        {
            Interlocked.Increment(ref _handlerFaults);
            _log.Error($"Ad event handler threw: {ex}");
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(2));
    }
}
