using System.Numerics;
using Upright.Game;

namespace Upright.Play.Explore;

/// <summary>How a run of actions ended: the actions played and the first finding, if any.</summary>
/// <param name="Screens">For each run screen reached, the number of actions that ended on it.</param>
public sealed record ExploreResult(List<ExploreAction> Trail, Finding? Finding, long Frames, int Launches, IReadOnlyDictionary<string, int> Screens);

/// <summary>
/// Plays the game by a seed: at every step one action a player has, picked at random (or the next one of a given
/// trail), then the session's checks. A screen that has not changed for <see cref="StuckFrames"/> of game time is
/// probed with every way out a player has (Escape, back, each reachable button, a tap, Space, Enter, a long wait);
/// when none of them changes it, that is a dead end.
/// </summary>
public sealed class Exploration
{
    public const int StuckFrames = 60 * 20;
    public const int ScreenWidth = 540, ScreenHeight = 960;

    private readonly int _seed;
    private readonly GameContent _content;

    public Exploration(int seed, GameContent content)
    {
        _seed = seed;
        _content = content;
        Matrix = AdMatrix.ForSeed(seed);
    }

    public AdMatrix Matrix { get; }

    /// <summary>When set, told every action with the screen it led to (for reading a trail step by step).</summary>
    public Action<ExploreAction, string>? Watch { get; set; }

    public ExploreResult Explore(int steps)
    {
        var random = new Random(_seed);
        return Play((session, _) => Pick(random, session), steps, probeWhenStuck: true, probeAtEnd: false);
    }

    /// <summary>
    /// Plays the trail as given (a stuck screen on the way is not probed: the trail already holds what was tried);
    /// with <paramref name="probeAtEnd"/> the screen it ends on is probed for a way out.
    /// </summary>
    public ExploreResult Replay(IReadOnlyList<ExploreAction> trail, bool probeAtEnd) =>
        Play((_, step) => step < trail.Count ? trail[step] : null, int.MaxValue, probeWhenStuck: false, probeAtEnd);

    private ExploreResult Play(Func<ExploreSession, int, ExploreAction?> next, int steps, bool probeWhenStuck, bool probeAtEnd)
    {
        using var session = new ExploreSession(_seed, Matrix, _content);
        var trail = new List<ExploreAction>();
        var probes = new Queue<ExploreAction>();
        string screen = session.Signature();
        long stableSince = session.Frames;
        bool probing = false, atEnd = false;
        var screens = new SortedDictionary<string, int>(StringComparer.Ordinal);
        ExploreResult Result(Finding? f) => new(trail, f, session.Frames, session.Launches, screens);
        for (int step = 0; step < steps; step++)
        {
            ExploreAction action;
            if (probes.Count > 0) action = probes.Dequeue();
            else if (probing)
                return Result(new Finding(FindingKind.DeadEnd,
                    $"the screen has not changed for {(session.Frames - stableSince) / 60} s and nothing a player can do changes it ({session.Describe()}): {Shorten(screen)}",
                    trail.Count - 1));
            else if (next(session, step) is { } chosen) action = chosen;
            else
            {
                if (!probeAtEnd) break;
                atEnd = probing = true;
                foreach (var p in Probe(session)) probes.Enqueue(p);
                continue;
            }
            trail.Add(action);
            if (session.Apply(action, trail.Count - 1) is { } finding) return Result(finding);
            foreach (var shown in session.RunScreens()) screens[shown] = screens.GetValueOrDefault(shown) + 1;
            var now = session.Signature();
            Watch?.Invoke(action, Shorten(now) + " (" + session.Describe() + ")");
            if (now != screen)
            {
                screen = now;
                stableSince = session.Frames;
                if (probing && atEnd) break;
                probing = false;
                probes.Clear();
            }
            else if (!probing && probeWhenStuck && session.Frames - stableSince >= StuckFrames)
            {
                probing = true;
                foreach (var p in Probe(session)) probes.Enqueue(p);
            }
        }
        return Result(null);
    }

    private static string Shorten(string s) => s.Length <= 300 ? s : s[..300] + "…";

    /// <summary>Every way out a player would try on a screen that seems stuck.</summary>
    private static IEnumerable<ExploreAction> Probe(ExploreSession session)
    {
        yield return new ExploreAction(ActionKind.Escape);
        yield return new ExploreAction(ActionKind.PadB);
        foreach (var t in session.ClickTargets().Take(16)) yield return Click(t);
        yield return new ExploreAction(ActionKind.Click, ScreenWidth / 2, ScreenHeight / 2);
        yield return new ExploreAction(ActionKind.Space);
        yield return new ExploreAction(ActionKind.Enter);
        yield return new ExploreAction(ActionKind.Wait, StuckFrames);
    }

    private static ExploreAction Click(Vector2 p) => new(ActionKind.Click, (int)MathF.Round(p.X), (int)MathF.Round(p.Y));

    /// <summary>One action, weighted roughly as a restless player would spread them.</summary>
    private static ExploreAction Pick(Random r, ExploreSession session)
    {
        int roll = r.Next(1000);
        if (roll < 360)
        {
            var targets = session.ClickTargets();
            if (targets.Count > 0) return Click(targets[r.Next(targets.Count)]);
            return new ExploreAction(ActionKind.Click, r.Next(ScreenWidth), r.Next(ScreenHeight));
        }
        if (roll < 480) return new ExploreAction(ActionKind.Click, r.Next(ScreenWidth), r.Next(ScreenHeight));
        if (roll < 530) return new ExploreAction(ActionKind.Escape);
        if (roll < 560) return new ExploreAction(ActionKind.Tab);
        if (roll < 575) return new ExploreAction(ActionKind.ShiftTab);
        if (roll < 625) return new ExploreAction((ActionKind)((int)ActionKind.Up + r.Next(4)));
        if (roll < 665) return new ExploreAction(ActionKind.Enter);
        if (roll < 705) return new ExploreAction(ActionKind.Space);
        if (roll < 725) return new ExploreAction(ActionKind.Wheel, r.Next(2) == 0 ? -(1 + r.Next(3)) : 1 + r.Next(3));
        if (roll < 745) return new ExploreAction(ActionKind.PadA);
        if (roll < 765) return new ExploreAction(ActionKind.PadB);
        if (roll < 775) return new ExploreAction(ActionKind.PadTrigger);
        if (roll < 785) return new ExploreAction(r.Next(2) == 0 ? ActionKind.PadUp : ActionKind.PadDown);
        if (roll < 805) return new ExploreAction(ActionKind.Practice, r.Next(1000));
        if (roll < 885) return new ExploreAction(ActionKind.Wait, r.Next(4) == 0 ? 60 + r.Next(840) : 5 + r.Next(120));
        if (roll < 900) return new ExploreAction(r.Next(2) == 0 ? ActionKind.Offline : ActionKind.Online);
        if (roll < 915) return new ExploreAction(ActionKind.NextDay);
        if (roll < 995) return new ExploreAction(ActionKind.PerfectRun);
        return new ExploreAction(ActionKind.Relaunch);
    }
}
