using System.Globalization;
using Upright.Engine;

namespace Upright.Play.Explore;

public enum RemoteDocumentMode { Prompt, Slow, Failing }

/// <summary>
/// The ad and network conditions of one exploration, chosen by its seed: how the simulated networks fill, fail and
/// keep time, how sponsored cards close, which ad type the remote document names and how that document arrives.
/// Consecutive seeds walk different corners, so a handful of seeds covers the whole matrix.
/// </summary>
public sealed record AdMatrix(double Fill, double Latency, bool LoadFails, bool ShowFails, double Length, bool AutoClose,
    int AdType, RemoteDocumentMode Remote, bool StartOffline)
{
    private static readonly double[] Fills = { 1, 0, 1, 0.5 };
    /// <summary>Load latencies in seconds; 8 and 12 are beyond the game's 7 s patience for a rewarded ad.</summary>
    private static readonly double[] Latencies = { 0, 1, 8, 0.2, 12 };
    private static readonly double[] Lengths = { 0.5, 3, 6 };

    public static AdMatrix ForSeed(int seed)
    {
        var r = new Random(unchecked(seed * 7919 + 17));
        int s = Math.Abs(seed);
        return new AdMatrix(
            Fill: Fills[s % Fills.Length],
            Latency: Latencies[(s / 2) % Latencies.Length],
            LoadFails: r.Next(5) == 0,
            ShowFails: r.Next(5) == 0,
            Length: Lengths[r.Next(Lengths.Length)],
            AutoClose: r.Next(2) == 0,
            AdType: 1 + s % 3,
            Remote: (RemoteDocumentMode)((s / 3) % 3),
            StartOffline: r.Next(6) == 0);
    }

    public AdSettings Settings(int seed) => new()
    {
        fill = Fill, latency = Latency, loadFails = LoadFails, showFails = ShowFails, length = Length, autoClose = AutoClose, seed = seed,
    };

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"fill={Fill} latency={Latency} load={(LoadFails ? "fail" : "ok")} show={(ShowFails ? "fail" : "ok")} length={Length} " +
        $"close={(AutoClose ? "auto" : "manual")} adtype={AdType} remote={Remote.ToString().ToLowerInvariant()} start={(StartOffline ? "offline" : "online")}");
}
