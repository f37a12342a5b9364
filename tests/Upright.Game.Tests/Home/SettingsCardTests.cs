/*
 * Works the settings card in three ways: by invoking its buttons directly, by pointer and wheel on
 * a volume bar, and by keyboard through the focus system. After each step the stored preference is
 * compared with what it controls, such as an audio source, the device or a label. Volumes are
 * stored as whole percentages and applied as shares, so 80 goes with 0.8. The last test opens the
 * card inside a level and then makes a hop to see the motion settings at work.
 */
using System.Numerics;
using Upright.Engine;
using Upright.Game.Tests.Fixtures;
using static Upright.Game.Tests.HomeScreen.HomeScene;

namespace Upright.Game.Tests.HomeScreen;

/// <summary>
/// The settings card, on the home screen and in a level: each control stores its value and applies it at once,
/// the card is reached and worked by keyboard, the back key closes it first, and in a level its presses never
/// kick the bottle.
/// </summary>
public class SettingsCardTests
{
    /// <summary>
    /// Each half of the keystroke gets its own frame, so repeated calls are read as separate
    /// presses and not as one held key.
    /// </summary>
    private static void Press(HeadlessRunner r, KeyCode key)
    {
        r.Input.PressKey(key); r.Frame();
        r.Input.ReleaseKey(key); r.Frame();
    }

    /// <summary>
    /// Inactive buttons are searched too, and Single fails on a missing or doubled name.
    /// </summary>
    private static Button ButtonOf(SettingsCard card, string name) =>
        card.GetComponentsInChildren<Button>(true).Single(b => b.gameObject.name == name);

    /// <summary>
    /// Calls the click handler directly, so these tests do not depend on where the button lies or
    /// on what covers it.
    /// </summary>
    private static void Click(SettingsCard card, string name) => ButtonOf(card, name).onClick.Invoke();

    [Fact]
    public void Every_control_stores_its_setting_and_applies_it_at_once()
    {
        var prefs = Returning();
        using var r = Start(new Options { Prefs = prefs });
        var card = Home.Settings_card!;
        var host = AdsController.Require();
        GameObject.Find("SettingsBtn")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(card.IsOpen);

        // Volumes start at 100 and move in steps of 10, so two presses give 80. Both effect
        // sources must follow.
        Click(card, "EffectsDown"); Click(card, "EffectsDown");
        Assert.Equal((80, 0.8f, 0.8f), (prefs.GetInt(PrefKeys.EffectsVolume), host.SoundSource.volume, host.OtherSoundSource.volume));
        Click(card, "MusicDown");
        Assert.Equal((90, 0.9f), (prefs.GetInt(PrefKeys.MusicVolume), host.Loop_SoundSource.volume));
        // From 90 the first press reaches 100 and the other two must change nothing; a single
        // press would not show the limit.
        for (int i = 0; i < 3; i++) Click(card, "MusicUp"); // never past 100 %
        Assert.Equal(100, prefs.GetInt(PrefKeys.MusicVolume));
        Assert.Equal("Effects  80%", card.effectsLabel!.text);

        Click(card, "Fullscreen");
        Assert.True(r.Device.FullScreen);
        Assert.Equal(1, prefs.GetInt(PrefKeys.FullScreen));
        Click(card, "Verticalsync");
        Assert.True(r.Device.VSync);
        Click(card, "Framecap");
        Assert.Equal(120, prefs.GetInt(PrefKeys.FrameCap));
        Assert.Equal("120 fps", card.frameCapValue!.text);
        Click(card, "Camerashake");
        Click(card, "Reducedmotion");
        // Shake starts on and reduced motion starts off, so one click on each stores 0 and 1.
        Assert.Equal((0, 1), (prefs.GetInt(PrefKeys.CameraShake), prefs.GetInt(PrefKeys.ReducedMotion)));
        Assert.Equal(("Off", "On"), (card.shakeValue!.text, card.motionValue!.text));
        Assert.Equal("On", card.ghostValue!.text); // the ghost of your best run shows unless it is switched off
        Click(card, "Ghostofbest");
        // The default of 1 makes sure the 0 was really stored and is not just a missing key.
        Assert.Equal((0, "Off"), (prefs.GetInt(RunGhost.SettingKey, 1), card.ghostValue.text));
    }

