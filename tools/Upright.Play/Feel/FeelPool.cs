/*
 * Spreads tasks over threads that each own one child process and talk to it in lines of JSON, one
 * task out and one result back before the next. The threads share a queue, a bag of results and a
 * counter, and Run blocks until they have all ended. Results come back in no fixed order, so a
 * caller that needs one must sort or group them.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;

namespace Upright.Play.Feel;

/// <summary>
/// Runs feel tasks on a number of runner processes (one game host each), handing the next task to whichever
/// worker is free, so a few long levels do not hold the rest up.
/// </summary>
public static class FeelPool
{
    public static List<FeelResult> Run(IReadOnlyList<FeelTask> tasks, int workers, Action<int, int>? progress = null)
    {
        var queue = new ConcurrentQueue<FeelTask>(tasks);
        var results = new ConcurrentBag<FeelResult>();
        int done = 0;
        var dll = typeof(FeelPool).Assembly.Location;
        var threads = Enumerable.Range(0, Math.Max(1, Math.Min(workers, tasks.Count))).Select(_ => new Thread(() =>
        {
            using var worker = Start(dll);
            // Draining standard error from the start keeps its pipe from filling up, which would
            // block the worker while this thread waits for its answer.
            var stderr = worker.StandardError.ReadToEndAsync();
            while (queue.TryDequeue(out var task))
            {
                FeelResult? result = null;
                try
                {
                    worker.StandardInput.WriteLine(JsonSerializer.Serialize(task, FeelWorker.Json));
                    worker.StandardInput.Flush();
                    var line = worker.StandardOutput.ReadLine();
                    if (line != null) result = JsonSerializer.Deserialize<FeelResult>(line, FeelWorker.Json);
                }
                catch (IOException) { }
                // A closed output or broken pipe leaves no result. The short wait lets the process
                // finish exiting, so Tail can read its errors and HasExited ends this loop.
                if (result == null) worker.WaitForExit(TimeSpan.FromSeconds(5));
                result ??= new FeelResult(task.World, task.Level, task.Click, task.Clicks, task.Frames, false, [], [], null,
                    "the worker stopped: " + Tail(stderr));
                results.Add(result);
                progress?.Invoke(Interlocked.Increment(ref done), tasks.Count);
                if (worker.HasExited) break;
            }
            // End of input makes the worker's read loop return, so it exits by itself; Kill is for
            // one still running after 30 seconds.
            try { worker.StandardInput.Close(); } catch (IOException) { }
            if (!worker.WaitForExit(TimeSpan.FromSeconds(30))) worker.Kill();
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        return results.ToList();
    }

    private static Process Start(string dll)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("--feel-worker");
        return Process.Start(start) ?? throw new InvalidOperationException("could not start a runner process");
    }

    private static string Tail(Task<string> stderr)
    {
        // Asking for Result on an unfinished read would block this thread.
        if (!stderr.IsCompleted) return "(still running)";
        var s = stderr.Result.Trim();
        return s.Length > 400 ? s[^400..] : s;
    }
}
