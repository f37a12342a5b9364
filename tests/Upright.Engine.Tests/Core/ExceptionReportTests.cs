/*
 * Checks what the host does when a component throws inside a lifecycle call: a strict runner
 * raises HeadlessRunException, a lenient one counts and logs it. Runner builds a scene with one
 * Faulty object that throws from the chosen stage, and TheFaulty fetches it from the running host
 * so a test can change or stop the failure midway. Identical exceptions in a row give one full log
 * line and later a count of the rest.
 */
using Upright.Engine;

namespace Upright.Engine.Tests.Core;

/// <summary>Throws from the lifecycle step it is told to, while <see cref="failing"/> is on.</summary>
public sealed class Faulty : MonoBehaviour
{
    public string stage = "";
    public bool failing = true;
    public string message = "broken";

    private void Fail(string at)
    {
        if (failing && stage == at) throw new InvalidOperationException(message);
    }

    protected override void Awake() => Fail("Awake");
    protected override void Start() => Fail("Start");
    protected internal override void FixedUpdate() => Fail("FixedUpdate");
    protected internal override void Update() => Fail("Update");
    protected override void OnDestroy() => Fail("OnDestroy");
}

public sealed class ExceptionReportTests
{
    /// <summary>
    /// The stage is set after AddComponent returns, yet the Awake case still throws, because a
    /// loading scene wakes its components only once it is built.
    /// </summary>
    private static HeadlessRunner Runner(string stage, bool strict = true) =>
        new HeadlessRunner(new[] { new SceneDefinition("A", _ => new GameObject("faulty").AddComponent<Faulty>().stage = stage) })
            { Strict = strict };

    private static Faulty TheFaulty() => Objects.FindObjectOfType<Faulty>()!;

    [Theory]
    [InlineData("Awake")]
    [InlineData("Start")]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    public void A_strict_runner_fails_the_step_in_which_a_component_threw(string stage)
    {
        var r = Runner(stage);
        try
        {
            // Starting and stepping are both inside the assertion, since Awake fails while the
            // scene loads and the other stages need a frame.
            var ex = Assert.Throws<HeadlessRunException>(() => { r.Start(); r.Frames(3); });
            Assert.Contains("broken", ex.Message);
            Assert.Contains("Faulty(faulty)", ex.Message);
        }
        finally
        {
            // Strictness is switched off before closing, so that Dispose does not throw and hide
            // the result of the assertions.
            r.Strict = false;
            r.Dispose();
        }
    }

    [Fact]
    public void A_strict_runner_fails_when_a_component_throws_while_the_host_closes()
    {
        var r = Runner("OnDestroy");
        r.Start();
        r.Frame();
        // Dispose is the step under test here, so the runner is not held by a using statement,
        // which would close it a second time.
        Assert.Throws<HeadlessRunException>(r.Dispose);
    }

    [Fact]
    public void Test_projects_start_runners_strict_and_a_lenient_runner_only_counts()
    {
        Assert.True(HeadlessRunner.StrictByDefault);
        using var r = Runner("Update", strict: false);
        r.Start();
        r.Frames(3);
        Assert.Equal(3, r.Host.ExceptionCount);
    }

    [Fact]
    public void The_same_exception_every_frame_is_logged_once_and_summed_up_with_a_count_when_it_stops()
    {
        using var r = Runner("Update", strict: false);
        r.Start();
        r.Frames(30);
        // The first of 30 exceptions is logged in full; the other 29 are held back, with no
        // summary while the failure goes on.
        Assert.Single(r.Log.Lines, l => l.Message.StartsWith("Exception in Faulty(faulty): System.InvalidOperationException: broken"));
        Assert.DoesNotContain(r.Log.Lines, l => l.Message.Contains("repeated"));

        TheFaulty().failing = false;
        r.Frames(3);
        Assert.Equal(30, r.Host.ExceptionCount);
        var summary = Assert.Single(r.Log.Lines, l => l.Message.Contains("repeated"));
        Assert.Equal(LogLevel.Error, summary.Level);
        Assert.StartsWith("Exception in Faulty(faulty) repeated 29 more times: System.InvalidOperationException: broken", summary.Message);
    }

    [Fact]
    public void A_different_exception_from_the_same_component_is_logged_in_full_and_a_repeat_still_pending_is_summed_up_at_close()
    {
        var r = Runner("Update", strict: false);
        r.Start();
        r.Frames(5);
        TheFaulty().message = "broken differently";
        r.Frames(5);
        // The second summary is written only on closing, so the runner is disposed before the log
        // is read. Each run of five gives one full line and four repeats.
        r.Dispose();

        var lines = r.Log.Lines.Select(l => l.Message).ToArray();
        Assert.Equal(2, lines.Count(l => l.StartsWith("Exception in Faulty(faulty): ")));
        // The text "broken (at" matches only the first message, as plain "broken" would also be
        // found in "broken differently".
        Assert.Contains(lines, l => l.Contains("repeated 4 more times") && l.Contains("broken (at"));
        Assert.Contains(lines, l => l.Contains("repeated 4 more times") && l.Contains("broken differently"));
    }
}
