/*
 * Checks how SheetLayerPlanner decides, frame by frame, whether a covering sheet is drawn
 * directly, built into a layer or pasted from one. Each test feeds one planner a run of command
 * lists, since the answer depends on the frames before: an unchanged sheet gives Direct, Direct,
 * Build and then Paste. Besides Use, a plan flags in Live the commands that changed and in Hidden
 * those lying under the sheet, both by position in the list. Shop makes the usual sheet anew for
 * each frame, so stillness has to be found from what the commands hold and not from the list being
 * the same object.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.Rendering;

public sealed class SheetLayerPlannerTests
{
    private const int W = 540, H = 960;

    private static UiDrawCommand Fill(float x, float y, float w, float h, float radius = 0f) =>
        new(UiDrawKind.Rect, new Vector4(x, y, w, h), new Color(0.1f, 0.1f, 0.2f), radius);

    private static UiDrawCommand Label(string text, float x, float y, float w = 100, float h = 30) =>
        new(UiDrawKind.Text, new Vector4(x, y, w, h), Color.white, Text: text, FontSize: 20);

    private static UiDrawCommand Push(float y, float h) => new(UiDrawKind.PushClip, new Vector4(20, y, 500, h), default);
    private static UiDrawCommand Pop() => new(UiDrawKind.PopClip, default, default);

    /// <summary>
    /// The command holds the model itself, so turning the model later also changes what earlier
    /// commands point to.
    /// </summary>
    private static UiDrawCommand Bottle(UiModel m, float x, float y) => new(UiDrawKind.Model, new Vector4(x, y, 100, 130), Color.white, Model: m);

    private static UiModel NewModel() => new() { mesh = new Mesh() };

    /// <summary>
    /// A home button, then a shop sheet from row 100 (rounded corners, reaching past the bottom) with a title and a
    /// scroll view: the selected bottle's tile, the other bottle's tile, and <paramref name="more"/> plain tiles.
    /// </summary>
    private static List<UiDrawCommand> Shop(UiModel selected, UiModel other, float scroll = 0f, string title = "Bottles", int more = 0)
    {
        // Tests rely on these positions: 0 is the button, 1 the sheet, 3 the clip and 5 the
        // selected bottle. Adding a command here shifts them.
        var list = new List<UiDrawCommand>
        {
            Label("Play", 100, 600),
            Fill(0, 100, W, 1900, radius: 25),
            Label(title, 70, 112),
            Push(185, 755),
            Fill(30, 190 - scroll, 150, 190, radius: 18),
            Bottle(selected, 55, 205 - scroll),
            Fill(195, 190 - scroll, 150, 190, radius: 18),
            Bottle(other, 220, 205 - scroll),
        };
        for (int i = 0; i < more; i++) list.Add(Fill(30 + 165 * (i % 3), 395 + 205 * (i / 3) - scroll, 150, 190, radius: 18));
        list.Add(Pop());
        return list;
    }

    /// <summary>
    /// ToArray runs Plan for each frame at once and in order, so the planner's state has moved past
    /// all of them when this returns.
    /// </summary>
    private static SheetLayerUse[] Play(SheetLayerPlanner planner, params List<UiDrawCommand>[] frames) =>
        frames.Select(f => planner.Plan(f, W, H).Use).ToArray();

    [Fact]
    public void A_still_sheet_is_made_on_its_second_still_frame_and_pasted_from_then_on_while_the_turning_bottle_stays_live()
    {
        var planner = new SheetLayerPlanner();
        UiModel selected = NewModel(), other = NewModel();
        var uses = new List<SheetLayerUse>();
        SheetLayerPlan? last = null;
        for (int f = 0; f < 5; f++)
        {
            // The same model is turned in place, so comparing references alone would take it for
            // still. The planner has to notice the new rotation.
            selected.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, f * 0.05f);
            last = planner.Plan(Shop(selected, other), W, H);
            uses.Add(last.Use);
        }
        Assert.Equal([SheetLayerUse.Direct, SheetLayerUse.Direct, SheetLayerUse.Build, SheetLayerUse.Paste, SheetLayerUse.Paste], uses);
        // Only the turning bottle at index 5 is live; its tile and the rest of the sheet come from
        // the layer.
        Assert.Equal([5], Enumerable.Range(0, last!.Live.Length).Where(i => last.Live[i]));
        Assert.Equal(new SceneCover.Cover(1, 100, 125), last.Cover);
    }

    public static TheoryData<string, Func<UiModel, UiModel, List<UiDrawCommand>>, SheetLayerUse[]> Changes => new()
    {
        // After a layer is in use, frame A then frame B then B again.
        { "a label changes: drawn directly until it has held still twice", (s, o) => Shop(s, o, title: "Bottles (2)", more: 6), [SheetLayerUse.Direct, SheetLayerUse.Direct, SheetLayerUse.Build] },
        { "a scroll moves the tiles", (s, o) => Shop(s, o, scroll: 40, more: 6), [SheetLayerUse.Direct, SheetLayerUse.Direct, SheetLayerUse.Build] },
        { "the same picture again", (s, o) => Shop(s, o, more: 6), [SheetLayerUse.Paste, SheetLayerUse.Paste, SheetLayerUse.Paste] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_sheet_is_drawn_directly_until_it_holds_still_and_the_layer_is_made_again(
        string why, Func<UiModel, UiModel, List<UiDrawCommand>> change, SheetLayerUse[] expected)
    {
        var planner = new SheetLayerPlanner();
        UiModel selected = NewModel(), other = NewModel();
        // Three equal frames end on Build, so a layer of this picture exists before the change.
        // All lists here use six extra tiles, which leaves the title or the scroll as the only
        // difference.
        Play(planner, Shop(selected, other, more: 6), Shop(selected, other, more: 6), Shop(selected, other, more: 6));
        var changed = change(selected, other);
        // The first changed frame differs from the one before, the next is still once and the
        // third is still twice, which brings Build. An unchanged picture goes on with Paste.
        var uses = Play(planner, changed, change(selected, other), change(selected, other));
        Assert.True(expected.SequenceEqual(uses), $"{why}: {string.Join(", ", uses)}");
    }

    [Fact]
    public void A_moved_clip_or_many_moving_commands_are_drawn_directly()
    {
        var planner = new SheetLayerPlanner();
        UiModel a = NewModel(), b = NewModel();
        var moving = new List<List<UiDrawCommand>>();
        // Each scroll step moves ten of the fifteen commands: eight tiles and two bottles. The
        // sheet, title and clip stay put.
        for (int f = 0; f < 4; f++) moving.Add(Shop(a, b, scroll: f * 10, more: 6));
        Assert.All(Play(planner, moving.ToArray()), u => Assert.Equal(SheetLayerUse.Direct, u));

        var clipMoves = new List<List<UiDrawCommand>>();
        for (int f = 0; f < 4; f++)
        {
            var frame = Shop(a, b);
            // One row of movement in a single command is enough here, because a clip decides what
            // shows of everything inside it and cannot be redrawn on its own over a layer.
            frame[3] = Push(185 + f, 755);
            clipMoves.Add(frame);
        }
        Assert.All(Play(new SheetLayerPlanner(), clipMoves.ToArray()), u => Assert.Equal(SheetLayerUse.Direct, u));
    }

    [Fact]
    public void A_live_command_with_the_layer_drawn_over_it_later_in_the_list_is_never_lifted_above_the_layer()
    {
        var planner = new SheetLayerPlanner();
        UiModel turning = NewModel(), other = NewModel();
        var uses = new List<SheetLayerUse>();
        for (int f = 0; f < 4; f++)
        {
            turning.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, f * 0.05f);
            var frame = Shop(turning, other);
            // The bottle covers columns 55 to 155 and rows 205 to 335, and the label starts at
            // (60, 300), so they overlap. Pasting the layer and then drawing the live bottle would
            // put the bottle over a label that belongs on top.
            frame.Insert(6, Label("In use", 60, 300)); // drawn after the bottle, across it
            uses.Add(planner.Plan(frame, W, H).Use);
        }
        Assert.All(uses, u => Assert.Equal(SheetLayerUse.Direct, u));
    }

    [Fact]
    public void A_texture_changed_in_place_is_a_changed_command()
    {
        var texture = new Texture2D(4, 4);
        var sprite = new Sprite(texture);
        List<UiDrawCommand> Frame() => [Fill(0, 100, W, 860), new(UiDrawKind.Sprite, new Vector4(40, 300, 64, 64), Color.white, Sprite: sprite)];
        var planner = new SheetLayerPlanner();
        Play(planner, Frame(), Frame(), Frame());
        // The sprite and texture are the same objects as before, so only a change noted by the
        // texture itself can tell the planner that the picture differs.
        texture.Apply();
        var plan = planner.Plan(Frame(), W, H);
        Assert.Equal(SheetLayerUse.Direct, plan.Use);
        // Live marks the changed command even though the whole frame is drawn directly.
        Assert.True(plan.Live[1]);
    }

    [Fact]
    public void The_layer_waits_for_every_visible_bottle_to_have_its_picture_but_not_for_one_scrolled_out_of_view()
    {
        UiModel a = NewModel(), b = NewModel(), hiddenBelow = NewModel();
        bool pictured = false;
        // The lambda reads the local variable at each call, so setting pictured below changes the
        // answer of a planner already in use.
        var planner = new SheetLayerPlanner { Settled = c => c.Model == hiddenBelow || pictured };
        List<UiDrawCommand> Frame()
        {
            var f = Shop(a, b);
            f.Insert(f.Count - 1, Bottle(hiddenBelow, 55, 2000)); // inside the scroll view, far below its clip
            return f;
        }
        Assert.Equal([SheetLayerUse.Direct, SheetLayerUse.Direct, SheetLayerUse.Direct], Play(planner, Frame(), Frame(), Frame()));
        pictured = true;
        // The frames spent waiting counted as still, so Build comes at once and not after two more
        // frames.
        Assert.Equal([SheetLayerUse.Build, SheetLayerUse.Paste], Play(planner, Frame(), Frame()));

        // This bottle never settles, yet it does not hold up the layer: it sits at row 2000 and
        // the clip ends at 185 + 755 = 940.
        var neverPictured = new SheetLayerPlanner { Settled = c => c.Model != hiddenBelow };
        Assert.Equal(SheetLayerUse.Build, Play(neverPictured, Frame(), Frame(), Frame())[^1]);
    }

    [Fact]
    public void A_new_window_size_makes_the_layer_again()
    {
        var planner = new SheetLayerPlanner();
        UiModel a = NewModel(), b = NewModel();
        Play(planner, Shop(a, b), Shop(a, b), Shop(a, b));
        // The sheet reaches row 2000 and so still covers the taller window. The new size costs one
        // direct frame and the layer is built on the next.
        Assert.Equal(SheetLayerUse.Direct, planner.Plan(Shop(a, b), W, H + 40).Use);
        Assert.Equal(SheetLayerUse.Build, planner.Plan(Shop(a, b), W, H + 40).Use);
        planner.Invalidate();
        // Invalidate drops the layer but not the count of still frames: the answer is Build again,
        // where Paste would have followed.
        Assert.Equal(SheetLayerUse.Build, planner.Plan(Shop(a, b), W, H + 40).Use);
    }

    /// <summary>
    /// The sheet's body starts at row 125, below its corners. The title runs from row 95 and the
    /// badge from 110, so both may show; nothing limits how far down a hidden command may lie.
    /// </summary>
    public static TheoryData<string, UiDrawCommand, bool> Underneath => new()
    {
        { "a button wholly below the sheet's corners", Label("Play", 100, 600), true },
        { "a title reaching above the body", Label("Upright", 20, 95, 500, 110), false },
        { "a badge beside the rounded corner", Label("!", 0, 110, 20, 10), false },
        { "a picture far below the window is under it too", Label("x", 0, 2000), true },
    };

    [Theory]
    [MemberData(nameof(Underneath))]
    public void Only_what_lies_wholly_under_the_sheets_body_is_skipped(string why, UiDrawCommand before, bool hidden)
    {
        var plan = new SheetLayerPlanner().Plan([before, Push(0, 960), Label("in a clip", 40, 700), Pop(), Fill(0, 100, W, 860, radius: 25)], W, H);
        Assert.True(plan.Hidden[0] == hidden, why);
        // Skipping a push or a pop would leave the wrong clip in force for the commands after it.
        Assert.False(plan.Hidden[1] || plan.Hidden[3], "clips are always followed");
        Assert.True(plan.Hidden[2], "a label inside a clip, under the body");
        Assert.False(plan.Hidden[4], "the sheet itself");
    }

    [Fact]
    public void Without_a_covering_sheet_nothing_is_hidden_or_kept()
    {
        var planner = new SheetLayerPlanner();
        // The fill ends at row 900 of 960, so it is no cover. Three equal frames would otherwise
        // be enough for a Build.
        List<UiDrawCommand> Frame() => [Label("Play", 100, 600), Fill(0, 100, W, 800)];
        var plans = Enumerable.Range(0, 3).Select(_ => planner.Plan(Frame(), W, H)).ToList();
        Assert.All(plans, p => Assert.Equal(SheetLayerUse.Direct, p.Use));
        Assert.All(plans, p => Assert.DoesNotContain(true, p.Hidden));
    }

    [Fact]
    public void A_planner_kept_from_frame_to_frame_carries_nothing_of_one_frame_into_the_next()
    {
        // The planner keeps its arrays between frames: a flag or a key left from an earlier frame would show here.
        var planner = new SheetLayerPlanner();
        var (a, b) = (NewModel(), NewModel());
        List<UiDrawCommand> Hidden() => Shop(a, b);
        // The button now spans rows 40 to 70, wholly above the sheet's top at 100.
        List<UiDrawCommand> Shown() { var f = Shop(a, b); f[0] = Label("Play", 100, 40); return f; }
        List<UiDrawCommand> Retitled() => Shop(a, b, title: "Shop");
        List<UiDrawCommand> Longer() => Shop(a, b, more: 3);

        // A retitled sheet never holds the layer made of the old title, and the old layer is still good once the title is back.
        Assert.Equal(
            [SheetLayerUse.Direct, SheetLayerUse.Direct, SheetLayerUse.Build, SheetLayerUse.Paste, SheetLayerUse.Direct, SheetLayerUse.Direct,
             SheetLayerUse.Direct, SheetLayerUse.Paste, SheetLayerUse.Paste, SheetLayerUse.Direct, SheetLayerUse.Direct, SheetLayerUse.Build],
            Play(planner, Hidden(), Hidden(), Hidden(), Hidden(), Retitled(), Retitled(), Hidden(), Hidden(), Hidden(), Longer(), Longer(), Longer()));

        Assert.True(planner.Plan(Hidden(), W, H).Hidden[0]);
        var shown = planner.Plan(Shown(), W, H);
        Assert.False(shown.Hidden[0], "a button above the sheet this frame, under it the last");
        // Only the button differs from the frame before, so no later command may carry a live
        // flag.
        Assert.DoesNotContain(true, shown.Live.Skip(1));
        // This list has 11 commands after one of 12 was planned earlier; the flags must match the
        // present count and not the longest so far.
        Assert.Equal(Shop(a, b, more: 2).Count, planner.Plan(Shop(a, b, more: 2), W, H).Hidden.Length);
    }
}
