namespace Upright.Engine;

/// <summary>
/// A tween of one value reached through a getter and a setter (a float field, a position, a scale, a rotation).
/// The start value is read when the tween first plays, after its delay; each frame the setter gets the value
/// between start and end at the eased progress.
/// </summary>
public sealed class TweenValue<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _interpolate;

    internal TweenValue(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> interpolate)
        : base(duration, Ease.OutQuad)
    {
        _getter = getter;
        _setter = setter;
        _interpolate = interpolate;
        EndValue = end;
    }

    /// <summary>The value read when the tween started (default until then).</summary>
    public T StartValue { get; private set; } = default!;
    public T EndValue { get; }
    /// <summary>The last value written.</summary>
    public T CurrentValue { get; private set; } = default!;

    private protected override void Begin()
    {
        StartValue = _getter();
        CurrentValue = StartValue;
    }

    private protected override void Render(int loop, double progress)
    {
        CurrentValue = _interpolate(StartValue, EndValue, (float)TweenEasing.Evaluate(ease, progress));
        _setter(CurrentValue);
    }
}
