/*
 * These tests feed small room texts to RoomLoader and check how the behaviours of a prop are read.
 * There are two stages: Parse checks names, fields and values against what is known of each
 * behaviour, and Build applies the accepted ones to the prop's components. Some mistakes show only
 * at the second stage, when the prop exists. Read and Logged collect the log lines of each stage,
 * so a test can tell which one refused a value.
 */
using System.Numerics;
using Upright.Engine;
using Upright.Game;

namespace Upright.Game.Tests.Props;

/// <summary>Room files set prop behaviours by name; what does not fit is refused with a line naming file and field.</summary>
public sealed class BehaviourFileTests
{
    /// <summary>
    /// Builds a room of two props and parses it. The plain WoodBox takes index 0, so the prop under
    /// test is index 1, which is the number the log lines must name.
    /// </summary>
    private static (RoomFile? room, List<string> log) Read(string behaviours, string kind = "SlidingBoard")
    {
        var json = "{ \"name\": \"t\", \"length\": 6, \"spawn\": [0.9, 1.15], \"props\": [ { \"kind\": \"WoodBox\", \"x\": 0.9 }, " +
                   "{ \"kind\": \"" + kind + "\", \"x\": 3, \"behaviours\": " + behaviours + " } ] }";
        RoomFile? room = null;
        var log = Logged(() => room = RoomLoader.Parse(json, "content/rooms/indoor/pool_99.json"));
        return (room, log);
    }

    /// <summary>The log lines written while <paramref name="work"/> runs on a host of its own.</summary>
    private static List<string> Logged(Action work)
    {
        // The sink belongs to a host with one empty scene, and the messages are copied out before
        // that host is disposed. Tests that expect an empty list or a single line also rely on the
        // host writing nothing of its own.
        var sink = new MemoryLogSink();
        using var host = new HeadlessRunner(new[] { new SceneDefinition("probe", _ => { }) }, new HostServices { LogSink = sink });
        work();
        return sink.Lines.Select(l => l.Message).ToList();
    }

    /// <summary>
    /// The rows cover an unknown behaviour, an unknown field, numbers out of range, a text where a
    /// number belongs, a bias that is not below its time (2 against 2), and values of the wrong
    /// shape.
    /// </summary>
    [Theory]
    [InlineData("{\"Trampoline\": {\"power\": 3}}", "unknown behaviour 'Trampoline'")]
    [InlineData("{\"HorizontalMover\": {\"speed\": 3}}", "HorizontalMover has no field 'speed'")]
    [InlineData("{\"HorizontalMover\": {\"maxX\": 40}}", "HorizontalMover.maxX = 40")]
    [InlineData("{\"HorizontalMover\": {\"timeAnim\": 0}}", "HorizontalMover.timeAnim = 0")]
    [InlineData("{\"HorizontalMover\": {\"timeAnim\": \"slow\"}}", "HorizontalMover.timeAnim = \"slow\"")]
    [InlineData("{\"HorizontalMover\": {\"timeAnim\": 2, \"timeAnimRndBias\": 2}}", "HorizontalMover.timeAnimRndBias = 2 is not below")]
    [InlineData("{\"RoomLamp\": {\"lamp_\": 1}}", "RoomLamp.lamp_ = 1")]
    [InlineData("{\"ScrollBehaviour\": {\"uvAnimationRate\": [1]}}", "ScrollBehaviour.uvAnimationRate = [1]")]
    public void Values_that_do_not_fit_are_refused_with_one_line_naming_the_file_and_the_field(string behaviours, string expected)
    {
        var (room, log) = Read(behaviours);
        // A refused value costs only that value; the room itself must still load.
        Assert.NotNull(room);
        var line = Assert.Single(log);
        Assert.Contains("content/rooms/indoor/pool_99.json", line);
        Assert.Contains("prop 1 (SlidingBoard)", line);
        Assert.Contains(expected, line);
        // The trailing space makes the field name match whole. In the bias row timeAnim = 2 is
        // accepted, and without the space "HorizontalMover.timeAnim" would match the start of
        // "HorizontalMover.timeAnimRndBias".
        Assert.DoesNotContain(room!.props[1].acceptedBehaviours, a => expected.StartsWith($"{a.behaviour}.{a.field} ", StringComparison.Ordinal));
    }

    [Fact]
    public void Accepted_values_reach_the_built_prop_and_the_refused_ones_keep_its_own()
    {
        var (room, log) = Read("{\"HorizontalMover\": {\"minX\": -0.9, \"maxX\": 55, \"timeAnim\": 1.5}, \"ColliderSound\": {\"soundOnCollide\": \"tv\"}}");
        // The one log line is for maxX = 55.
        Assert.Single(log);
        var block = RoomLoader.Build(room!, new PropKit(new ContentMaterials()), indoor: true);
        var mover = block.GetComponentInChildren<HorizontalMover>(true)!;
        // The refused maxX leaves the 0.6 the prop was built with, while minX and timeAnim take
        // the values from the text.
        Assert.Equal((-0.9f, 0.6f, 1.5f), (mover.minX, mover.maxX, mover.timeAnim));
        // A sound can be added to any prop; it goes where the prop's contacts arrive.
        Assert.Same(mover.gameObject, block.GetComponentInChildren<ColliderSound>(true)!.gameObject);
        Assert.Equal("tv", block.GetComponentInChildren<ColliderSound>(true)!.soundOnCollide);
    }

    [Fact]
    public void The_cleaner_slider_is_set_by_its_own_name_and_moves_as_a_sliding_board_does()
    {
        var (room, log) = Read("{\"CleanerMover\": {\"minX\": -0.3, \"maxX\": 0.4, \"timeAnim\": 2}}", kind: "RobotCleaner");
        Assert.Empty(log);
        var block = RoomLoader.Build(room!, new PropKit(new ContentMaterials()), indoor: true);
        // CleanerMover is a name for room texts only. It ends up as the one HorizontalMover of the
        // block, on the object called Cleaner.
        var mover = Assert.Single(block.GetComponentsInChildren<HorizontalMover>(true));
        Assert.Equal(("Cleaner", -0.3f, 0.4f, 2f), (mover.gameObject.name, mover.minX, mover.maxX, mover.timeAnim));
        Assert.Equal((Vector3.UnitX, -0.3f, 0.4f), mover.Travel);
    }

    [Fact]
    public void A_behaviour_the_prop_does_not_carry_and_cannot_take_is_refused_when_built()
    {
        var (room, log) = Read("{\"DeskFanBlow\": {\"blowPower\": 4}}", kind: "WoodBox");
        // Parsing raises no complaint, since the behaviour and its field are both known. That a
        // WoodBox has no such component comes out only in Build, which is logged separately below.
        Assert.Empty(log);
        var built = Logged(() => RoomLoader.Build(room!, new PropKit(new ContentMaterials()), indoor: true));
        Assert.Contains(built, l => l.Contains("has no DeskFanBlow to set"));
    }

    [Fact]
    public void Every_shipped_room_file_passes_the_behaviour_checks()
    {
        var log = Logged(() => RoomLoader.ParseAll(RoomLoader.EmbeddedRoomTexts()));
        // Searches for the word "refused", so the loader's messages must keep that word for this
        // check to work.
        Assert.DoesNotContain(log, l => l.Contains("refused"));
    }
}
