namespace Upright.Game.Tests.Fixtures;

/// <summary>A test that kills processes mid-write; skipped, with the reason, where a kill is not a SIGKILL.</summary>
public sealed class SigkillFactAttribute : FactAttribute
{
    public SigkillFactAttribute()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            Skip = "Process.Kill sends SIGKILL only on Linux and macOS; elsewhere a kill is not the crash this test needs";
    }
}
