using System.Text;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// The best run of every level, one small text file per level in the data folder's "replays" folder. Files are
/// written whole (a temporary file renamed over the old one), so a kill leaves the old best or the new one, never
/// half of either; the folder's total size is capped. Without a data folder (tests, tools) the runs stay in memory.
/// With <see cref="WritesBehind"/> the files are written by a worker, in the order they were asked for, so a win's
/// frame does not wait for the disk; reads see a file still waiting as written, and <see cref="Flush"/> (the run
/// book's disposal at exit) waits for the last of them.
/// </summary>
public sealed class ReplayFolder
{
    public const string FolderName = "replays";
    public const string Extension = ".txt";
    /// <summary>Far above 600 levels of a few hundred bytes each (and their ghosts' poses, a few kilobytes); a folder at
    /// the cap takes no new files.</summary>
    public const long MaxTotalBytes = 8 * 1024 * 1024;

    private readonly string? _dir;
    private readonly Dictionary<string, string> _memory = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _memoryPoses = new(StringComparer.Ordinal);

    private readonly Logger? _log;

    public ReplayFolder(string? dataDirectory, Logger? log = null)
    {
        _dir = dataDirectory == null ? null : Path.Combine(dataDirectory, FolderName);
        _log = log;
    }

    /// <summary>Whether files are written on a worker (the window game); otherwise each write is done when it returns.</summary>
    public bool WritesBehind { get; set; }

    // Writes waiting for the worker, in order, and the newest bytes of each path among them (what a read sees).
    private readonly object _gate = new();
    private readonly Queue<(string key, string extension, byte[] bytes)> _queue = new();
    private readonly Dictionary<string, byte[]> _waiting = new(StringComparer.Ordinal);
    private Task _drain = Task.CompletedTask;
    // Whether the worker is on the queue. Set and cleared under the gate together with the queue's state, so a write
    // queued while the worker is just finding the queue empty still gets a worker (the task's own completion comes
    // a moment later and cannot tell).
    private bool _draining;

    public string? Directory => _dir;

    public RunRecord? Read(string key)
    {
        string? text;
        if (_dir == null) text = _memory.GetValueOrDefault(key);
        else
        {
            var path = PathOf(key);
            text = Waiting(path) is { } waiting ? Encoding.UTF8.GetString(waiting) : ReadText(path);
        }
        if (text == null) return null;
        var run = RunRecord.Parse(text, out var problem);
        if (run == null) Debug.LogWarning($"Replay {key} is damaged ({problem}); it is ignored.");
        return run;
    }

