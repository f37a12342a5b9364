using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// Counts the physics steps since the level scene was built. A kick is recorded as the step after which it
/// happened: the window's frame time varies, the fixed step does not, so the step is what makes a run replayable.
/// </summary>
public sealed class LevelStepClock
{
    private readonly double _start;

    public LevelStepClock() => _start = GameHost.Current?.Clock.fixedTime ?? 0;

    public int Steps => (int)Math.Round(((GameHost.Current?.Clock.fixedTime ?? _start) - _start) / Clock.FixedStep);
}
