/*
 * Covers what one contact does to the bottle: whether it counts as a landing, a take-off touch or
 * a crash, and which sound and vibration follow. Most tests kick a settled bottle into the air and
 * then pass hand-made contacts to the handler, so normal, tag and layer are exact and no physics
 * collision is needed. Flags and frame numbers are often set by hand first, to isolate one rule
 * from the others. The rules interact: a floor contact can be crash and landing at once, and a
 * frame accepts just one landing.
 */
using System.Numerics;
using Upright.Engine;
using Upright.Game;
using Upright.Game.Tests.Fixtures;

namespace Upright.Game.Tests.Core;

/// <summary>Every new contact decides crash, landing and the surface sound.</summary>
public sealed class ContactTests
{
    /// <summary>
    /// Gives a bottle that has been kicked once and is still flying, so jumps is 1 and isInAir is
    /// true. It must settle first, because the drop onto the spawn is itself a landing.
    /// </summary>
    private static (HeadlessRunner r, BottleControl b) InFlight(int level = 0)
    {
        var r = Scenario.Level(level: level, randomLevels: Scenario.RandomLevels(Enumerable.Range(0, 30).Select(_ => new[] { 0 }).ToArray()));
        var b = BottleControl.Require();
        Assert.True(r.RunUntil(() => Scenario.Settled(b), 60));
        r.Frames(3);
        b.Kick();
        r.Frames(5); // past the take-off frames
        // Drops the sounds of spawning and kicking, so the tests see only those of their own
        // contact.
        r.Audio.Clear();
        return (r, b);
    }

    /// <summary>
    /// The counter is static and carries on from test to test, so callers compare it with a value
    /// read beforehand.
    /// </summary>
    private static int HapticRequests(HeadlessRunner r) => HapticFeedback.RequestCount;

    /// <summary>
    /// At 90 degrees the normal points straight up, and a surface counts as ground up to 75 degrees
    /// either side, from 15 to 165. The cases sit 0.1 degree inside and outside both limits.
    /// </summary>
    [Theory]
    [InlineData(90f, true)]
    [InlineData(15.1f, true)]
    [InlineData(164.9f, true)]
    [InlineData(14.9f, false)]   // steeper than 75° from up
    [InlineData(165.1f, false)]
    [InlineData(0f, false)]    // wall
    [InlineData(180f, false)]
    [InlineData(-90f, false)]  // underside
    public void Only_surfaces_facing_up_count_as_landings(float normalAngle, bool lands)
    {
        var (r, b) = InFlight();
        using var _ = r;
        // Cleared so that the 1 below must come from the contact; walls and undersides set it too,
        // not only landings.
        b.GO = 0;
        b.HandleContact(Contacts.With("Crate", Contacts.AtAngle(normalAngle)));
        Assert.Equal(1, b.GO);
        Assert.Equal(!lands, b.isInAir);
        // A landing clears the jump count and stops sideways motion and spin; any other contact
        // leaves the one jump from the setup kick.
        if (lands)
        {
            Assert.Equal((0, 0, Time.frameCount), (b.jumps, b.count, b.lastCollideFrame));
            Assert.Equal(0f, b.body.velocity.X);
            Assert.Equal(Vector3.Zero, b.body.angularVelocity);
        }
        else Assert.Equal(1, b.jumps);
    }

    [Fact]
    public void Contacts_within_two_frames_of_a_kick_are_take_off_not_landing()
    {
        var (r, b) = InFlight();
        using var _ = r;
        // A kick on frame 100 makes contacts up to frame 102 part of the take-off; frame 103 is
        // the first that can land. GO is set either way.
        b.lastKickFrame = Time.frameCount - 2;
        b.GO = 0;
        b.HandleContact(Contacts.With("Shelf", Vector3.UnitY, "Shelf"));
        Assert.True(b.isInAir);
        Assert.Equal(1, b.GO);
        // Still the same frame as the contact above, which works because a take-off touch does not
        // use up the frame's one landing.
        b.lastKickFrame = Time.frameCount - 3;
        b.HandleContact(Contacts.With("Shelf", Vector3.UnitY, "Shelf"));
        Assert.False(b.isInAir);
    }