    private static string? ReadText(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            if (new FileInfo(path).Length > RunRecord.MaxBytes)
            {
                Debug.LogWarning($"Replay {path} is larger than {RunRecord.MaxBytes} bytes; it is ignored.");
                return null;
            }
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Replay {path} could not be read ({ex.Message}); it is ignored.");
            return null;
        }
    }

    /// <summary>
    /// Keeps the run under <paramref name="key"/>; false (with one log line) when it could not be kept. Written behind,
    /// true once queued: a write that fails on the worker has its own line, and reads then see the file as it is.
    /// </summary>
    public bool Write(string key, RunRecord run)
    {
        var text = run.ToText();
        if (_dir == null)
        {
            _memory[key] = text;
            return true;
        }
        return WriteWhole(key, Extension, new UTF8Encoding(false).GetBytes(text));
    }

    /// <summary>Keeps the poses of the run kept under <paramref name="key"/> (for its ghost).</summary>
    public bool WritePoses(string key, GhostPoses poses)
    {
        var bytes = poses.ToBytes();
        if (_dir == null)
        {
            _memoryPoses[key] = bytes;
            return true;
        }
        return WriteWhole(key, GhostPoses.Extension, bytes);
    }

    public GhostPoses? ReadPoses(string key)
    {
        if (_dir == null) return _memoryPoses.TryGetValue(key, out var kept) ? GhostPoses.FromBytes(kept) : null;
        var path = Path.Combine(_dir, key + GhostPoses.Extension);
        if (Waiting(path) is { } waiting) return GhostPoses.FromBytes(waiting);
        try
        {
            if (!File.Exists(path)) return null;
            if (new FileInfo(path).Length > 8 + GhostPoses.MaxSteps * 6L) return null;
            var poses = GhostPoses.FromBytes(File.ReadAllBytes(path));
            if (poses == null) Debug.LogWarning($"Ghost poses {path} are damaged; no ghost for {key}.");
            return poses;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Ghost poses {path} could not be read ({ex.Message}); no ghost for {key}.");
            return null;
        }
    }

    private byte[]? Waiting(string path)
    {
        lock (_gate) return _waiting.GetValueOrDefault(path);
    }

    private bool WriteWhole(string key, string extension, byte[] bytes)
    {
        if (!WritesBehind) return WriteNow(key, extension, bytes);
        lock (_gate)
        {
            _queue.Enqueue((key, extension, bytes));
            _waiting[Path.Combine(_dir!, key + extension)] = bytes;
            if (!_draining)
            {
                _draining = true;
                _drain = Task.Run(Drain);
            }
        }
        return true;
    }

    /// <summary>The worker: writes what is queued, oldest first, until nothing is left.</summary>
    private void Drain()
    {
        try
        {
            while (true)
            {
                (string key, string extension, byte[] bytes) next;
                lock (_gate)
                {
                    if (!_queue.TryDequeue(out next))
                    {
                        _draining = false;
                        return;
                    }
                }
                WriteNow(next.key, next.extension, next.bytes);
                lock (_gate)
                {
                    var path = Path.Combine(_dir!, next.key + next.extension);
                    // A newer write of the same file may be queued behind this one; it stays what reads see.
                    if (_waiting.TryGetValue(path, out var shown) && ReferenceEquals(shown, next.bytes)) _waiting.Remove(path);
                }
            }
        }
        catch
        {
            // Not a disk failure (those are caught and logged by the write): the next write starts a worker again.
            lock (_gate) _draining = false;
            throw;
        }
    }

    /// <summary>Waits until every write asked for so far has been done (or has failed, with its line in the log).</summary>
    public void Flush()
    {
        while (true)
        {
            Task drain;
            lock (_gate)
            {
                if (!_draining) return;
                drain = _drain;
            }
            drain.Wait();
        }
    }

    private void Warn(string message)
    {
        if (_log != null) _log.Warning(message);
        else Debug.LogWarning(message);
    }

    private bool WriteNow(string key, string extension, byte[] bytes)
    {
        var path = Path.Combine(_dir!, key + extension);
        var temp = path + ".tmp";
        try
        {
            System.IO.Directory.CreateDirectory(_dir!);
            long others = TotalBytesExcept(path);
            if (others + bytes.Length > MaxTotalBytes)
            {
                Warn($"The replays folder holds {others} bytes, at its cap of {MaxTotalBytes}; the run of {key} is not kept.");
                return false;
            }
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            Wrote(path, bytes.Length);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Warn($"The run of {key} could not be written to {path} ({ex.Message}); the old one is kept.");
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    private string PathOf(string key) => Path.Combine(_dir!, key + Extension);

    // The size of each file in the folder as last looked at, and the folder's change time then. A win writes up to
    // three files, and looking at the size of every file of a full folder (600 levels and their ghosts) took
    // milliseconds each time: now only the names are listed, and a size is looked at again only for a name not seen
    // before, or for every file once something else has renamed or removed files in the folder since.
    private readonly Dictionary<string, long> _sizes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _listed = new(StringComparer.Ordinal);
    private DateTime _countedAt = DateTime.MinValue;

    private long TotalBytesExcept(string path)
    {
        var changed = System.IO.Directory.GetLastWriteTimeUtc(_dir!);
        bool recount = changed != _countedAt;
        _listed.Clear();
        long total = 0;
        foreach (var name in System.IO.Directory.EnumerateFiles(_dir!))
        {
            _listed.Add(name);
            if (recount || !_sizes.TryGetValue(name, out long size)) _sizes[name] = size = SizeOf(name);
            if (!string.Equals(name, path, StringComparison.Ordinal)) total += size;
        }
        if (_sizes.Count != _listed.Count)
            foreach (var gone in _sizes.Keys.Where(k => !_listed.Contains(k)).ToList()) _sizes.Remove(gone);
        _countedAt = changed;
        return total;
    }

    private static long SizeOf(string file)
    {
        try { return new FileInfo(file).Length; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>Books a file this folder just wrote, and the folder's change time its own rename made.</summary>
    private void Wrote(string path, long bytes)
    {
        _sizes[path] = bytes;
        _countedAt = System.IO.Directory.GetLastWriteTimeUtc(_dir!);
    }
}
