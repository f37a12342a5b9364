/*
 * Keeps delayed calls and routines in two lists that the main loop polls. Cancelling or stopping
 * only sets a flag, and flagged entries are removed at the end of a later pass, so user code can
 * schedule or stop work while a pass runs. Advance steps a routine until it yields a wait and
 * records that wait on the Coroutine; the resume passes test it and call Advance again once it is
 * over.
 */
using System.Collections;
using System.Reflection;

namespace Upright.Engine;

/// <summary>
/// Delayed calls by name and timed routines of one host. Everything counts game time and runs on the main loop;
/// work belongs to the behaviour that scheduled it and is dropped when that behaviour is destroyed.
/// </summary>
internal sealed class Scheduler
{
    private readonly GameHost _host;
    private readonly List<PendingCall> _calls = new();
    private readonly List<Coroutine> _routines = new();
    private readonly List<Coroutine> _scratch = new();
    /// <summary>
    /// Shared by all hosts, hence the lock in FindMethod. A failed lookup is stored as null, so it
    /// is not searched again.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    public Scheduler(GameHost host) => _host = host;

    private sealed class PendingCall
    {
        public required Behaviour Owner;
        public required string Name;
        public required MethodInfo Method;
        public double Due;
        /// <summary>
        /// Zero or less means the call runs once.
        /// </summary>
        public float Repeat;
        public bool Cancelled;
    }

    public void Invoke(Behaviour owner, string name, float delay, float repeat)
    {
        var method = FindMethod(owner.GetType(), name);
        if (method == null)
        {
            _host.Log.Warning($"Invoke: {owner.GetType().Name} has no parameterless method named {name}.");
            return;
        }
        // At time 10, a delay of 2 with a repeat of 0.5 falls due at 12, 12.5, 13 and so on; a
        // negative delay counts as zero.
        _calls.Add(new PendingCall { Owner = owner, Name = name, Method = method, Due = _host.Clock.time + Math.Max(0f, delay), Repeat = repeat });
    }

