/*
 * Measures the physics world by itself, on a headless host with an empty scene. PhysicsBenchScene
 * owns the runner and exposes its world, and both figures fill that world with boxes, run their
 * own work unmeasured to warm up, then take the median of many samples. One figure times a step of
 * a populated world, the other times replacing a batch of bodies. In both, the timed work is a
 * local function that keeps its state between calls, so warm-up and samples continue the same
 * simulation.
 */
using System.Diagnostics;
using System.Numerics;
using Upright.Engine;

namespace Upright.Bench;

/// <summary>A bare host whose physics world is stepped by hand.</summary>
internal sealed class PhysicsBenchScene : IDisposable
{
    public PhysicsBenchScene()
    {
        // A frame lasts exactly one fixed step, so each Runner.Frame call advances physics by one
        // step.
        Runner = new HeadlessRunner(new[] { new SceneDefinition("bench", _ => { }) }, frameSeconds: Clock.FixedStep);
        Runner.Start(0);
        World = PhysicsWorld.For(Runner.Host);
    }

    public HeadlessRunner Runner { get; }
    public PhysicsWorld World { get; }

    public static GameObject Box(string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    // Tiered compilation promotes hot code only after a delay; measure the code the game runs after its first second.
    public static void WarmUp(Action action)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 1.5) action();
    }

    public void Dispose() => Runner.Dispose();
}

/// <summary>One step of a course-sized world: 300 static boxes, 10 kinematic movers, a bottle resting on a table.</summary>
public sealed class PhysicsStepFigure : Figure
{
    public override string Name => "physics-step";
    public override string Unit => "us";
    public override double? Budget => 150;

    public override double Measure()
    {
        using var scene = new PhysicsBenchScene();
        // Five rows of 60 boxes, 1.5 apart along x and 3 apart in height, with z cycling through
        // -1.5, 0 and 1.5. Box 61, for example, sits at (1.5, 3, 0).
        for (int i = 0; i < 300; i++)
            PhysicsBenchScene.Box($"prop{i}", new Vector3(i % 60 * 1.5f, i / 60 * 3f, (i % 3 - 1) * 1.5f), new Vector3(1, 0.8f, 1));
        var movers = new List<(Rigidbody body, Vector3 home)>();
        for (int i = 0; i < 10; i++)
        {
            // The highest row of props is at height 12, so movers at 16 pass clear of it. They are
            // 9 apart and swing by 1 at most, so they do not meet each other either.
            var home = new Vector3(i * 9f + 0.7f, 16f, 0);
            var go = PhysicsBenchScene.Box($"mover{i}", home, new Vector3(1, 0.2f, 1));
            var rb = go.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            movers.Add((rb, home));
        }
        var bottle = new GameObject("bottle");
        // Half the box height (0.4), half the bottle height (0.3) and a gap of 0.01 to fall
        // through.
        bottle.transform.position = new Vector3(1.5f, 0.4f + 0.31f, 0); // on prop1
        var c = bottle.AddComponent<CylinderCollider>();
        c.radius = 0.15f;
        c.height = 0.6f;
        var body = bottle.AddComponent<Rigidbody>();
        body.mass = 0.5f;
        body.continuousCollision = true;
        // Keeps the resting bottle, and its contact, part of the work in each timed step.
        body.neverSleeps = true;

        int step = 0;
        void Step()
        {
            float t = step++ * Clock.FixedStep;
            // Targets are computed from the fixed home position, so errors do not add up over
            // thousands of steps. Setting them is part of the timed call.
            foreach (var (rb, home) in movers) rb.MovePosition(home + new Vector3(MathF.Sin(t), 0, 0));
            scene.World.FixedStep(Clock.FixedStep);
        }
        for (int i = 0; i < 50; i++) Step(); // settle onto the table
        // Without a contact the figure would time a bottle in free fall, a different load, so it
        // fails instead.
        if (scene.World.TouchingPairs < 1) throw new InvalidOperationException($"the bottle is not resting on anything: {body.position}, {scene.World.BodyCount} bodies");
        PhysicsBenchScene.WarmUp(Step);
        return Upright.Bench.Measure.MicrosecondsPerCall(Step, warmup: 500, samples: 3000);
    }
}

/// <summary>Destroying 100 bodies and creating 100 new ones, up to the point where they are in the world.</summary>
public sealed class PhysicsRebuildFigure : Figure
{
    public override string Name => "physics-rebuild";
    public override string Unit => "ms";
    public override double? Budget => 2;

    public override double Measure()
    {
        using var scene = new PhysicsBenchScene();
        for (int i = 0; i < 200; i++)
            PhysicsBenchScene.Box($"prop{i}", new Vector3(i * 1.5f, -1, 0), new Vector3(1, 0.8f, 1));
        // The first batch is stepped into the world before any timing, so the first rebuild
        // already has 100 real bodies to remove.
        var crates = Create(0);
        scene.World.FixedStep(Clock.FixedStep);

        int round = 0;
        // Swaps the whole batch and returns the milliseconds for that alone. It replaces the
        // captured crates list, so each call destroys what the previous one made.
        double Rebuild()
        {
            round++;
            long t0 = Stopwatch.GetTimestamp();
            foreach (var go in crates) scene.Runner.Host.Lifecycle.DestroyNow(go);
            crates = Create(round);
            // Must stay inside the timed span: the new bodies enter the world here, and otherwise
            // that cost would fall into the untimed frame below.
            scene.World.ApplyPendingChanges();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            scene.Runner.Frame(); // one step, and the host forgets the destroyed objects
            return ms;
        }
        PhysicsBenchScene.WarmUp(() => Rebuild());
        var samples = new List<double>();
        for (int i = 0; i < 100; i++) samples.Add(Rebuild());
        return Upright.Bench.Measure.Median(samples);
    }

    private static List<GameObject> Create(int round)
    {
        var list = new List<GameObject>(100);
        for (int i = 0; i < 100; i++)
        {
            var go = PhysicsBenchScene.Box($"crate{round}.{i}", new Vector3(i * 1.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f));
            var rb = go.AddComponent<Rigidbody>();
            // Half the crates are kinematic and half dynamic, so both kinds are rebuilt.
            rb.isKinematic = i % 2 == 0;
            list.Add(go);
        }
        return list;
    }
}
