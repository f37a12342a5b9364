namespace Upright.Engine;

/// <summary>How a looping tween starts each new pass.</summary>
public enum LoopType
{
    /// <summary>Every pass runs from the start value to the end value again.</summary>
    Restart,
    /// <summary>Passes alternate direction: start to end, end to start, and so on.</summary>
    Yoyo,
}

/// <summary>
/// A running animation over time: a value tween or a sequence of them. Created through <see cref="Tweens"/> or the
/// transform and body shortcuts, configured with the chainable options of <see cref="TweenOptions"/>, advanced by
/// the host's <see cref="TweenSystem"/> once per frame after routines and delayed calls, or at every fixed step.
/// Timing is absolute: the tween is rendered at its elapsed time, so values at a given moment never depend on the
/// frame rate, and loops never drift.
/// </summary>
public abstract class Tween
{
    internal Action? onComplete, onUpdate, onStart;
    internal TweenSequence? parent;
    internal GameObject? link;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal bool unscaledTime;
    internal bool fixedStep;

    private double _position;
    private int _renderedLoop = -1;

    protected Tween(float duration, Ease defaultEase)
    {
        Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        ease = defaultEase;
    }

    /// <summary>Length of one pass in seconds (delay and loops not counted).</summary>
    public float Duration { get; private protected set; }
    /// <summary>Seconds since the tween was first advanced, delay included.</summary>
    public float Elapsed => (float)_position;
    internal double Position => _position;
    public bool HasStarted { get; private set; }
    /// <summary>True once every loop has played; the completion callback has run.</summary>
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    /// <summary>True while the tween still has work to do.</summary>
    public bool IsActive => !IsKilled && !IsComplete;
    /// <summary>The object this tween belongs to; when it is destroyed the tween is killed without completing.</summary>
    public GameObject? Link => link;
    public int Loops => loops;
    public LoopType LoopKind => loopType;
    public Ease EaseKind => ease;
    public float Delay => delay;
    public bool IsNested => parent != null;

    /// <summary>Loop count as played: infinite loops are not allowed inside a sequence and play once there.</summary>
    private int EffectiveLoops => loops < 0 && parent != null ? 1 : loops;

    /// <summary>Delay plus every loop, in seconds; infinity for infinite loops.</summary>
    public double TotalDuration => EffectiveLoops < 0 ? double.PositiveInfinity : delay + (double)Duration * EffectiveLoops;

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its final state and runs its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete && !IsComplete)
        {
            if (EffectiveLoops < 0)
            {
                // An endless loop has no last pass: finish on the end value of a forward pass.
                EnsureStarted();
                RenderPass(0, Duration);
                FireComplete();
            }
            else GoTo(TotalDuration);
        }
        IsKilled = true;
    }

    internal void Advance(double dt) => GoTo(_position + dt);

    /// <summary>Renders the tween at <paramref name="time"/> seconds after its start (delay included).</summary>
    internal void GoTo(double time)
    {
        if (IsKilled) return;
        time = Math.Max(0, time);
        _position = time;
        if (time < delay && !HasStarted) return;
        EnsureStarted();

        double local = Math.Max(0, time - delay);
        int loopCount = EffectiveLoops;
        bool finished = false;
        int loop;
        double inPass;
        if (Duration <= 0)
        {
            loop = loopCount < 0 ? 0 : loopCount - 1;
            inPass = 0;
            finished = true;
        }
        else
        {
            double passes = Math.Floor(local / Duration);
            loop = passes >= int.MaxValue ? int.MaxValue - 1 : (int)passes;
            inPass = local - (double)loop * Duration;
            if (loopCount >= 0 && loop >= loopCount)
            {
                loop = loopCount - 1;
                inPass = Duration;
                finished = true;
            }
        }

        // Crossing a pass boundary in one step: show the pass's edge first, so a yoyo turn or a restart is never skipped.
        if (_renderedLoop >= 0 && loop > _renderedLoop) RenderPass(_renderedLoop, Duration);
        else if (_renderedLoop >= 0 && loop < _renderedLoop) RenderPass(_renderedLoop, 0);
        RenderPass(loop, inPass);
        _renderedLoop = loop;
        onUpdate?.Invoke();
        if (finished) FireComplete();
    }

    private void EnsureStarted()
    {
        if (HasStarted) return;
        HasStarted = true;
        Begin();
        onStart?.Invoke();
    }

    private void RenderPass(int loop, double inPass)
    {
        double p = Duration <= 0 ? 1 : Math.Clamp(inPass / Duration, 0, 1);
        bool backwards = loopType == LoopType.Yoyo && (loop & 1) == 1;
        if (backwards) p = 1 - p;
        Render(loop, p);
    }

    private void FireComplete()
    {
        if (IsComplete) return;
        IsComplete = true;
        onComplete?.Invoke();
    }

    /// <summary>Called once when the tween first plays (after its delay): value tweens read their start value here.</summary>
    private protected abstract void Begin();

    /// <summary>Shows the tween at linear progress <paramref name="progress"/> (0 = start value, 1 = end value) of pass <paramref name="loop"/>.</summary>
    private protected abstract void Render(int loop, double progress);

    /// <summary>Whether an object this tween drives has been destroyed.</summary>
    internal virtual bool DrivesDestroyedObject => link != null && link.isDestroyed;

    /// <summary>Kill without completion, for the owner's destruction.</summary>
    internal void KillSilently() => IsKilled = true;

    public override string ToString() => $"{GetType().Name}({link?.name ?? "unlinked"}, {Duration:0.###} s)";
}
