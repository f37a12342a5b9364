using Upright.Engine;

namespace Upright.Engine.Tests.Core;

/// <summary>
/// The order in which a frame calls FixedUpdate, Update and LateUpdate, and what a change made in the middle of a
/// pass does to the rest of it. Recorded runs replay only while this order holds.
/// </summary>
public sealed class UpdateWalkTests
{
    /// <summary>Writes its label and step into the journal of the test; overrides none of the steps itself.</summary>
    public class Journaled : MonoBehaviour
    {
        public List<string> journal = new();
        public string label = "";
        /// <summary>Run once, inside the step named by <see cref="actIn"/>, after the step is written down.</summary>
        public Action? act;
        public string actIn = "";

        protected void Note(string step)
        {
            journal.Add($"{label}.{step}");
            if (act != null && actIn == step)
            {
                var once = act;
                act = null;
                once();
            }
        }

        protected override void Start() => Note("Start");
    }

    public sealed class AllSteps : Journaled
    {
        protected internal override void FixedUpdate() => Note("F");
        protected internal override void Update() => Note("U");
        protected internal override void LateUpdate() => Note("L");
    }

    public class UpdateOnly : Journaled
    {
        protected internal override void Update() => Note("U");
    }

    /// <summary>Overrides nothing itself: its Update comes from the class above.</summary>
    public sealed class InheritedUpdate : UpdateOnly { }

    public sealed class LateOnly : Journaled
    {
        protected internal override void LateUpdate() => Note("L");
    }

    public sealed class FixedOnly : Journaled
    {
        protected internal override void FixedUpdate() => Note("F");
    }

    public sealed class NoSteps : Journaled { }

    /// <summary>Frames of exactly one fixed step, so every frame journals all three passes.</summary>
    private static HeadlessRunner Runner(Action<GameHost> build) =>
        new HeadlessRunner(new[] { new SceneDefinition("A", build) }, frameSeconds: Clock.FixedStep).Start(0);

    private static T Add<T>(GameObject on, string label, List<string> journal) where T : Journaled, new()
    {
        var b = on.AddComponent<T>();
        b.label = label;
        b.journal = journal;
        return b;
    }

    private static string Frame(HeadlessRunner r, List<string> journal)
    {
        journal.Clear();
        r.Frame();
        return string.Join(" ", journal);
    }

    [Fact]
    public void Each_pass_calls_its_behaviours_in_the_order_they_were_added_whatever_object_they_sit_on()
    {
        var journal = new List<string>();
        GameObject? first = null;
        using var r = Runner(_ =>
        {
            first = new GameObject("first");
            var second = new GameObject("second");
            var child = new GameObject("child", first.transform);
            Add<AllSteps>(first, "a", journal);
            Add<UpdateOnly>(second, "b", journal);
            Add<LateOnly>(child, "c", journal);
            Add<NoSteps>(second, "d", journal);
            Add<FixedOnly>(first, "e", journal);
            Add<InheritedUpdate>(child, "f", journal);
            Add<AllSteps>(second, "g", journal);
        });
        // A scene wakes object by object, so Start follows the objects; the passes follow the order of adding.
        Assert.Equal("a.Start e.Start b.Start d.Start g.Start c.Start f.Start a.F e.F g.F a.U b.U f.U g.U a.L c.L g.L", Frame(r, journal));
        Assert.Equal("a.F e.F g.F a.U b.U f.U g.U a.L c.L g.L", Frame(r, journal));

        // Added later to the first object: it still comes after everything added before it.
        Add<AllSteps>(first!, "h", journal);
        Assert.Equal("h.Start a.F e.F g.F h.F a.U b.U f.U g.U h.U a.L c.L g.L h.L", Frame(r, journal));
    }

