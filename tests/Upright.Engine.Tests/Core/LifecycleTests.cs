/*
 * Pins down the order and timing in which a headless host runs lifecycle callbacks, scene loads,
 * copies, coroutines and delayed calls. Probe components write their callbacks into one static
 * journal, which Runner empties before each test, and Timers notes the frame or game time at which
 * its routines run. Tests load a scene with Start(0), then advance with Frame, Frames or Seconds
 * and compare the record. The shared journal means that they cannot run in parallel.
 */
using System.Collections;
using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.Core;

/// <summary>Records every lifecycle call into a shared journal.</summary>
public sealed class Probe : MonoBehaviour
{
    /// <summary>
    /// Static so that the calls of several probes land in one list and their order across objects
    /// can be compared.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string label = "";
    /// <summary>
    /// Awake does not use this; it only holds a reference that the copying test expects to be
    /// redirected.
    /// </summary>
    public GameObject? spawnOnAwake;
    protected override void Awake() => Journal.Add($"{label}.Awake");
    protected override void OnEnable() => Journal.Add($"{label}.OnEnable");
    protected override void Start() => Journal.Add($"{label}.Start");
    protected internal override void FixedUpdate() => Journal.Add($"{label}.FixedUpdate");
    protected internal override void Update() => Journal.Add($"{label}.Update");
    protected internal override void LateUpdate() => Journal.Add($"{label}.LateUpdate");
    protected override void OnDisable() => Journal.Add($"{label}.OnDisable");
    protected override void OnDestroy() => Journal.Add($"{label}.OnDestroy");
}

public sealed class LifecycleTests
{
    private static HeadlessRunner Runner(params SceneDefinition[] scenes)
    {
        // Removes what earlier tests left behind, so a test has to create its runner before it
        // reads the journal.
        Probe.Journal.Clear();
        return new HeadlessRunner(scenes);
    }

    [Fact]
    public void Scene_load_wakes_everything_before_anything_starts_and_starts_before_the_first_frame()
    {
        using var r = Runner(new SceneDefinition("A", _ =>
        {
            var a = new GameObject("a").AddComponent<Probe>();
            a.label = "a"; // set after AddComponent: Awake must still see it
            var b = new GameObject("b").AddComponent<Probe>();
            b.label = "b";
        }));
        r.Start(0);
        // Start(0) loads the scene without running a frame, so both objects are awake and enabled
        // but neither has started.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, Probe.Journal);
        r.Frame();
        // Skips the four wake-up entries; both Start calls must then come before the first Update.
        var firstFrame = Probe.Journal.Skip(4).ToList();
        Assert.Equal("a.Start", firstFrame[0]);
        Assert.Equal("b.Start", firstFrame[1]);
        Assert.True(firstFrame.IndexOf("a.Update") > firstFrame.IndexOf("b.Start"));
    }

    [Fact]
    public void Components_of_inactive_objects_are_created_on_first_activation()
    {
        Probe? p = null;
        GameObject? go = null;
        using var r = Runner(new SceneDefinition("A", _ =>
        {
            go = new GameObject("screen");
            // The object is switched off before the component is added, so Awake is held back and
            // three frames leave no entry.
            go.SetActive(false);
            p = go.AddComponent<Probe>();
            p.label = "s";
        }));
        r.Start(0);
        r.Frames(3);
        Assert.Empty(Probe.Journal);
        go!.SetActive(true);
        // Switching on runs Awake and OnEnable at once, within SetActive, while Start waits for
        // the next frame.
        Assert.Equal(new[] { "s.Awake", "s.OnEnable" }, Probe.Journal);
        r.Frame();
        Assert.Contains("s.Start", Probe.Journal);
    }

    [Fact]
    public void Destroyed_objects_answer_until_frame_end_and_new_objects_exist_in_the_same_frame()
    {
        GameObject? old = null;
        using var r = Runner(new SceneDefinition("A", _ => { old = new GameObject("old"); }));
        r.Start(0);
        // Destroy only marks the object: until the frame ends it can still be found by name, next
        // to anything newly created.
        Objects.Destroy(old!);
        var fresh = new GameObject("fresh");
        Assert.False(old!.isDestroyed);
        Assert.Same(old, GameObject.Find("old"));
        Assert.Same(fresh, GameObject.Find("fresh"));
        r.Frame();
        Assert.True(old.isDestroyed);
        Assert.Null(GameObject.Find("old"));
    }

    [Fact]
    public void Kept_object_survives_reload_and_children_of_destroyed_parents_go_with_them()
    {
        GameObject? keeper = null, child = null;
        int builds = 0;
        using var r = Runner(new SceneDefinition("Home", _ =>
        {
            builds++;
            var k = new GameObject("host");
            // Only the first build stores and keeps its host object. The reload creates another of
            // the same name, which is why two are alive at the end.
            if (keeper == null) { keeper = k; Objects.DontDestroyOnLoad(k); }
            var parent = new GameObject("room");
            child = new GameObject("Floor", parent.transform);
        }));
        r.Start(0);
        // The builder overwrites child on reload, so the first one is remembered here to check
        // that it went away with its parent.
        var firstChild = child!;
        SceneManager.LoadScene("Home");
        r.Frame();
        Assert.Equal(2, builds);
        Assert.False(keeper!.isDestroyed);
        Assert.True(firstChild.isDestroyed);
        Assert.Equal(2, r.Host.LiveObjects.Count(o => o.name == "host"));
    }

