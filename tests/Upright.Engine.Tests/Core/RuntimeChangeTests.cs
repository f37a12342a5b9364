/*
 * Runs small scenes in a headless host and checks when lifecycle calls happen after a change made
 * during play. Probes and the small behaviours below write their calls to the static
 * Probe.Journal, or count them in fields, and the tests compare order and counts after stepping
 * frames. The journal is shared by all tests here, so Runner clears it before the scene starts.
 */
using System.Collections;
using Upright.Engine;

namespace Upright.Engine.Tests.Core;

/// <summary>Lifecycle rules for changes made while the game runs: added components, disabling, time scale, scene changes.</summary>
public sealed class RuntimeChangeTests
{
    /// <summary>
    /// Builds scene A from the given action and starts it; scene B, with its single probe "b",
    /// exists for the scene change test. Clearing comes before Start so that the journal keeps the
    /// calls made while A loads.
    /// </summary>
    private static HeadlessRunner Runner(Action<GameHost> build, float frameSeconds = 1f / 60f)
    {
        Probe.Journal.Clear();
        return new HeadlessRunner(new[] { new SceneDefinition("A", build), new SceneDefinition("B", _ => NewProbe("b")) }, frameSeconds: frameSeconds)
            .Start(0);
    }

    /// <summary>
    /// The label is set only after AddComponent returns. On an active object in a running scene,
    /// Awake and OnEnable have already been logged with an empty label by then; during a scene's
    /// build they come later and carry the label.
    /// </summary>
    private static Probe NewProbe(string label, GameObject? on = null)
    {
        var p = (on ?? new GameObject(label)).AddComponent<Probe>();
        p.label = label;
        return p;
    }

    public sealed class Ticker : MonoBehaviour
    {
        public int ticks;
        public int fixedSteps;
        public IEnumerator Tick()
        {
            // The loop has no end of its own, so a tick count that stands still means the host
            // dropped the routine.
            while (true) { ticks++; yield return null; }
        }
        protected internal override void FixedUpdate() => fixedSteps++;
    }

    [Theory]
    [InlineData("behaviour disabled")]
    [InlineData("object deactivated")]
    [InlineData("parent deactivated")]
    public void Switching_a_behaviour_off_stops_its_routines_for_good(string how)
    {
        Ticker? t = null;
        GameObject? parent = null;
        using var r = Runner(_ =>
        {
            parent = new GameObject("parent");
            t = new GameObject("ticker", parent.transform).AddComponent<Ticker>();
        });
        r.Frame();
        t!.StartCoroutine(t.Tick());
        r.Frames(3);
        int before = t.ticks;
        Action off = how switch
        {
            "behaviour disabled" => () => t.enabled = false,
            "object deactivated" => () => t.gameObject.SetActive(false),
            _ => () => parent!.SetActive(false),
        };
        Action on = how switch
        {
            "behaviour disabled" => () => t.enabled = true,
            "object deactivated" => () => t.gameObject.SetActive(true),
            _ => () => parent!.SetActive(true),
        };
        off();
        r.Frames(3);
        on();
        r.Frames(3);
        // Compared after switching on again: a routine that was merely paused would have gone on
        // ticking in the last three frames.
        Assert.Equal(before, t.ticks);
        Assert.Equal(0, r.Host.ActiveRoutines);
    }

    [Fact]
    public void A_component_added_to_an_active_object_wakes_at_once_and_starts_before_its_first_update()
    {
        using var r = Runner(_ => NewProbe("host"));
        r.Frame();
        Probe.Journal.Clear();
        var go = GameObject.Find("host")!;
        var added = go.AddComponent<Probe>(); // label set after Awake ran: it logs under the empty label
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, Probe.Journal);
        added.label = "added";
        r.Frame();
        // Skips the two entries already checked, leaving only what the frame itself logged.
        var frame = Probe.Journal.Skip(2).ToList();
        // IndexOf gives -1 for a missing entry, which would pass the order check below; a missing
        // Update fails there by itself.
        Assert.True(frame.IndexOf("added.Start") >= 0);
        Assert.True(frame.IndexOf("added.Start") < frame.IndexOf("added.Update"));
    }

    public sealed class Spawner : MonoBehaviour
    {
        public Probe? spawned;
        protected internal override void Update()
        {
            // Spawns once only; later updates leave the journal to the new probe.
            if (spawned != null) return;
            spawned = NewProbe("late");
            Probe.Journal.Add("spawned");
        }
    }

    [Fact]
    public void A_behaviour_created_during_update_starts_before_its_first_update()
    {
        using var r = Runner(_ => new GameObject("spawner").AddComponent<Spawner>());
        r.Frame();
        Assert.Equal("spawned", Probe.Journal.Last()); // no update in the pass that created it
        r.Frame();
        Assert.Contains("late.Start", Probe.Journal);
        Assert.True(Probe.Journal.IndexOf("late.Start") < Probe.Journal.IndexOf("late.Update"));
    }

    /// <summary>
    /// At half scale, 50 frames of 0.02 s make 0.5 s of game time, which holds 25 fixed steps of
    /// 0.02 s. At zero no game time passes and no step runs.
    /// </summary>
    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.5f, 25)]
    [InlineData(0f, 0)]
    public void Time_scale_slows_the_fixed_steps_with_game_time(float scale, int expectedSteps)
    {
        Ticker? t = null;
        using var r = Runner(_ => t = new GameObject("t").AddComponent<Ticker>(), frameSeconds: 0.02f);
        r.Frame();
        // Drops the steps counted in the first frame, which ran before the scale was set.
        t!.fixedSteps = 0;
        Time.timeScale = scale;
        int frames = Time.frameCount;
        r.Frames(50);
        Assert.Equal(expectedSteps, t.fixedSteps);
        // Frames are counted whatever the scale, even at zero.
        Assert.Equal(frames + 50, Time.frameCount);
    }

    public sealed class Loader : MonoBehaviour
    {
        public bool asked;
        protected internal override void Update()
        {
            if (asked) return;
            asked = true;
            SceneManager.LoadScene("B");
            // Logged straight after the request, to show that the active scene is still A at that
            // point.
            Probe.Journal.Add($"asked in {SceneManager.GetActiveScene().name}");
        }
        protected internal override void LateUpdate() => Probe.Journal.Add("loader.LateUpdate");
        protected override void OnDestroy() => Probe.Journal.Add("loader.OnDestroy");
    }

    [Fact]
    public void A_scene_change_happens_at_the_end_of_the_frame_that_asked_for_it()
    {
        using var r = Runner(_ => new GameObject("loader").AddComponent<Loader>());
        r.Frame();
        // The old scene finishes its LateUpdate and is destroyed before anything in the new scene
        // wakes.
        Assert.Equal(new[] { "asked in A", "loader.LateUpdate", "loader.OnDestroy", "b.Awake", "b.OnEnable" }, Probe.Journal);
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("loader"));
    }
}