    [Fact]
    public void The_drop_onto_the_spawn_is_a_landing_even_in_the_first_frames_the_game_runs()
    {
        // A slow start: the game opens straight into a level and its first frames take a quarter of a second each,
        // so the bottle meets its spawn table within the first two frames, with no kick ever made.
        using var r = Scenario.Home();
        r.Host.LoadSceneNow(SceneNames.IndoorPlay);
        var b = BottleControl.Require();
        var landings = new List<string>();
        b.Landed += landings.Add;
        // Half a second of game time passes in two frames, enough for the bottle to drop onto its
        // table.
        r.FrameSeconds = 0.25f;
        r.Frames(2);
        // Proves the landing came early enough to matter: were the last kick taken as frame 0,
        // frames 1 and 2 would look like take-off and the landing would be lost.
        Assert.True(Time.frameCount < 3);
        Assert.NotEmpty(landings);
        Assert.False(b.isInAir);
    }

    [Fact]
    public void At_most_one_landing_per_frame()
    {
        var (r, b) = InFlight();
        using var _ = r;
        int landings = 0;
        b.Landed += _ => landings++;
        b.HandleContact(Contacts.With("A", Vector3.UnitY));
        // Puts the bottle back in the air by hand, so the second contact can be turned down only
        // because the frame has already had its landing.
        b.isInAir = true;
        b.HandleContact(Contacts.With("B", Vector3.UnitY));
        Assert.Equal(1, landings);
        Assert.True(b.isInAir);
    }

    /// <summary>
    /// A null source means the surface is silent. Tags in the surface table play their numbered
    /// clip on the other source, while an untagged surface gets the bottle's own landing clip.
    /// </summary>
    [Theory]
    [InlineData("Sofa", "OtherSoundSource", "surface4")]
    [InlineData("WashingMachine", "OtherSoundSource", "surface23")]
    [InlineData("CementWall", "OtherSoundSource", "surface30")]
    [InlineData("SleepWall", "OtherSoundSource", "surface40")]
    [InlineData("Untagged", "SoundSource", "bottellanding_clip")]
    [InlineData("Nosound", null, null)]
    [InlineData("Mushroom", null, null)]
    public void Landing_sound_follows_the_surface_tag(string tag, string? source, string? clip)
    {
        var (r, b) = InFlight();
        using var _ = r;
        int before = HapticRequests(r);
        b.HandleContact(Contacts.With("Prop", Vector3.UnitY, tag));
        var played = r.Audio.Events.Where(e => e.Kind == AudioEventKind.OneShot).Select(e => (e.Source, e.Clip)).ToList();
        if (source == null) Assert.Empty(played);
        else Assert.Equal(new[] { (source, clip) }, played);
        // Vibration does not depend on sound: the silent surfaces ask for it as well.
        Assert.Equal(before + 1, HapticRequests(r)); // the medium landing request
    }

    [Fact]
    public void Vibration_requests_all_count_but_the_platform_note_is_logged_once_a_run()
    {
        var (r, b) = InFlight();
        using var _ = r;
        int before = HapticRequests(r);
        b.HandleContact(Contacts.With("Prop", Vector3.UnitY, "Sofa"));
        for (int i = 0; i < 4; i++) HapticFeedback.Impact(HapticFeedback.ImpactStrength.Heavy);
        // One request from the landing plus the four direct ones.
        Assert.Equal(before + 5, HapticRequests(r));
        Assert.Single(r.Log.Lines, l => l.Message == HapticFeedback.UnsupportedLine);
    }

    /// <summary>The surface tags in clip order, written out here so a slip in the game's own list shows.</summary>
    private static readonly string[] SurfaceTags =
    {
        "Shelf", "ComputerTable", "Stool", "Suitcase", "Sofa", "WoodTable", "Drum", "DiningTable", "ShelfBox", "Fridge",
        "Tollybox", "Gas", "Skateboard", "NormalTable", "PlasticTable", "Stairs", "Cartbox", "LempStand1", "Chimni", "Painting1",
        "Painting2", "LempStand2", "BigSofa", "WashingMachine", "CementPod", "ClayPot", "SittingArea", "WoodBox", "BlueDrum", "CementTrolley",
        "CementWall", "CementPillar", "Barbeque", "WaterDrum", "SleepDrum", "GrassCutter", "Trunk", "Flower", "SmallTent", "BigTent",
        "SleepWall",
    };

