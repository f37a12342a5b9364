namespace Upright.Engine;

/// <summary>
/// Tweens and callbacks laid out on one timeline: <see cref="Append"/> places a step after everything so far,
/// <see cref="Join"/> runs a step alongside the last placed one, <see cref="Insert"/> places it at a given time.
/// A sequence is eased linearly unless told otherwise (each step keeps its own easing). Build it in one go: once it
/// plays, its timeline is fixed. It dies with any object its steps drive.
/// </summary>
public sealed class TweenSequence : Tween
{
    private readonly List<Step> _steps = new();
    private double _lastStepStart;
    private double _head = -1;
    private int _loop = -1;

    internal TweenSequence() : base(0f, Ease.Linear) { }

    private sealed record Step(double Start, Tween? Tween, Action? Callback);

    public int StepCount => _steps.Count;

    /// <summary>Plays <paramref name="tween"/> after every step placed so far.</summary>
    public TweenSequence Append(Tween tween) => Place(Duration, tween);

    /// <summary>Plays <paramref name="tween"/> at the same time as the step placed last.</summary>
    public TweenSequence Join(Tween tween) => Place(_lastStepStart, tween);

    /// <summary>Plays <paramref name="tween"/> from <paramref name="atSeconds"/> on the timeline.</summary>
    public TweenSequence Insert(float atSeconds, Tween tween) => Place(Math.Max(0f, atSeconds), tween);

    /// <summary>Adds a pause after every step placed so far.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        EnsureEditable();
        _lastStepStart = Duration;
        Duration += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches the end of the steps placed so far.</summary>
    public TweenSequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches <paramref name="atSeconds"/>.</summary>
    public TweenSequence InsertCallback(float atSeconds, Action callback)
    {
        EnsureEditable();
        double at = Math.Max(0f, atSeconds);
        AddStep(new Step(at, null, callback));
        _lastStepStart = at;
        if (at > Duration) Duration = (float)at;
        return this;
    }

    private TweenSequence Place(double start, Tween tween)
    {
        EnsureEditable();
        if (tween == this) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        if (tween.parent != null) throw new ArgumentException("The tween is already part of a sequence.", nameof(tween));
        if (tween.HasStarted || tween.IsKilled) throw new ArgumentException("Only tweens that have not played yet can join a sequence.", nameof(tween));
        tween.parent = this;
        AddStep(new Step(start, tween, null));
        _lastStepStart = start;
        double end = start + tween.TotalDuration;
        if (end > Duration) Duration = (float)end;
        return this;
    }

    // Steps stay ordered by start time (stable), so a frame that crosses several steps finishes each before the next begins.
    private void AddStep(Step step)
    {
        int i = _steps.Count;
        while (i > 0 && _steps[i - 1].Start > step.Start) i--;
        _steps.Insert(i, step);
    }

    private void EnsureEditable()
    {
        if (HasStarted) throw new InvalidOperationException("A sequence cannot change once it plays.");
    }

    private protected override void Begin() { }

    private protected override void Render(int loop, double progress)
    {
        double head = Math.Clamp(TweenEasing.Evaluate(ease, progress), 0, 1) * Duration;
        if (loop != _loop)
        {
            if (_loop >= 0 && loopType == LoopType.Restart) Rewind();
            _loop = loop;
        }

        if (head >= _head)
        {
            for (int i = 0; i < _steps.Count; i++) RenderStep(_steps[i], head, forward: true);
        }
        else
        {
            for (int i = _steps.Count - 1; i >= 0; i--) RenderStep(_steps[i], head, forward: false);
        }
        _head = head;
    }

    private void RenderStep(Step step, double head, bool forward)
    {
        if (step.Callback != null)
        {
            // Callbacks fire when the timeline passes them going forward.
            if (forward && _head < step.Start && head >= step.Start) step.Callback();
            return;
        }
        var tween = step.Tween!;
        double local = head - step.Start;
        if (local < 0 && !tween.HasStarted) return;
        local = Math.Clamp(local, 0, tween.TotalDuration);
        // A step outside its window keeps its last value rather than rewriting it every frame over other tweens.
        if (tween.HasStarted && local == tween.Position) return;
        tween.GoTo(local);
    }

    private void Rewind()
    {
        for (int i = _steps.Count - 1; i >= 0; i--)
        {
            var tween = _steps[i].Tween;
            if (tween != null && tween.HasStarted) tween.GoTo(0);
        }
        _head = -1;
    }

    internal override bool DrivesDestroyedObject
    {
        get
        {
            if (base.DrivesDestroyedObject) return true;
            foreach (var s in _steps)
                if (s.Tween != null && s.Tween.DrivesDestroyedObject) return true;
            return false;
        }
    }
}