    /// <summary>
    /// A null name matches all of the owner's calls. Entries are flagged rather than removed
    /// because RunDueCalls may be on the stack.
    /// </summary>
    public void CancelInvoke(Behaviour owner, string? name)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && (name == null || c.Name == name)) c.Cancelled = true;
    }

    public bool IsInvoking(Behaviour owner, string name)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && c.Owner == owner && c.Name == name) return true;
        return false;
    }

    public int PendingCallCount => _calls.Count(c => !c.Cancelled);

    /// <summary>Runs every delayed call that is due, in the order they fall due.</summary>
    public void RunDueCalls()
    {
        double now = _host.Clock.time;
        // A call scheduled by a call runs no earlier than the next frame, even with zero delay.
        int count = _calls.Count;
        List<PendingCall>? due = null;
        for (int i = 0; i < count; i++)
        {
            var c = _calls[i];
            // The small tolerance keeps rounding in summed times from pushing a call into the next
            // frame.
            if (!c.Cancelled && c.Due <= now + 1e-9) (due ??= new()).Add(c);
        }
        if (due == null) { _calls.RemoveAll(static c => c.Cancelled); return; }
        // This sort is not stable, so calls with equal due times have no guaranteed order.
        due.Sort(static (a, b) => a.Due.CompareTo(b.Due));
        foreach (var c in due)
        {
            // An earlier call in this same pass may have cancelled this one or destroyed its
            // owner, so both are checked just before running.
            if (c.Cancelled) continue;
            if (c.Owner.isDestroyed) { c.Cancelled = true; continue; }
            // Settled before the method runs, so a method that cancels itself stays cancelled. The
            // next time counts from the old due time, not from now, which avoids drift: due at 1.0
            // with repeat 0.1 and now 1.35, it runs once and is next due at 1.1, in the following
            // pass.
            if (c.Repeat > 0f) c.Due += c.Repeat; else c.Cancelled = true;
            try { c.Method.Invoke(c.Owner, null); }
            catch (TargetInvocationException ex) { _host.ReportException(c.Owner, ex.InnerException ?? ex); }
        }
        _calls.RemoveAll(static c => c.Cancelled);
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var m)) return m;
            // Walks up the base types one at a time because reflection on a derived type does not
            // return private methods of its bases. The most derived match wins.
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    Type.EmptyTypes);
            MethodCache[(type, name)] = m;
            return m;
        }
    }

    // ---------------- routines ----------------

    public Coroutine StartRoutine(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (!owner.gameObject.activeInHierarchy || owner.isDestroyed)
        {
            _host.Log.Warning($"Routine not started: {owner} is inactive.");
            // The caller gets a finished routine instead of null, so another routine that yields
            // it carries on at once.
            co.isDone = true;
            return co;
        }
        // Added before the first step so that a StopRoutines call made inside that step finds it.
        _routines.Add(co);
        Advance(co); // runs up to the first wait, as callers expect
        return co;
    }

    public void StopRoutine(Coroutine? co)
    {
        if (co == null) return;
        co.isDone = true;
    }

    public void StopRoutines(Behaviour owner)
    {
        foreach (var co in _routines)
            if (co.Owner == owner) co.isDone = true;
    }

    public void DropOwner(Behaviour owner)
    {
        StopRoutines(owner);
        CancelInvoke(owner, null);
    }

    public int ActiveRoutineCount => _routines.Count(r => !r.isDone);

    /// <summary>Resumes routines whose wait is over (called once per frame after Update).</summary>
    public void ResumeFrameRoutines() => Resume(static (co, host) => co.Wait switch
    {
        Coroutine.WaitKind.NextFrame => host.Clock.frameCount > co.ResumeFrame,
        Coroutine.WaitKind.GameSeconds => host.Clock.time + 1e-9 >= co.ResumeAt,
        Coroutine.WaitKind.RealSeconds => host.Clock.realtimeSinceStartup + 1e-9 >= co.ResumeAt,
        Coroutine.WaitKind.Condition => co.Condition!() != co.ConditionWhile,
        Coroutine.WaitKind.Task => co.Task!.IsCompleted,
        Coroutine.WaitKind.Routine => co.Awaited!.isDone,
        _ => false,
    });

    public void ResumeEndOfFrameRoutines() => Resume(static (co, _) => co.Wait == Coroutine.WaitKind.EndOfFrame);

    public void ResumeFixedStepRoutines() => Resume(static (co, _) => co.Wait == Coroutine.WaitKind.FixedStep);

    private void Resume(Func<Coroutine, GameHost, bool> ready)
    {
        _scratch.Clear();
        // Iterates a copy, since a resumed routine may start others and grow the list. A routine
        // that yields one it has just started stands before it in the list, so it notices the end
        // only in a later pass.
        _scratch.AddRange(_routines);
        foreach (var co in _scratch)
        {
            if (co.isDone) continue;
            if (co.Owner.isDestroyed) { co.isDone = true; continue; }
            bool go;
            try { go = ready(co, _host); }
            catch (Exception ex) { _host.ReportException(co.Owner, ex); co.isDone = true; continue; }
            if (go) Advance(co);
        }
        _routines.RemoveAll(static r => r.isDone);
    }

    /// <summary>
    /// Steps the innermost iterator on the stack. The loop goes round again when an iterator ends,
    /// a nested one is pushed or a wait is already met; otherwise it records the wait and returns.
    /// </summary>
    private void Advance(Coroutine co)
    {
        while (!co.isDone)
        {
            var top = co.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                _host.ReportException(co.Owner, ex);
                co.isDone = true;
                return;
            }
            if (!more)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0) { co.isDone = true; return; }
                continue; // the enclosing routine resumes at once
            }
            switch (top.Current)
            {
                case null:
                    // The test is "later than this frame", so a routine that yields during frame 7
                    // resumes in frame 8, not in frame 7's own pass.
                    co.Wait = Coroutine.WaitKind.NextFrame; co.ResumeFrame = _host.Clock.frameCount; return;
                case WaitForSeconds w:
                    co.Wait = Coroutine.WaitKind.GameSeconds; co.ResumeAt = _host.Clock.time + w.seconds; return;
                case WaitForSecondsRealtime w:
                    co.Wait = Coroutine.WaitKind.RealSeconds; co.ResumeAt = _host.Clock.realtimeSinceStartup + w.seconds; return;
                case WaitForEndOfFrame:
                    co.Wait = Coroutine.WaitKind.EndOfFrame; return;
                case WaitForFixedUpdate:
                    co.Wait = Coroutine.WaitKind.FixedStep; return;
                case WaitUntil w:
                    // ConditionWhile holds the result that means "keep waiting". The condition is
                    // also tested right here, so one already met costs no frame.
                    co.Wait = Coroutine.WaitKind.Condition; co.Condition = w.condition; co.ConditionWhile = false;
                    if (w.condition()) continue; return;
                case WaitWhile w:
                    co.Wait = Coroutine.WaitKind.Condition; co.Condition = w.condition; co.ConditionWhile = true;
                    if (!w.condition()) continue; return;
                case WaitForTask w:
                    co.Wait = Coroutine.WaitKind.Task; co.Task = w.task; return;
                // Completion includes failed and cancelled tasks, so the routine resumes after
                // those too.
                case Task t:
                    co.Wait = Coroutine.WaitKind.Task; co.Task = t; return;
                case Coroutine other:
                    co.Wait = Coroutine.WaitKind.Routine; co.Awaited = other; if (other.isDone) continue; return;
                case IEnumerator nested:
                    // Runs nested steps within the same Coroutine, so stopping it stops them as
                    // well.
                    co.Stack.Push(nested); continue;
                default:
                    // Other yielded values, such as a number, wait one frame like null.
                    co.Wait = Coroutine.WaitKind.NextFrame; co.ResumeFrame = _host.Clock.frameCount; return;
            }
        }
    }
}