    /// <summary>
    /// Joins source and clip in one string, so a right clip on the wrong source still fails.
    /// </summary>
    private static IEnumerable<string> OneShots(HeadlessRunner r) =>
        r.Audio.Events.Where(e => e.Kind == AudioEventKind.OneShot).Select(e => $"{e.Source} {e.Clip}");

    [Fact]
    public void Each_of_the_41_surface_tags_plays_its_own_clip_and_no_other_tag_does()
    {
        Assert.Equal(41, SurfaceTags.Length);
        // Both sides are sorted by tag because the order of the lookup does not matter; comparing
        // tag and index pairs catches a missing, extra or shifted entry.
        Assert.Equal(SurfaceTags.Select((tag, i) => (tag, i)).OrderBy(e => e.tag, StringComparer.Ordinal),
            SurfaceSoundTable.IndexByTag.Select(e => (e.Key, e.Value)).OrderBy(e => e.Key, StringComparer.Ordinal));

        var (r, b) = InFlight();
        using var _ = r;
        for (int i = 0; i < SurfaceTags.Length; i++)
        {
            r.Audio.Clear();
            // Calls the sound step directly, past the landing rules, so 41 surfaces can be tried
            // within a single frame.
            b.ObjectSounds(Contacts.With("Prop", Vector3.UnitY, SurfaceTags[i]));
            Assert.Equal(new[] { "OtherSoundSource surface" + i }, OneShots(r));
        }
        // Tags differ by case from the table entries: they are other tags and get the bottle's landing clip.
        foreach (var tag in new[] { "sofa", "Lampstand1", "Shelf " })
        {
            // The lookup does not trim either: the trailing space in the last tag is enough to
            // miss the Shelf entry.
            r.Audio.Clear();
            b.ObjectSounds(Contacts.With("Prop", Vector3.UnitY, tag));
            Assert.Equal(new[] { "SoundSource bottellanding_clip" }, OneShots(r));
        }
    }

    [Theory]
    [InlineData(8, 1)]
    [InlineData(9, 1)]  // layer numbers are ANDed, not masks: 9 & 8 = 8
    [InlineData(7, 0)]
    public void Touching_the_ground_layer_sends_a_heavy_request(int layer, int heavy)
    {
        // In bits, 8 is 1000 and 9 is 1001, which share the 8, while 7 is 0111 and shares nothing
        // with it.
        var (r, b) = InFlight();
        using var _ = r;
        b.lastKickFrame = Time.frameCount; // take-off: no landing request, only the layer test
        int before = HapticRequests(r);
        b.HandleContact(Contacts.With("Prop", Vector3.UnitY, layer: layer));
        Assert.Equal(before + heavy, HapticRequests(r));
    }

    [Fact]
    public void Touching_the_floor_fails_the_run_once_and_shows_the_fill_of_the_reward_bottle()
    {
        var (r, b) = InFlight(level: 23);
        using var _ = r;
        var ui = UI.Require();
        // Switched on first, so finding it off afterwards shows that the crash hid it.
        ui.doubleCoin_Btn!.SetActive(true);
        int crashes = 0;
        b.Crashed += () => crashes++;

        b.HandleContact(Contacts.With("Floor", Vector3.UnitY));
        Assert.False(ui.win_bool);
        Assert.True(ui.levelFail!.activeSelf);
        Assert.False(ui.doubleCoin_Btn.activeSelf);
        Assert.True(ui.BottelFilling!.activeSelf);
        Assert.Equal("30% Bottle Filled", ui.fill_amount!.text);
        // The mask covers the part that is still empty: 1 - 0.3 = 0.7.
        Assert.Equal(0.7f, ui.Bmask!.transform.localScale.Y, 5);
        Assert.Equal((0, 0), (b.count, b.GO)); // the floor also counts as a landing, and a floor landing keeps kicks off
        Assert.Equal(new[] { "Loos_clip", "bottellanding_clip" }, r.Audio.ClipsPlayedOn("SoundSource")); // then the untagged floor's landing

        // A new frame and a bottle back in the air remove the other reasons to ignore the second
        // contact, so only the run having already failed keeps the crash count at 1.
        r.Frame();
        b.isInAir = true;
        b.HandleContact(Contacts.With("Floor", Vector3.UnitY));
        Assert.Equal(1, crashes);
        Assert.Single(r.Audio.ClipsPlayedOn("SoundSource"), c => c == "Loos_clip");
    }

