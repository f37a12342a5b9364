namespace Upright.Engine.Tests.Support;

/// <summary>A table of cases about Unix paths and variables; skipped, with the reason, on Windows.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "the base directory variables are a Unix convention";
    }
}
