/*
 * Covers the temporary folders in which the store examines copies of the save. One test watches
 * the profile folder during an opening to see where copies appear, one checks Unix permissions,
 * and one checks the clean-up of leftovers. Folder names carry a process id after the prefix,
 * which is how a dead run's folder is told from a live one's.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Upright.Engine.Tests.Platform;

/// <summary>Copies of the save made while checking it stay private, beside it, and never outlive the check.</summary>
public sealed class PreferenceScratchTests : PreferenceFileFixture
{
    [Fact]
    public void The_journal_check_copies_the_save_into_a_private_folder_beside_it_and_removes_it()
    {
        SaveEarlierRun(("total_coin", 500));
        // Leaves a -wal beside the file, which gives the opening a journal to check and so a
        // reason to make copies.
        CrashWithUncheckpointedWrites(DbPath, ("total_coin", 530));
        var created = new ConcurrentQueue<string>();
        // Must be watching before Open, because the copies are gone again by the time it returns.
        using var watcher = new FileSystemWatcher(Folder) { IncludeSubdirectories = true, EnableRaisingEvents = true };
        watcher.Created += (_, e) => created.Enqueue(e.FullPath);

        Assert.Equal(530, Open().GetInt("total_coin"));

        // Watcher events arrive on another thread and may lag behind Open, so this polls for the
        // last expected name for up to five seconds.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!created.Any(p => p.EndsWith("with-log.db-wal", StringComparison.Ordinal)) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        var copies = created.Where(p => p.EndsWith(".db", StringComparison.Ordinal) || p.EndsWith(".db-wal", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so without this line a missed event would look like
        // success.
        Assert.NotEmpty(copies);
        Assert.All(copies, p => Assert.StartsWith(Path.Combine(Folder, PrivateScratch.Prefix), p));
        Assert.Empty(Directory.GetDirectories(Folder, PrivateScratch.Prefix + "*"));
    }

    [Fact]
    public void A_scratch_folder_and_its_copies_are_open_to_their_owner_only()
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(Folder);
        var source = Path.Combine(Folder, "source");
        File.WriteAllText(source, "saved");
        // The source is readable by group and others, so a copy that merely kept its mode would
        // fail the check below.
        File.SetUnixFileMode(source, (UnixFileMode)0b110_100_100); // 0644, as a save usually is
        var scratch = PrivateScratch.Create(Folder);
        var copy = Path.Combine(scratch, "copy");
        PrivateScratch.Copy(source, copy);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(scratch));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(copy));
        Assert.Equal("saved", File.ReadAllText(copy));
        PrivateScratch.Remove(scratch);
        Assert.False(Directory.Exists(scratch));
    }

    [Fact]
    public void A_scratch_folder_a_killed_run_left_is_removed_at_the_next_start_and_a_running_ones_is_not()
    {
        SaveEarlierRun(("total_coin", 500));
        // A process that exits at once supplies an id that belonged to a real run but is no longer
        // in use.
        using var gone = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        gone.WaitForExit();
        var left = Path.Combine(Folder, $"{PrivateScratch.Prefix}{gone.Id}-0123456789abcdef");
        Directory.CreateDirectory(left);
        File.Copy(DbPath, Path.Combine(left, "with-log.db"));
        // This folder carries the id of the test process, which is alive, so the clean-up during
        // Open must pass over it.
        var running = PrivateScratch.Create(Folder); // this process's own, as another store of it would hold

        Assert.Equal(500, Open().GetInt("total_coin"));

        Assert.False(Directory.Exists(left));
        Assert.True(Directory.Exists(running));
    }
}