    [Fact]
    public void The_floor_after_the_finish_is_no_crash_but_stops_kicking()
    {
        var (r, b) = InFlight();
        using var _ = r;
        // The active completion panel is what marks the run as finished; with it showing, the
        // floor neither clears win_bool nor opens the fail panel.
        UI.Require().levelComplete!.SetActive(true);
        b.HandleContact(Contacts.With("Floor", Vector3.UnitY));
        Assert.True(UI.Require().win_bool);
        Assert.False(UI.Require().levelFail!.activeSelf);
        Assert.Equal(0, b.GO);
    }

    [Fact]
    public void Revive_placement_puts_the_bottle_upright_at_rest_and_reopens_the_run()
    {
        var (r, b) = InFlight();
        using var _ = r;
        // Fails the run first, so the revive has panels to close and win_bool to restore.
        b.HandleContact(Contacts.With("Floor", Vector3.UnitY));
        // From here on, everything the revive must undo is set to a wrong value: a foreign parent,
        // an added child on the model, a distant camera, speed and used-up jumps.
        var board = new GameObject("Skateboard");
        b.transform.SetParent(board.transform, true);
        var sticker = new GameObject("Sticker", b.this_bottle!.transform);
        InGame.Require().oldvalue = 0.3f;
        var camera = CameraFollow.Require().transform;
        camera.position = new Vector3(-40f, camera.position.Y, camera.position.Z);
        b.isInAir = true;
        b.jumps = 2;
        b.body.velocity = new Vector3(3, -4, 0);
        (b.count, b.GO) = (1, 0);

        var p = new Vector3(3f, 2.5f, 0f); // above the spawn table
        b.ReviveAtPosition(p);

        Assert.Null(b.transform.parent);
        Assert.Equal(p, b.transform.position);
        Assert.Equal(0f, b.NormBodyAngle());
        Assert.Equal(Vector3.Zero, b.body.velocity);
        Assert.Equal((0, false), (b.jumps, b.isInAir));
        Assert.Equal((1, 0), (b.count, b.GO)); // a contact and a landing must come first
        // Moving the camera from -40 to the bottle within the call needs a snap; following would
        // still be on its way.
        Assert.Equal(p.X + PlayScenes.CameraOffset.X, camera.position.X, 4);
        Assert.False(UI.Require().levelFail!.activeSelf);
        Assert.False(UI.Require().BottelFilling!.activeSelf);
        Assert.True(UI.Require().win_bool);
        Assert.Equal(1f, InGame.Require().oldvalue);
        // The sticker is checked after a frame has run, as its removal need not be complete when
        // the call returns.
        r.Frame();
        Assert.True(sticker.isDestroyed);
        Assert.NotNull(b.this_bottle.transform.Find("Cap")); // the model's own child objects stay

        // falls upright onto what is below with the ground acceleration, lands, and may kick again
        Assert.True(r.RunUntil(() => b.GO == 1 && b.count == 0, 120));
        // the body's origin is its centre of mass, that far above the table
        Assert.InRange(b.transform.position.Y, TestContent.TableTop + PlayScenes.BottleMassHeight - 0.05f, TestContent.TableTop + PlayScenes.BottleMassHeight + 0.1f);
        // The angle runs from 0 to 360, so a lean of 3 degrees the other way reads 357; both ends
        // of the range count as upright.
        float tilt = b.NormBodyAngle();
        Assert.True(tilt < 5f || tilt > 355f);
        Assert.True(UI.Require().win_bool);
    }
}