    /// <summary>
    /// Three behaviours a, b, c with every step; c sits under a parent p, and a spare object s, inactive, waits beside.
    /// b makes the change in the step named, after its own call. Each case gives the journal of that frame and of the next.
    /// </summary>
    [Theory]
    [InlineData("b disables c", "U",
        "a.F b.F c.F a.U b.U a.L b.L",
        "a.F b.F a.U b.U a.L b.L")]
    [InlineData("b disables a", "U",
        "a.F b.F c.F a.U b.U c.U b.L c.L",
        "b.F c.F b.U c.U b.L c.L")]
    [InlineData("b deactivates c's parent", "U",
        "a.F b.F c.F a.U b.U a.L b.L",
        "a.F b.F a.U b.U a.L b.L")]
    [InlineData("b moves c under the inactive spare", "F",
        "a.F b.F a.U b.U a.L b.L",
        "a.F b.F a.U b.U a.L b.L")]
    [InlineData("b reactivates c's parent", "U",
        "a.F b.F a.U b.U c.U a.L b.L c.L",
        "a.F b.F c.F a.U b.U c.U a.L b.L c.L")]
    [InlineData("b re-enables c", "F",
        "a.F b.F c.F a.U b.U c.U a.L b.L c.L",
        "a.F b.F c.F a.U b.U c.U a.L b.L c.L")]
    [InlineData("b adds d", "U",
        "a.F b.F c.F a.U b.U c.U a.L b.L c.L",
        "d.Start a.F b.F c.F d.F a.U b.U c.U d.U a.L b.L c.L d.L")]
    [InlineData("b adds d", "F",
        "a.F b.F c.F d.Start a.U b.U c.U d.U a.L b.L c.L d.L",
        "a.F b.F c.F d.F a.U b.U c.U d.U a.L b.L c.L d.L")]
    [InlineData("b adds d", "L",
        "a.F b.F c.F a.U b.U c.U a.L b.L c.L",
        "d.Start a.F b.F c.F d.F a.U b.U c.U d.U a.L b.L c.L d.L")]
    [InlineData("b adds d under the inactive spare", "U",
        "a.F b.F c.F a.U b.U c.U a.L b.L c.L",
        "a.F b.F c.F a.U b.U c.U a.L b.L c.L")]
    [InlineData("b destroys c", "U",
        "a.F b.F c.F a.U b.U c.U a.L b.L c.L",
        "a.F b.F a.U b.U a.L b.L")]
    [InlineData("b destroys itself", "F",
        "a.F b.F c.F a.U b.U c.U a.L b.L c.L",
        "a.F c.F a.U c.U a.L c.L")]
    public void A_change_made_during_a_pass_takes_effect_as_it_always_has(string change, string step, string thisFrame, string nextFrame)
    {
        var journal = new List<string>();
        AllSteps? a = null, b = null, c = null;
        GameObject? p = null, spare = null;
        using var r = Runner(_ =>
        {
            a = Add<AllSteps>(new GameObject("a"), "a", journal);
            b = Add<AllSteps>(new GameObject("b"), "b", journal);
            p = new GameObject("p");
            c = Add<AllSteps>(new GameObject("c", p.transform), "c", journal);
            spare = new GameObject("spare");
            spare.SetActive(false);
        });
        Frame(r, journal); // starts
        if (change == "b reactivates c's parent") p!.SetActive(false);
        if (change == "b re-enables c") c!.enabled = false;
        Frame(r, journal);

        b!.actIn = step;
        b.act = change switch
        {
            "b disables c" => () => c!.enabled = false,
            "b disables a" => () => a!.enabled = false,
            "b deactivates c's parent" => () => p!.SetActive(false),
            "b moves c under the inactive spare" => () => c!.transform.SetParent(spare!.transform),
            "b reactivates c's parent" => () => p!.SetActive(true),
            "b re-enables c" => () => c!.enabled = true,
            "b adds d" => () => Add<AllSteps>(new GameObject("d"), "d", journal),
            "b adds d under the inactive spare" => () => Add<AllSteps>(new GameObject("d", spare!.transform), "d", journal),
            "b destroys c" => () => Objects.Destroy(c!.gameObject),
            "b destroys itself" => () => Objects.Destroy(b),
            _ => throw new ArgumentException(change),
        };
        Assert.Equal(thisFrame, Frame(r, journal));
        Assert.Equal(nextFrame, Frame(r, journal));
    }

    [Fact]
    public void A_behaviour_switched_off_and_on_again_in_one_pass_keeps_its_place_in_the_order()
    {
        var journal = new List<string>();
        AllSteps? a = null, c = null;
        using var r = Runner(_ =>
        {
            a = Add<AllSteps>(new GameObject("a"), "a", journal);
            Add<AllSteps>(new GameObject("b"), "b", journal);
            c = Add<AllSteps>(new GameObject("c"), "c", journal);
        });
        Frame(r, journal);
        a!.actIn = "U";
        a.act = () =>
        {
            c!.gameObject.SetActive(false);
            c.enabled = false;
            c.gameObject.SetActive(true);
            c.enabled = true;
        };
        Assert.Equal("a.F b.F c.F a.U b.U c.U a.L b.L c.L", Frame(r, journal));
    }
}
