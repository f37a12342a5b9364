using System.Globalization;

namespace Upright.Engine;

/// <summary>Renames preference files out of the way, never deleting them, so whatever they hold can still be recovered.</summary>
internal static class FileSetAside
{
    public static readonly string[] SideFiles = { "-wal", "-shm", "-journal" };

    /// <summary>
    /// Renames <paramref name="path"/> and its journal side files to <c>path.&lt;label&gt;-&lt;UTC time&gt;</c>
    /// (with <c>-1</c>, <c>-2</c> … when that name is taken); returns the new name of the main file, or null.
    /// </summary>
    public static string? MoveDatabase(string path, string label, DateTime utc, out string? problem)
    {
        var target = FreeName($"{path}.{label}-{Stamp(utc)}");
        try
        {
            File.Move(path, target);
            // A stale write-ahead log beside a fresh file would be replayed into it.
            foreach (var side in SideFiles)
                if (File.Exists(path + side)) File.Move(path + side, target + side);
            problem = null;
            return target;
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>Renames the database's <c>-wal</c> and <c>-shm</c> files, leaving the database itself in place.</summary>
    public static string? MoveJournal(string path, string label, DateTime utc, out string? problem)
    {
        var target = FreeName($"{path}-wal.{label}-{Stamp(utc)}");
        try
        {
            File.Move(path + "-wal", target);
            var suffix = target[(path + "-wal").Length..];
            if (File.Exists(path + "-shm")) File.Move(path + "-shm", path + "-shm" + suffix);
            problem = null;
            return target;
        }
        catch (Exception ex) when (IsFileProblem(ex))
        {
            problem = ex.Message;
            return null;
        }
    }

    public static bool IsFileProblem(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    private static string Stamp(DateTime utc) =>
        utc.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);

    private static string FreeName(string wanted)
    {
        var name = wanted;
        for (int n = 1; File.Exists(name) || Directory.Exists(name); n++) name = $"{wanted}-{n}";
        return name;
    }
}
