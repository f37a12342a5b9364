namespace Upright.Engine.Tests.Platform;

/// <summary>A table of cases that makes files unwritable; skipped, with the reason, where this machine cannot.</summary>
public sealed class WriteProtectionTheoryAttribute : TheoryAttribute
{
    public WriteProtectionTheoryAttribute()
    {
        if (WriteProtection.Unavailable is { } reason) Skip = reason;
    }
}
