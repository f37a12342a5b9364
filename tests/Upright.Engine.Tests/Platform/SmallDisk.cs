using System.Diagnostics;

namespace Upright.Engine.Tests.Platform;

/// <summary>
/// A small tmpfs of its own, mounted for one test, that the test can fill to the last block and free again: a real
/// full disk, with the errors the kernel gives, not a fake. Mounting needs root; elsewhere <see cref="TryMount"/>
/// gives null and the test says so.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    /// <summary>Why no small disk can be had here, or null when one can (tried once per test run).</summary>
    public static readonly Lazy<string?> Unavailable = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "a small tmpfs of its own needs Linux";
        using var probe = TryMount(64);
        return probe == null ? "a small tmpfs cannot be mounted here (mounting needs root)" : null;
    });

    private readonly string _filler;

    private SmallDisk(string path)
    {
        Path = path;
        _filler = System.IO.Path.Combine(path, "filler");
    }

    public string Path { get; }

    public static SmallDisk? TryMount(int kilobytes)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var dir = Directory.CreateTempSubdirectory("upright-smalldisk-").FullName;
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", dir) != 0)
        {
            Directory.Delete(dir);
            return null;
        }
        return new SmallDisk(dir);
    }

    /// <summary>Writes a filler file until the disk refuses another byte, then leaves <paramref name="room"/> bytes free.</summary>
    public void Fill(int room = 0)
    {
        var reserve = _filler + "-room";
        if (room > 0) File.WriteAllBytes(reserve, new byte[room]);
        FillUp();
        if (room > 0) File.Delete(reserve);
    }

    private void FillUp()
    {
        using var f = new FileStream(_filler, FileMode.Append, FileAccess.Write, FileShare.None, 1);
        var block = new byte[512];
        try
        {
            while (true) { f.Write(block); f.Flush(); }
        }
        catch (IOException) { }
    }

    public void Free() => File.Delete(_filler);

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }

    private static int Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }
}

/// <summary>A test that fills a disk of its own to the last block; skipped, with the reason, where none can be mounted.</summary>
internal sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.Unavailable.Value is { } why) Skip = why;
    }
}

/// <summary>The table form of <see cref="SmallDiskFactAttribute"/>.</summary>
internal sealed class SmallDiskTheoryAttribute : TheoryAttribute
{
    public SmallDiskTheoryAttribute()
    {
        if (SmallDisk.Unavailable.Value is { } why) Skip = why;
    }
}
