/*
 * Checks the progress meter: the stage chosen for a slider value, the distance and labels it
 * starts with, and how it follows the bottle along the course. The scene tests move the bottle by
 * hand and run a frame, since the meter updates only then. A last test covers the frame rate that
 * a play scene sets.
 */
using System.Numerics;
using Upright.Engine;
using Upright.Game;
using Upright.Game.Tests.Fixtures;

namespace Upright.Game.Tests.Core;

public sealed class MeterTests
{
    /// <summary>
    /// Limits lie 0.15 apart and are compared as doubles. Compared as floats, 0.45f and 0.9f would
    /// equal their limits and land one stage higher.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.1499f, 0)]
    [InlineData(0.15f, 1)] // as a float 0.15 lies just above 0.15
    [InlineData(0.3f, 2)]  // 0.300000012
    [InlineData(0.45f, 2)] // 0.449999988: just below its limit
    [InlineData(0.6f, 4)]  // 0.600000024
    [InlineData(0.75f, 5)] // exact
    [InlineData(0.9f, 5)]  // 0.899999976
    [InlineData(1f, 6)]
    public void Stage_follows_the_slider_value_in_double_precision(float value, int stage) =>
        Assert.Equal(stage, InGame.Stage(value));

    [Fact]
    public void Meter_starts_from_the_course_length_and_shows_the_level_labels()
    {
        using var r = Scenario.Level();
        var meter = InGame.Require();
        var rooms = WorldControl.Require().Rooms;
        // The first and last rooms are the lead-in and the run-out, so the distance runs from the
        // spawn of room 1 to the finish of the last but one.
        Assert.Equal(rooms[^2].FinishPointPosition.X - rooms[1].SpawnPointPosition.X, meter.DistanceRequired, 4);
        Assert.Equal("0", meter.currentLevel!.text);
        Assert.Equal("1", meter.nextLevel!.text);
        Assert.Equal(0f, meter.fillImage.value); // at the spawn nothing has been covered yet
        Assert.Equal(1f, meter.oldvalue);
    }

    [Fact]
    public void Meter_only_moves_forward_and_picks_the_stage_pictures()
    {
        using var r = Scenario.Level();
        var meter = InGame.Require();
        var bottle = BottleControl.Require();
        var rooms = WorldControl.Require().Rooms;
        float start = rooms[1].SpawnPointPosition.X;
        float finish = rooms[^2].FinishPointPosition.X;

        // Gives the point at a share of the way from spawn to finish.
        Vector3 At(float share) => new(start + (finish - start) * share, 3f, 0f);
        bottle.transform.position = At(0.5f);
        r.Frame();
        float half = meter.fillImage.value;
        Assert.InRange(half, 0.4f, 0.55f);
        Assert.Same(meter.stars[InGame.Stage(half)], meter.endStar!.sprite);
        Assert.Same(meter.bottles[InGame.Stage(half)], meter.FillBottle!.sprite);

        bottle.transform.position = At(0.2f);
        r.Frame();
        Assert.Equal(half, meter.fillImage.value);

        UI.Require().levelComplete!.SetActive(true);
        r.Frame();
        Assert.Equal(half, meter.fillImage.value); // no progress, no override
        // The bottle must move ahead of the stored value once more; then the open result screen
        // makes the meter jump to 1 instead of 0.7.
        bottle.transform.position = At(0.7f);
        r.Frame();
        Assert.Equal(1f, meter.fillImage.value);
        Assert.Same(meter.stars[6], meter.endStar.sprite);
    }

    [Fact]
    public void Play_scenes_fix_the_frame_rate_at_60()
    {
        using var r = Scenario.Home();
        // An odd value set beforehand proves that loading the play scene is what sets 60.
        r.Device.TargetFrameRate = 9999;
        r.Host.LoadSceneNow(SceneNames.OuterPlay);
        Assert.Equal(60, r.Device.TargetFrameRate);
        Assert.False(GamePlayControl.Require().IsWon);
    }
}
