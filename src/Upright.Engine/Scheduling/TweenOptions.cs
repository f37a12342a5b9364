namespace Upright.Engine;

/// <summary>Chainable settings of a tween; each returns the tween itself so a sequence stays a sequence.</summary>
public static class TweenOptions
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.ease = ease;
        return tween;
    }

    /// <summary>Plays the tween <paramref name="loops"/> times; -1 loops for ever (not inside a sequence, where it plays once).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        if (tween.HasStarted) throw new InvalidOperationException("Loops cannot change once the tween plays.");
        tween.loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.loopType = type;
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> before the tween starts (and reads its start value).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (tween.HasStarted) throw new InvalidOperationException("The delay cannot change once the tween plays.");
        tween.delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return tween;
    }

    /// <summary>With <paramref name="unscaledTime"/> the tween follows real time, whatever the time scale.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaledTime) where T : Tween
    {
        tween.unscaledTime = unscaledTime;
        return tween;
    }

    /// <summary>
    /// Moves the tween at every fixed step by the step's length, just before physics, instead of once per frame:
    /// for tweens that move colliders or bodies, so they stand at the same place at a given step at any frame rate.
    /// </summary>
    public static T SetFixedStep<T>(this T tween) where T : Tween
    {
        if (tween.parent != null) throw new InvalidOperationException("A step of a sequence moves with its sequence.");
        tween.fixedStep = true;
        return tween;
    }

    /// <summary>Ties the tween to <paramref name="owner"/>: when the object is destroyed the tween is killed without completing.</summary>
    public static T SetLink<T>(this T tween, GameObject owner) where T : Tween
    {
        tween.link = owner;
        return tween;
    }

    public static T SetLink<T>(this T tween, Component owner) where T : Tween => tween.SetLink(owner.gameObject);

    /// <summary>Runs once, when the last loop has played (never for endless loops unless killed with completion).</summary>
    public static T OnComplete<T>(this T tween, Action callback) where T : Tween
    {
        tween.onComplete += callback;
        return tween;
    }

    /// <summary>Runs after every frame's new value has been written.</summary>
    public static T OnUpdate<T>(this T tween, Action callback) where T : Tween
    {
        tween.onUpdate += callback;
        return tween;
    }

    /// <summary>Runs once, when the tween first plays (after its delay).</summary>
    public static T OnStart<T>(this T tween, Action callback) where T : Tween
    {
        tween.onStart += callback;
        return tween;
    }
}
