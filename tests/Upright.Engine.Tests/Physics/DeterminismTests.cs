/*
 * Runs one scripted scene twice from scratch and requires the recorded poses to agree to the last
 * bit. Run builds its own fixture, drives a kinematic shuttle and a bottle through ScriptedDriver
 * callbacks, and lets crates fall among them. After every step it appends the pose of each tracked
 * body to one flat list. The test compares the two lists by index, so the order of bodies and
 * components must be the same in both runs.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.Physics;

public sealed class DeterminismTests
{
    [Fact]
    public void A_scripted_600_step_run_gives_the_same_poses_bit_for_bit_twice()
    {
        var first = Run();
        var second = Run();
        Assert.Equal(first.Count, second.Count);
        // Comparing the raw bits is stricter than comparing floats: 0 and -0 count as different,
        // while a NaN with the same bits would match itself.
        for (int i = 0; i < first.Count; i++)
            Assert.True(first[i] == second[i], $"value {i} differs: {BitConverter.Int32BitsToSingle(first[i])} vs {BitConverter.Int32BitsToSingle(second[i])}");
    }

    /// <summary>A small course: a kinematic shuttle, crates, and a bottle kicked and flipped by script.</summary>
    private static List<int> Run()
    {
        using var f = new PhysicsFixture();
        for (int i = 0; i < 6; i++)
            f.Box($"table{i}", new Vector3(i * 2.2f, 0.5f * (i % 3), 0), new Vector3(1.2f, 1, 1.5f));
        f.Box("slab", new Vector3(6, -1, 0), new Vector3(30, 0.2f, 6));
        var shuttle = f.Box("shuttle", new Vector3(3, 2, 0), new Vector3(1, 0.2f, 1));
        var srb = shuttle.AddComponent<Rigidbody>();
        srb.isKinematic = true;
        shuttle.AddComponent<ScriptedDriver>().perStep = (rb, i) => rb.MovePosition(new Vector3(3 + MathF.Sin(i * 0.05f), 2, 0));
        var bodies = new List<Rigidbody> { srb };
        for (int i = 0; i < 8; i++)
        {
            var crate = f.Box($"crate{i}", new Vector3(i * 1.3f, 3 + i * 0.4f, (i % 3 - 1) * 0.3f), new Vector3(0.3f, 0.3f, 0.3f));
            var rb = crate.AddComponent<Rigidbody>();
            rb.mass = 0.5f + i * 0.1f;
            bodies.Add(rb);
        }
        var bottle = f.Bottle(new Vector3(0, 1, 0));
        bottle.useGravity = false;
        bottle.constraints = RigidbodyConstraints.PlaneXY;
        bodies.Add(bottle);
        float angle = 0f;
        bottle.gameObject.AddComponent<ScriptedDriver>().perStep = (rb, i) =>
        {
            // A kick comes at steps 10, 70, 130 and so on, and restarts the turn from zero.
            if (i % 60 == 10)
            {
                rb.velocity = new Vector3(2.5f, 8f, 0);
                angle = 0f;
            }
            rb.AddForce(new Vector3(0, -25f, 0), ForceMode.Acceleration);
            if (i % 60 >= 10 && i % 60 < 45)
            {
                // The window holds 35 steps and 35 × 10.3 = 360.5, so the clamp makes the last
                // step end on exactly one full turn.
                angle = MathF.Min(angle + 10.3f, 360f);
                rb.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -angle * MathUtil.Deg2Rad));
            }
        };

        var values = new List<int>();
        for (int step = 0; step < 600; step++)
        {
            f.Steps(1);
            foreach (var rb in bodies)
            {
                var p = rb.position;
                var q = rb.rotation;
                // Ten bodies with seven numbers each add 70 values per step, so index / 70 gives
                // the step at which two runs first part.
                foreach (var v in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
                    values.Add(BitConverter.SingleToInt32Bits(v));
            }
        }
        Assert.NotEqual(new Vector3(0, 1, 0), bottle.position); // it did move
        return values;
    }
}