    [Fact]
    public void Instantiate_copies_fields_and_redirects_references_inside_the_tree()
    {
        GameObject? template = null;
        using var r = Runner(new SceneDefinition("A", _ => { }));
        r.Start(0);
        template = GameObject.CreateTemplate("room");
        var marker = new GameObject("spawn", template.transform);
        marker.transform.localPosition = new Vector3(1, 2, 3);
        var p = template.AddComponent<Probe>();
        p.label = "room";
        p.spawnOnAwake = marker;
        var copy = Objects.Instantiate(template);
        var cp = copy.GetComponent<Probe>()!;
        Assert.Equal("room", cp.label);
        // A reference to an object inside the copied tree must lead to its counterpart in the
        // copy; pointing at the template's marker would tie the two together.
        Assert.NotSame(marker, cp.spawnOnAwake);
        Assert.Same(copy.transform.GetChild(0).gameObject, cp.spawnOnAwake);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.GetChild(0).position);
        // A single pair of entries shows that the copy wakes during Instantiate, without waiting
        // for a frame, and that the template's own probe never woke.
        Assert.Equal(new[] { "room.Awake", "room.OnEnable" }, Probe.Journal);
    }

    public sealed class Timers : MonoBehaviour
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Called by name through Invoke and cancelled by name too, so the tests pass nameof to
        /// stay in step with a rename.
        /// </summary>
        public void Ping() => Log.Add($"ping@{Time.frameCount}");
        public IEnumerator WaitTwoSeconds() { yield return new WaitForSeconds(2f); Log.Add($"waited@{Time.time:0.00}"); }
        public IEnumerator OneFrame() { Log.Add($"before@{Time.frameCount}"); yield return null; Log.Add($"after@{Time.frameCount}"); }
        public IEnumerator EndOfFrame() { yield return new WaitForEndOfFrame(); Log.Add($"eof@{Time.frameCount}"); }
    }

    [Fact]
    public void Delayed_calls_run_at_their_time_and_not_after_a_cancel()
    {
        Timers? t = null;
        using var r = Runner(new SceneDefinition("A", _ => t = new GameObject("t").AddComponent<Timers>()));
        r.Start(0);
        r.Frame();
        t!.Invoke(nameof(Timers.Ping), 0.5f);
        // Stops at 0.45 s, just short of the 0.5 s delay; the next 0.1 s carries the clock past
        // it.
        r.Seconds(0.45f);
        Assert.Empty(t.Log);
        r.Seconds(0.1f);
        Assert.Single(t.Log);
        t.Invoke(nameof(Timers.Ping), 0.5f);
        // The cancelled call would have been due within the following second, so the count staying
        // at one shows that it was dropped.
        t.CancelInvoke(nameof(Timers.Ping));
        r.Seconds(1f);
        Assert.Single(t.Log);
    }

    [Fact]
    public void Routines_wait_game_time_frames_and_end_of_frame()
    {
        Timers? t = null;
        using var r = Runner(new SceneDefinition("A", _ => t = new GameObject("t").AddComponent<Timers>()));
        r.Start(0);
        r.Frame();
        Time.timeScale = 0.01f;
        t!.StartCoroutine(t.WaitTwoSeconds());
        r.Seconds(2.5f); // 2.5 s real = 0.025 s of game time
        Assert.Empty(t.Log);
        Time.timeScale = 1f;
        // About 0.025 s of the wait has already passed, so 2.1 s at normal speed takes it beyond 2
        // s.
        r.Seconds(2.1f);
        Assert.Single(t.Log);

        t.Log.Clear();
        int f = Time.frameCount;
        t.StartCoroutine(t.OneFrame());
        r.Frame();
        // A routine runs up to its first yield inside StartCoroutine, hence frame f, and yielding
        // null resumes it in the next frame.
        Assert.Equal(new[] { $"before@{f}", $"after@{f + 1}" }, t.Log);

        t.Log.Clear();
        r.Frame();
        t.StartCoroutine(t.EndOfFrame());
        r.Frame();
        // One frame went to the routine before and one to the plain frame above, so this routine
        // starts at f + 2 and resumes at the end of f + 3.
        Assert.Equal(new[] { $"eof@{f + 3}" }, t.Log);
    }

    [Fact]
    public void Routines_and_delayed_calls_die_with_their_object()
    {
        Timers? t = null;
        using var r = Runner(new SceneDefinition("A", _ => t = new GameObject("t").AddComponent<Timers>()));
        r.Start(0);
        r.Frame();
        t!.StartCoroutine(t.WaitTwoSeconds());
        t.Invoke(nameof(Timers.Ping), 1f);
        Objects.Destroy(t.gameObject);
        // Three seconds is longer than both the 2 s wait and the 1 s delay, so either would have
        // written to the log had it survived.
        r.Seconds(3f);
        Assert.Empty(t.Log);
        // The counters must drop to zero as well, so the pending work is removed and not merely
        // kept from running.
        Assert.Equal(0, r.Host.PendingDelayedCalls);
        Assert.Equal(0, r.Host.ActiveRoutines);
    }

    [Fact]
    public void Euler_angles_round_trip_and_z_rotation_reads_back_as_its_angle()
    {
        // The angles lie on both sides of 180 and must read back between 0 and 360: 300 has to
        // return as 300, not as -60.
        foreach (var z in new[] { 0f, 30f, 90f, 179f, 181f, 300f })
        {
            var q = MathUtil.FromEulerDegrees(0, 0, z);
            Assert.Equal(z, MathUtil.ToEulerDegrees(q).Z, 3);
        }
        // Three different angles, so that swapped axes would show up.
        var e = new Vector3(20, 40, 60);
        var back = MathUtil.ToEulerDegrees(MathUtil.FromEulerDegrees(e));
        Assert.Equal(e.X, back.X, 2); Assert.Equal(e.Y, back.Y, 2); Assert.Equal(e.Z, back.Z, 2);
    }
}
