/*
 * Times a real mouse press on a running game, from the moment it is sent to the moment the game
 * reports the bottle moving. Measure alternates two input modes and turns the median of one into
 * the figure. Each sample starts its own game process, whose output a background thread reads and
 * passes on through a queue and one shared number, while the measuring thread finds the window,
 * points at it and presses. The timestamps the game prints are compared directly with Stopwatch
 * ticks taken here, so both processes must read the same clock.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Upright.Bench;

/// <summary>
/// Press to photon at 60 Hz in frames: a real button press through XTEST at a known moment on the first level, to the
/// present of the first frame that shows the bottle moving. The median of several presses, each in a fresh game; the
/// same measured with input read only before the loop's wait (as it once was) is printed beside it.
/// </summary>
public sealed class InputLatencyFigure : Figure
{
    public override string Name => "input-latency";
    public override string Unit => "frames";
    public override double? Budget => 2;

    private const int Presses = 9;
    /// <summary>
    /// One frame at 60 Hz is about 16.67 ms, so a median of 25 ms gives 1.5 frames, and the budget
    /// of 2 frames is about 33.3 ms.
    /// </summary>
    private const double FrameMs = 1000.0 / 60;

    public override double Measure()
    {
        var early = new List<double>();
        var late = new List<double>();
        var earlyKick = new List<double>();
        var lateKick = new List<double>();
        // Alternated, so a change in the machine's load falls on both alike.
        for (int i = 0; i < Presses; i++)
        {
            // The two runs differ only in the environment variable, and each adds to its own pair
            // of lists.
            early.Add(PressToPhotonMs(null, earlyKick));
            late.Add(PressToPhotonMs(new Dictionary<string, string> { ["UPRIGHT_EARLY_INPUT"] = "0" }, lateKick));
        }
        // Median returns NaN for an empty list, so if no kick was recorded this line prints NaN
        // and the figure itself is unaffected.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"input-latency press to the update that kicks: {Upright.Bench.Measure.Median(earlyKick):0.0} ms (read before the wait: {Upright.Bench.Measure.Median(lateKick):0.0} ms)"));
        Console.WriteLine("input-latency samples ms: early " + string.Join(" ", early.Select(v => v.ToString("0.0", CultureInfo.InvariantCulture))) + " / late " + string.Join(" ", late.Select(v => v.ToString("0.0", CultureInfo.InvariantCulture))));
        double e = Upright.Bench.Measure.Median(early), l = Upright.Bench.Measure.Median(late);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"input-latency reference: read before the wait {l:0.0} ms ({l / FrameMs:0.00} frames), read before the update {e:0.0} ms, in the same run"));
        // Only the early samples decide the figure; the late ones are printed for comparison.
        return e / FrameMs;
    }

    private static double PressToPhotonMs(IReadOnlyDictionary<string, string>? environment, List<double> toKick)
    {
        var dir = Directory.CreateTempSubdirectory("upright-bench-").FullName;
        // Filled by the reader thread and emptied by the measuring thread, in the order the game
        // printed the moves.
        var moves = new BlockingCollection<long>();
        var firstFrame = new ManualResetEventSlim();
        // Ticks of the latest kick read so far, 0 until there is one. Both threads touch it, hence
        // the Interlocked calls.
        long kicked = 0;
        using var game = DesktopGame.Start(new[] { "--scene", "play screen", "--size", "540x960", "--mute", "--report-bottle-moves", "--frames", "3000" }, dir, environment);
        // Drains the error stream, since a full pipe would block the game in the middle of a
        // measurement.
        _ = game.StandardError.ReadToEndAsync();
        var reader = new Thread(() =>
        {
            for (string? line; (line = game.StandardOutput.ReadLine()) != null;)
            {
                if (line.Contains("first frame drawn", StringComparison.Ordinal)) firstFrame.Set();
                if (line.StartsWith("bottle moved at ", StringComparison.Ordinal)) moves.Add(long.Parse(line["bottle moved at ".Length..], CultureInfo.InvariantCulture));
                if (line.StartsWith("bottle kicked at ", StringComparison.Ordinal)) Interlocked.Exchange(ref kicked, long.Parse(line["bottle kicked at ".Length..], CultureInfo.InvariantCulture));
            }
            // The loop ends when the game closes its output. Completing the queue then makes a
            // waiting TryTake return false at once instead of sitting out its timeout.
            moves.CompleteAdding();
        }) { IsBackground = true };
        reader.Start();
        try
        {
            if (!firstFrame.Wait(30_000)) throw new InvalidOperationException("the game drew no frame in 30 s");
            using var x = new XTest(DesktopGame.DisplayName);
            // This also gives the window the focus, so it has to come before the press.
            var (wx, wy, ww, wh) = WindowGeometry(game.Id);
            // A 540x960 window at (100, 50) puts the pointer at (370, 530), its centre.
            x.MoveTo(wx + ww / 2, wy + wh / 2);
            // The bottle drops onto its start block and settles: a kick is taken only once it stands.
            Thread.Sleep(2500);
            // Throws away the moves reported while the bottle was dropping and settling.
            while (moves.TryTake(out _)) { }
            // Taken before the event is sent, so the cost of sending it counts towards the
            // latency.
            long pressed = Stopwatch.GetTimestamp();
            x.Button(press: true);
            // Holding the button does not lengthen the sample, because the end time is the game's
            // own timestamp and not the moment its line is read here.
            Thread.Sleep(120);
            x.Button(press: false);
            // The 5 s limit applies to each take. A move from before the press can still arrive
            // after the queue was emptied, so older timestamps are skipped.
            while (moves.TryTake(out long at, 5000))
                if (at > pressed)
                {
                    long k = Interlocked.Read(ref kicked);
                    // Without a kick later than the press nothing is added, so toKick may hold
                    // fewer samples than there were presses.
                    if (k > pressed) toKick.Add(Stopwatch.GetElapsedTime(pressed, k).TotalMilliseconds);
                    return Stopwatch.GetElapsedTime(pressed, at).TotalMilliseconds;
                }
            throw new InvalidOperationException("the bottle never moved after the press");
        }
        finally
        {
            // The process has to be gone before its directory is deleted.
            if (!game.HasExited) game.Kill();
            game.WaitForExit(10_000);
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The game window's place on the screen, found by the process that owns it.</summary>
    private static (int x, int y, int w, int h) WindowGeometry(int pid)
    {
        // The deadline is checked only after a failed search, so at least one search is made;
        // after that it polls every 50 ms.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            // The search prints one window id per line, and the last is used. Empty output gives
            // null, meaning no visible window yet.
            var id = Tool("search", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
            if (id != null)
            {
                // The output is lines such as X=100, which become a dictionary from name to
                // integer.
                var geometry = Tool("getwindowgeometry", "--shell", id.Trim()).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                    .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
                Tool("windowfocus", "--sync", id.Trim());
                return (geometry["X"], geometry["Y"], geometry["WIDTH"], geometry["HEIGHT"]);
            }
            if (DateTime.UtcNow > deadline) throw new InvalidOperationException("the game's window never appeared");
            Thread.Sleep(50);
        }
    }

    private static string Tool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = DesktopGame.DisplayName;
        using var p = Process.Start(psi)!;
        // Reading to the end before waiting matters: a child blocked on a full output pipe would
        // never exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    /// <summary>The X server's test extension: input as if from the real devices, sent the moment it is asked.</summary>
    private sealed class XTest : IDisposable
    {
        private readonly IntPtr _display;

        public XTest(string name)
        {
            _display = XOpenDisplay(name);
            if (_display == IntPtr.Zero) throw new InvalidOperationException("the display " + name + " cannot be opened");
        }

        /// <summary>
        /// The fake event may only sit in the client's buffer; XSync sends it and waits until the
        /// server has handled it. Screen -1 means the screen the pointer is on.
        /// </summary>
        public void MoveTo(int x, int y) { XTestFakeMotionEvent(_display, -1, x, y, 0); XSync(_display, 0); }
        /// <summary>
        /// Button 1 is the left button, and a delay of 0 asks for the event at once.
        /// </summary>
        public void Button(bool press) { XTestFakeButtonEvent(_display, 1, press ? 1 : 0, 0); XSync(_display, 0); }
        public void Dispose() => XCloseDisplay(_display);

        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
        [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
    }
}
