/*
 * Simulates a complete flip from one table to the next and checks that the bottle ends upright on
 * top. The test lets the bottle settle, then calls Kick, which starts the flight. From then on
 * FixedUpdate applies gravity and turns the body a little further in each step, until
 * OnCollisionEnter accepts a landing and clears inAir. That flag is the switch between both
 * halves: it selects the gravity and decides whether rotation is still driven.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.Physics;

/// <summary>
/// A body driven the way a scripted flip drives it: its own gravity added as an acceleration, a kick, a planned
/// turn through rotation moves, and the turn stopped on the first upward contact after take-off.
/// </summary>
public sealed class ScriptedFlip : MonoBehaviour
{
    public bool inAir;
    public int steps, kickStep, landedOn;
    private float _timer, _duration;

    public void Kick(Vector3 velocity, float gravity)
    {
        var rb = GetComponent<Rigidbody>()!;
        rb.velocity = velocity;
        rb.maxAngularVelocity = -720f * MathUtil.Deg2Rad;
        _timer = 0f;
        // A flight back to the same height lasts 2 × speed / gravity, so the factor 1.6 finishes
        // the turn at 80 percent of it. With 11.138 and 25.082 that is 0.71 s of a 0.89 s flight.
        _duration = 1.6f * velocity.Y / gravity;
        inAir = true;
        kickStep = steps;
    }

    protected internal override void FixedUpdate()
    {
        steps++;
        var rb = GetComponent<Rigidbody>()!;
        rb.AddForce(new Vector3(0, inAir ? -25.082f : -9.8f, 0), ForceMode.Acceleration);
        if (!inAir) return;
        // The angle is taken before the timer advances, so the first step after a kick holds 0
        // degrees. The timer stops at the duration, which keeps the angle at 360 until landing.
        float angle = 360f * Math.Clamp(_timer / _duration, 0f, 1f);
        _timer = MathF.Min(_timer + Clock.FixedStep, _duration);
        rb.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -angle * MathUtil.Deg2Rad));
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        var n = collision.GetContact(0).normal;
        // Touches in the first steps after the kick may still come from the table being left, and
        // a normal with Y below 0.26 leans more than about 75 degrees from vertical, which means a
        // side hit.
        if (!inAir || steps - kickStep < 3 || n.Y < 0.26f) return;
        var rb = GetComponent<Rigidbody>()!;
        rb.velocity = new Vector3(0, rb.velocity.Y, rb.velocity.Z);
        rb.angularVelocity = Vector3.Zero;
        inAir = false;
        landedOn++;
    }
}

public sealed class ScriptedFlipTests
{
    [Theory]
    [InlineData(2.0f)]
    [InlineData(2.23f)]
    [InlineData(2.5f)]
    public void A_scripted_full_turn_lands_upright_on_the_next_table_without_sinking_in(float nextTableX)
    {
        using var f = new PhysicsFixture();
        f.Box("A", new Vector3(0, 0.5f, 0), new Vector3(1.2f, 1, 1.5f));
        var next = f.Box("B", new Vector3(nextTableX, 0.5f, 0), new Vector3(1.2f, 1, 1.5f));
        var bottle = f.Bottle(new Vector3(0, 1.31f, 0));
        bottle.useGravity = false;
        bottle.constraints = RigidbodyConstraints.PlaneXY;
        var flip = bottle.gameObject.AddComponent<ScriptedFlip>();
        f.Steps(20);
        // With a flight of 0.89 s, a sideways speed of 2.515 carries the bottle about 2.23, the
        // middle test case.
        flip.Kick(new Vector3(2.515f, 11.138f, 0), 25.082f);
        f.Steps(120);

        var log = bottle.GetComponent<ContactLog>()!;
        Assert.Same(next, log.enters[^1].gameObject);
        Assert.Equal(1, flip.landedOn);
        Assert.False(flip.inAir);
        Assert.True(Vector3.Transform(Vector3.UnitY, bottle.rotation).Y > 0.999f, $"not upright: {bottle.rotation}");
        Assert.InRange(bottle.position.Y, 1.29f, 1.31f);
        Assert.InRange(bottle.position.X, nextTableX - 0.6f, nextTableX + 0.6f);
    }
}
