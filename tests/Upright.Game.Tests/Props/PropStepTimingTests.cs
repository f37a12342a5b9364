using System.Globalization;
using System.Numerics;
using Upright.Engine;
using Upright.Game;

namespace Upright.Game.Tests.Props;

/// <summary>
/// A prop that moves a collider or times a throw must be at the same pose at a given physics step whatever the frame
/// rate: a run is kept as the steps of its kicks and replayed at the runner's steady rate. Each prop is set going at
/// the same step under two frame-time patterns, and its pose is read at every step after.
/// </summary>
public sealed class PropStepTimingTests
{
    private const int StartStep = 5, Steps = 150;
    private static readonly float[] Steady = { 0.02f };
    /// <summary>A window's frame times: fast frames, slow ones and a hitch, none a whole step.</summary>
    private static readonly float[] Uneven = { 0.0166f, 0.0071f, 0.0169f, 0.031f, 0.0069f, 0.0502f, 0.0123f };

    /// <summary>Reads a pose at the start of every physics step and sets the prop going at one step.</summary>
    private sealed class StepProbe : MonoBehaviour
    {
        public Func<string>? pose;
        public Action? start;
        public readonly List<string> poses = new();

        protected override void FixedUpdate()
        {
            if (poses.Count == StartStep) start?.Invoke();
            poses.Add(pose!());
        }
    }

    private static string Pose(Transform t) => string.Create(CultureInfo.InvariantCulture,
        $"{t.position.X:R},{t.position.Y:R},{t.position.Z:R} {t.rotation.X:R},{t.rotation.Y:R},{t.rotation.Z:R},{t.rotation.W:R}");

    private static GameObject Body(PropStage s, string name, Transform? parent = null)
    {
        var go = parent == null ? s.Prop(name) : new GameObject(name, parent);
        go.SetActive(false);
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>Builds one prop on the stage; returns what sets it going and what its pose is.</summary>
    private static (Action start, Func<string> pose) Build(PropStage s, string prop)
    {
        switch (prop)
        {
            case "sliding board":
            case "lift":
            {
                var root = s.Prop("SliderRoot", new Vector3(3, -40, 30));
                var go = Body(s, "Slider", root.transform);
                if (prop == "lift") go.AddComponent<VerticalMover>();
                else { var m = go.AddComponent<HorizontalMover>(); m.minX = -0.7f; m.maxX = 0.7f; m.timeAnim = 1.3f; }
                return (() => go.SetActive(true), () => Pose(go.transform));
            }
            case "skateboard":
            {
                var board = s.Prop("Skateboard", new Vector3(2, -40, 30));
                var dest = s.Prop("Destination", new Vector3(5, -40, 30));
                var zone = new GameObject("RideZone", board.transform);
                zone.AddComponent<BoxCollider>().isTrigger = true;
                var ride = zone.AddComponent<SkateboardMover>();
                ride.thisTransform = board.transform;
                ride.destination = dest.transform;
                ride.duration = 1.7f;
                return (() => s.TriggerEnter(ride), () => Pose(board.transform));
            }
            case "tipping shelf":
            {
                var go = Body(s, "Shelf");
                var shelf = go.AddComponent<BreakRightMover>();
                shelf.angleTurn = -15f; shelf.timeAnim = 0.9f;
                go.SetActive(true);
                return (() => s.Enter(shelf), () => Pose(go.transform));
            }
            case "falling chair":
            {
                var go = Body(s, "Chair");
                var chair = go.AddComponent<FaillingChair>();
                chair.time = 1.1f;
                chair.tipPivot = new Vector3(0, -0.4f, 0.2f);
                go.SetActive(true);
                // It tips as a tween, then falls under gravity: both parts are in the window read.
                return (() => s.Enter(chair), () => Pose(go.transform));
            }
            case "squashing pouf":
            {
                var seat = Body(s, "Pouf");
                var animator = PropRig.Animated(seat, PropRig.Squash("Sink", "Rise"));
                seat.SetActive(true);
                return (() => animator.SetTrigger("Sink"), () => string.Create(CultureInfo.InvariantCulture,
                    $"{seat.transform.localScale.X:R},{seat.transform.localScale.Y:R}"));
            }
            case "mushroom":
            {
                var cap = s.Prop("Cap");
                cap.tag = mashroomJump.MushroomTag;
                var capCollider = cap.AddComponent<BoxCollider>();
                var launcher = s.Bottle.GetComponent<mashroomJump>() ?? s.Bottle.gameObject.AddComponent<mashroomJump>();
                launcher.bottle = s.Bottle;
                var body = s.Bottle.GetComponent<Rigidbody>()!;
                return (() => s.TriggerEnter(launcher, capCollider), () => string.Create(CultureInfo.InvariantCulture, $"{s.Bottle.jumps} {body.velocity.Y:R}"));
            }
            default: throw new ArgumentException(prop);
        }
    }

    private static List<string> PosesAt(string prop, float[] frameTimes)
    {
        using var s = new PropStage();
        var (start, pose) = Build(s, prop);
        var probe = s.Prop("Probe").AddComponent<StepProbe>();
        probe.pose = pose;
        probe.start = start;
        for (int f = 0; probe.poses.Count < Steps; f++)
        {
            s.Runner.FrameSeconds = frameTimes[f % frameTimes.Length];
            s.Runner.Frame();
        }
        return probe.poses.Take(Steps).ToList();
    }

    [Theory]
    [InlineData("sliding board")]
    [InlineData("lift")]
    [InlineData("skateboard")]
    [InlineData("tipping shelf")]
    [InlineData("falling chair")]
    [InlineData("squashing pouf")]
    [InlineData("mushroom")]
    public void A_moving_prop_is_at_the_same_pose_at_a_given_physics_step_at_any_frame_rate(string prop)
    {
        var steady = PosesAt(prop, Steady);
        var uneven = PosesAt(prop, Uneven);
        // It does move (or throw) in the window read, so the comparison means something.
        Assert.True(steady.Skip(StartStep + 1).Distinct().Count() > 2, $"{prop} did not move: {steady[^1]}");
        var first = Enumerable.Range(0, Steps).FirstOrDefault(i => steady[i] != uneven[i], -1);
        Assert.True(first < 0, first < 0 ? "" : $"{prop} differs at step {first}: steady {steady[first]}, uneven {uneven[first]}");
    }
}
