/*
 * Supplies the shared scene and recorder for the physics tests. PhysicsFixture starts a headless
 * runner on an empty scene, and Box and Bottle put objects into it, so a fixture must exist before
 * any object is made. Steps then advances the simulation, during which ContactLog stores the
 * callbacks sent to its object. Tests read those lists afterwards and dispose the fixture to end
 * the run.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.Physics;

/// <summary>Records every contact and trigger callback its object receives.</summary>
public sealed class ContactLog : MonoBehaviour
{
    public readonly List<Collision> enters = new();
    public readonly List<Collision> exits = new();
    public readonly List<Collider> triggerEnters = new();
    public readonly List<Collider> triggerExits = new();
    /// <summary>
    /// Filled together with enters and positionsAtEnter, so one index refers to the same touch in
    /// all three lists.
    /// </summary>
    public readonly List<int> enterSteps = new();
    public readonly List<Vector3> positionsAtEnter = new();

    protected internal override void OnCollisionEnter(Collision collision)
    {
        enters.Add(collision);
        enterSteps.Add(PhysicsFixture.StepOf(this));
        positionsAtEnter.Add(transform.position);
    }

    protected internal override void OnCollisionExit(Collision collision) => exits.Add(collision);
    protected internal override void OnTriggerEnter(Collider other) => triggerEnters.Add(other);
    protected internal override void OnTriggerExit(Collider other) => triggerExits.Add(other);

    protected internal override void ResetRuntimeState()
    {
        // Lists are copied per instance by the template copier; nothing native to drop.
    }
}

/// <summary>A bare scene where one frame is exactly one physics step.</summary>
public sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture()
    {
        Runner = new HeadlessRunner(new[] { new SceneDefinition("physics", _ => { }) }, frameSeconds: Clock.FixedStep);
        Runner.Start(0);
    }

    public HeadlessRunner Runner { get; }
    public PhysicsWorld World => PhysicsWorld.For(Runner.Host);

    /// <summary>
    /// Rounding is needed because the quotient of two floating-point times can fall just under a
    /// whole number, and a plain cast would then lose a step. Without a current host the result is
    /// 0.
    /// </summary>
    public static int StepOf(Component c) => (int)Math.Round((GameHost.Current?.Clock.fixedTime ?? 0) / Clock.FixedStep);

    public void Steps(int n) => Runner.Frames(n);

    public GameObject Box(string name, Vector3 position, Vector3 size, bool withLog = false)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        // No Rigidbody is added, so a box is static until a test gives it one.
        go.AddComponent<BoxCollider>().size = size;
        if (withLog) go.AddComponent<ContactLog>();
        return go;
    }

    /// <summary>A bottle-sized body: cylinder of radius 0.15 and height 0.6, mass 0.5.</summary>
    public Rigidbody Bottle(Vector3 position, bool ccd = true, Quaternion? rotation = null)
    {
        var go = new GameObject("bottle");
        go.transform.position = position;
        if (rotation is { } r) go.transform.rotation = r;
        var c = go.AddComponent<CylinderCollider>();
        c.radius = 0.15f;
        c.height = 0.6f;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 0.5f;
        rb.continuousCollision = ccd;
        // A sleeping body could stop taking part in contacts, so the bottle is kept awake for
        // tests that let it rest for many steps.
        rb.neverSleeps = true;
        go.AddComponent<ContactLog>();
        return rb;
    }

    public void Dispose()
    {
        Runner.Dispose();
    }
}
