namespace Upright.Engine;

/// <summary>The device's local date and time; tests set it to reach a cooldown's edge to the second.</summary>
public interface IWallClock
{
    DateTime Now { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that only moves when told to.</summary>
public sealed class ManualWallClock : IWallClock
{
    public ManualWallClock(DateTime start) => Now = start;
    public DateTime Now { get; set; }
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>The host's wall clock: the one registered on it, or the system clock.</summary>
public static class WallClock
{
    public static IWallClock For(GameHost host) => host.GetOrAddSystem<IWallClock>(() => new SystemWallClock());

    /// <summary>Registers one before the game asks (tests, tools); an earlier registration wins.</summary>
    public static IWallClock Use(GameHost host, IWallClock clock) => host.GetOrAddSystem(() => clock);

    /// <summary>The running host's local time.</summary>
    public static DateTime Now => GameHost.Current is { } h ? For(h).Now : DateTime.Now;
}