    [Fact]
    public void A_volume_bar_follows_a_drag_to_the_nearest_step_and_the_wheel_and_arrows_step_it()
    {
        var prefs = Returning();
        using var r = Start(new Options { Prefs = prefs });
        var card = Home.Settings_card!;
        var host = AdsController.Require();
        GameObject.Find("SettingsBtn")!.GetComponent<Button>()!.onClick.Invoke();
        r.Frames(30); // the card has popped in
        var bar = card.musicBar!;
        // Measured only after the card has popped in, since its rectangle is still changing before
        // that.
        var rect = bar.GetComponent<RectTransform>()!.screenRect;
        // Turns a share of the bar's width into a point at half its height: with X 100 and width
        // 200, a share of 0.28 gives x 156.
        Vector2 At(float share) => new(rect.X + rect.Z * share, rect.Y + rect.W / 2);
        string Switches() => string.Join(",", card.fullScreenValue!.text, card.frameCapValue!.text, card.vsyncValue!.text, card.shakeValue!.text);
        // A snapshot of the switch texts, compared after the drag to show that passing over them
        // changed nothing.
        var switches = Switches();

        // 0.52 of the width lies nearest to the 50 step, and the press alone sets it before any
        // movement.
        r.Input.PressPointer(At(0.52f)); r.Frame();
        Assert.Equal(50, prefs.GetInt(PrefKeys.MusicVolume));
        r.Input.PointerPosition = At(0.28f); r.Frame();
        Assert.Equal((30, 0.3f), (prefs.GetInt(PrefKeys.MusicVolume), host.Loop_SoundSource.volume));
        // Once the drag has begun only the horizontal position counts, so leaving the bar
        // downwards keeps 30.
        r.Input.PointerPosition = At(0.28f) + new Vector2(0, 300); r.Frame(); // off the bar, over the switches below
        Assert.Equal(30, prefs.GetInt(PrefKeys.MusicVolume));
        // The pointer moves and lets go within the same frame, so the place of release must still
        // count: 0.71 rounds to 70.
        r.Input.PointerPosition = At(0.71f) + new Vector2(0, 300);
        r.Input.ReleasePointer(); r.Frame();
        Assert.Equal((70, "Music  70%"), (prefs.GetInt(PrefKeys.MusicVolume), card.musicLabel!.text));
        Assert.Equal(switches, Switches()); // the drag crossed them and toggled none
        Assert.True(card.IsOpen);

        r.Input.PointerPosition = At(0.5f);
        // One notch down takes one step off, from 70 to 60.
        r.Input.Scroll(-1f); r.Frame();
        Assert.Equal(60, prefs.GetInt(PrefKeys.MusicVolume));
        var ui = UiSystem.For(r.Host);
        // The limit of 30 keeps the test from hanging when the bar cannot be reached; the last
        // check then fails on the name.
        for (int i = 0; i < 30 && ui.focus.focused?.name != "MusicBar"; i++) Press(r, KeyCode.Tab);
        Press(r, KeyCode.RightArrow); Press(r, KeyCode.RightArrow);
        // Two arrow presses lift 60 to 80, and the focus must stay on the bar instead of moving to
        // a neighbour.
        Assert.Equal((80, "MusicBar"), (prefs.GetInt(PrefKeys.MusicVolume), ui.focus.focused?.name));
    }

    [Fact]
    public void The_keyboard_reaches_the_gear_works_the_card_and_escape_closes_only_the_card()
    {
        var prefs = Returning();
        using var r = Start(new Options { Prefs = prefs });
        r.Frames(2);
        var card = Home.Settings_card!;
        var ui = UiSystem.For(r.Host);
        // Tabs until the gear has the focus, giving up after 40 so that an unreachable gear fails
        // the next check.
        for (int i = 0; i < 40 && ui.focus.focused?.name != "SettingsBtn"; i++) Press(r, KeyCode.Tab);
        Assert.Equal("SettingsBtn", ui.focus.focused?.name);
        Press(r, KeyCode.Return);
        Assert.True(card.IsOpen);

        // The card keeps the focus to itself: Tab walks its own buttons only (and the ad banner drawn over everything).
        var seen = new HashSet<string>();
        for (int i = 0; i < 30; i++) { Press(r, KeyCode.Tab); seen.Add(ui.focus.focused!.name); }
        var own = card.GetComponentsInChildren<Button>().Select(b => b.gameObject.name).Append("BannerStrip").ToHashSet();
        // Only strays count here: a button of the card that was not visited is fine, a name from
        // the home screen is not.
        Assert.Empty(seen.Except(own));
        Assert.Contains("EffectsDown", seen);

        while (ui.focus.focused!.name != "EffectsDown") Press(r, KeyCode.Tab);
        Press(r, KeyCode.Return);
        Assert.Equal(90, prefs.GetInt(PrefKeys.EffectsVolume));

        Press(r, KeyCode.Escape);
        Assert.False(card.IsOpen);
        // Escape on the bare home screen would concern the exit panel, so it must stay closed when
        // the card takes the key.
        Assert.False(Open(Home.Exit_panel)); // the back key closed the card and nothing else
    }

    [Fact]
    public void In_a_level_the_card_holds_the_taps_and_reduced_motion_and_no_shake_take_effect_on_the_next_hop()
    {
        var (r, b) = Scenario.Resting();
        // The runner comes out of a tuple, so this extra variable is what disposes it at the end
        // of the test.
        using var _ = r;
        var card = UI.Require().settings!;
        card.Open();
        r.Input.Tap(new Vector2(270, 930)); r.Frame(); // on the shade below the card: no button there, and no kick
        // Space is tried as well as the tap, since both could kick the bottle while the card is
        // open.
        r.Input.PressKey(KeyCode.Space); r.Frame(); r.Input.ReleaseKey(KeyCode.Space);
        Assert.False(b.isInAir);
        Click(card, "Reducedmotion");
        Click(card, "Camerashake");
        Press(r, KeyCode.Escape);
        Assert.False(card.IsOpen);
        Assert.Equal(SceneNames.IndoorPlay, SceneManager.GetActiveScene().name); // closed the card, did not leave

        var fx = Objects.FindObjectOfType<BottleEffects>()!;
        var trail = fx.transform.Find("FlipTrail")!.gameObject.GetComponent<ParticleEmitter>()!;
        // With the card closed a tap reaches the level again. The hop proves that the earlier taps
        // were held back by the card and not lost for another reason.
        r.Input.Tap(new Vector2(270, 800)); r.Frames(10);
        Assert.True(b.isInAir);
        // The trail is counted in mid-flight, when it would show; under reduced motion it must
        // have no particles.
        Assert.Equal(0, trail.particleCount);
        Assert.True(r.RunUntil(() => !b.isInAir, 120));
        // Read on the frame the bottle lands, when the model must keep its full scale.
        Assert.Equal(Vector3.One, b.modelRoot.localScale);

        // A floor contact with an upward normal is fed in by hand, so the shake check does not
        // hang on how the hop happened to land.
        b.HandleContact(Contacts.With("Floor", Vector3.UnitY));
        Assert.False(CameraFollow.Require().gameObject.GetComponent<CameraShake>()!.isShaking);
    }
}
