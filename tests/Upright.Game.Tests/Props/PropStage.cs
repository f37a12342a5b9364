using System.Numerics;
using System.Reflection;
using Upright.Engine;
using Upright.Game;
using Upright.Game.Tests.Fixtures;

namespace Upright.Game.Tests.Props;

/// <summary>
/// A play scene on the fixture content to put props into, and contacts with the bottle delivered to a prop the way
/// the physics step delivers them.
/// </summary>
public sealed class PropStage : IDisposable
{
    public PropStage(GameContent? content = null, string scene = SceneNames.IndoorPlay, int level = 0)
    {
        Runner = Scenario.Level(scene, level, content);
        Bottle = BottleControl.Require();
        Runner.Audio.Clear();
    }

    public HeadlessRunner Runner { get; }
    public BottleControl Bottle { get; }
    public AdsController Host => AdsController.Require();
    public Collider BottleCollider => Bottle.GetComponent<Collider>()!;

    /// <summary>A prop object far off the course, so nothing of the level touches it.</summary>
    public GameObject Prop(string name, Vector3? at = null)
    {
        var go = new GameObject(name);
        go.transform.position = at ?? new Vector3(0, -40, 30);
        return go;
    }

    public void Enter(Behaviour prop) => Call(prop, "OnCollisionEnter", WithBottle(prop));
    public void Exit(Behaviour prop) => Call(prop, "OnCollisionExit", WithBottle(prop));
    public void TriggerEnter(Behaviour prop, Collider? other = null) => Call(prop, "OnTriggerEnter", other ?? BottleCollider);
    public void TriggerExit(Behaviour prop, Collider? other = null) => Call(prop, "OnTriggerExit", other ?? BottleCollider);

    /// <summary>A contact between the prop and something else than the bottle.</summary>
    public void EnterBy(Behaviour prop, GameObject other)
    {
        var c = other.GetComponent<Collider>() ?? other.AddComponent<BoxCollider>();
        Call(prop, "OnCollisionEnter", new Collision(c, Own(prop), Array.Empty<ContactPoint>(), Vector3.Zero));
    }

    public void Seconds(float s) => Runner.Seconds(s);

    /// <summary>What happened on one of the host's sound sources, in order.</summary>
    public List<AudioEvent> On(AudioSource source) => Runner.Audio.Events.Where(e => e.Source == source.gameObject.name).ToList();

    public int Played(AudioSource source, AudioClip? clip) =>
        On(source).Count(e => e.Clip == clip?.name && e.Kind is AudioEventKind.OneShot or AudioEventKind.Play);

    private Collision WithBottle(Behaviour prop) =>
        new(BottleCollider, Own(prop), new[] { new ContactPoint(Vector3.Zero, Vector3.UnitY, 0f) }, Vector3.Zero);

    private static Collider Own(Behaviour prop) => prop.GetComponent<Collider>() ?? prop.gameObject.AddComponent<BoxCollider>();

    private static void Call(Behaviour target, string method, object arg)
    {
        var m = target.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!;
        try { m.Invoke(target, new[] { arg }); }
        catch (TargetInvocationException ex) when (ex.InnerException != null) { throw ex.InnerException; }
    }

    public void Dispose()
    {
        Assert.Equal(0, Runner.Host.ExceptionCount);
        Runner.Dispose();
    }
}
