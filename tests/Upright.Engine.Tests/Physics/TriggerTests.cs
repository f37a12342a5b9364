/*
 * Checks that trigger colliders report overlaps to both sides without pushing anything. Zone makes
 * a box with a log and turns it into a trigger before the first step, optionally with a kinematic
 * body. The tests then fly a bottle through it, rest one inside it, switch it off, or attach a
 * trigger to the moving body. Results are read from the trigger lists of the ContactLogs, where
 * one stay should leave one enter and one exit.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.Physics;

public sealed class TriggerTests
{
    private static GameObject Zone(PhysicsFixture f, Vector3 position, Vector3 size, bool kinematicBody = false)
    {
        var zone = f.Box("zone", position, size, withLog: true);
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        if (kinematicBody) zone.AddComponent<Rigidbody>().isKinematic = true;
        return zone;
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_body_flying_through_a_trigger_enters_and_exits_on_both_sides_without_being_touched(bool kinematicZone, bool ccd)
    {
        using var f = new PhysicsFixture();
        var zone = Zone(f, new Vector3(1.5f, 1, 0), new Vector3(1, 1, 1), kinematicZone);
        var bottle = f.Bottle(new Vector3(0, 1, 0), ccd);
        bottle.useGravity = false;
        bottle.velocity = new Vector3(2, 0, 0);
        var log = bottle.GetComponent<ContactLog>()!;
        var zoneLog = zone.GetComponent<ContactLog>()!;

        // NaN means not seen yet, so only the first step with an event stores a position. Should
        // an event never come, the range checks below fail on the NaN.
        float enteredAt = float.NaN, exitedAt = float.NaN;
        for (int i = 0; i < 100; i++)
        {
            f.Steps(1);
            if (float.IsNaN(enteredAt) && log.triggerEnters.Count > 0) enteredAt = bottle.position.X;
            if (float.IsNaN(exitedAt) && log.triggerExits.Count > 0) exitedAt = bottle.position.X;
        }

        Assert.Same(zone.GetComponent<Collider>(), Assert.Single(log.triggerEnters));
        Assert.Same(zone.GetComponent<Collider>(), Assert.Single(log.triggerExits));
        Assert.Same(bottle.GetComponent<Collider>(), Assert.Single(zoneLog.triggerEnters));
        Assert.Single(zoneLog.triggerExits);
        // Zone faces at 1.0 and 2.0, radius 0.15; overlap is found at the start of a step, so up to two steps late.
        Assert.InRange(enteredAt, 0.85f, 0.85f + 0.081f);
        Assert.InRange(exitedAt, 2.15f, 2.15f + 0.081f);
        Assert.Empty(log.enters);
        Assert.Equal(new Vector3(2, 0, 0), bottle.velocity); // no response at all
    }

    [Fact]
    public void A_body_resting_inside_a_trigger_stays_inside_and_leaving_it_is_one_exit()
    {
        using var f = new PhysicsFixture();
        f.Box("table", Vector3.Zero, new Vector3(4, 1, 2));
        var zone = Zone(f, new Vector3(0, 1, 0), new Vector3(1, 1, 1));
        var bottle = f.Bottle(new Vector3(0, 0.9f, 0));
        var log = bottle.GetComponent<ContactLog>()!;
        f.Steps(150); // 3 s
        Assert.Single(log.triggerEnters);
        Assert.Empty(log.triggerExits);
        // Both objects log the overlap, but the world counts it as a single pair.
        Assert.Equal(1, f.World.TriggerPairs);

        // The bottle's centre must pass x = 0.65 (zone half width 0.5 plus radius 0.15) to leave,
        // which takes about 8 steps at speed 4.
        bottle.velocity = new Vector3(4, 2, 0);
        f.Steps(40);
        Assert.Single(log.triggerEnters);
        Assert.Single(log.triggerExits);
        Assert.Single(zone.GetComponent<ContactLog>()!.triggerExits);
    }

    [Fact]
    public void Deactivating_a_trigger_with_a_body_inside_gives_the_body_an_exit()
    {
        using var f = new PhysicsFixture();
        f.Box("table", Vector3.Zero, new Vector3(4, 1, 2));
        var zone = Zone(f, new Vector3(0, 1, 0), new Vector3(1, 1, 1));
        var bottle = f.Bottle(new Vector3(0, 0.9f, 0));
        f.Steps(10);
        zone.SetActive(false);
        var log = bottle.GetComponent<ContactLog>()!;
        // No step runs between SetActive and this check, so the exit has to be delivered during
        // deactivation itself. The ten steps that follow make sure it is not repeated.
        Assert.Same(zone.GetComponent<Collider>(), Assert.Single(log.triggerExits));
        f.Steps(10);
        Assert.Single(log.triggerExits);
    }

    [Fact]
    public void A_trigger_child_of_a_dynamic_body_reports_to_the_body_object_too()
    {
        using var f = new PhysicsFixture();
        var target = f.Box("target", new Vector3(1.5f, 1, 0), new Vector3(0.5f, 0.5f, 0.5f), withLog: true);
        var bottle = f.Bottle(new Vector3(0, 1, 0));
        bottle.useGravity = false;
        var sensor = new GameObject("sensor", bottle.transform);
        sensor.transform.localPosition = new Vector3(0.5f, 0, 0);
        var sc = sensor.AddComponent<SphereCollider>();
        sc.radius = 0.1f;
        sc.isTrigger = true;
        var sensorLog = sensor.AddComponent<ContactLog>();
        bottle.velocity = new Vector3(1, 0, 0);
        // The sensor's front edge starts at x = 0.6 and the target's face is at 1.25, so they
        // overlap after 0.65, or about 33 steps. The bottle's own edge gets only to 0.95, so any
        // trigger it reports must come from the sensor.
        f.Steps(40);
        Assert.Same(target.GetComponent<Collider>(), Assert.Single(sensorLog.triggerEnters));
        Assert.Same(target.GetComponent<Collider>(), Assert.Single(bottle.GetComponent<ContactLog>()!.triggerEnters));
        // The target is given the sensor's collider, not the bottle's, so a handler that wants the
        // moving body has to look it up from there.
        Assert.Same(sc, Assert.Single(target.GetComponent<ContactLog>()!.triggerEnters));
    }
}
