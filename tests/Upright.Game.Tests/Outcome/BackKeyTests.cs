/*
 * Checks what the Escape and S keys do inside a level, by pressing a key on the simulated input,
 * stepping frames and reading the result. Escape goes home unless a popup or the loading overlay
 * is up.
 */
using Upright.Engine;
using Upright.Game;
using Upright.Game.Tests.Fixtures;

namespace Upright.Game.Tests.Outcome;

public sealed class BackKeyTests
{
    [Fact]
    public void Escape_in_a_level_goes_home_with_the_button_sound()
    {
        using var r = Scenario.Level();
        // Drops the sounds recorded while the level started, so the button clip found below was
        // played by the key press.
        r.Audio.Clear();
        r.Input.PressKey(KeyCode.Escape);
        r.Frames(2);
        Assert.Equal(SceneNames.Home, r.Host.ActiveScene.name);
        Assert.Contains(AdsController.Require().Button_clip!.name, r.Audio.ClipsPlayedOn(AdsController.Require().SoundSource.name));
    }

    [Fact]
    public void Escape_closes_an_open_no_internet_popup_instead_of_leaving()
    {
        using var r = Scenario.Level();
        var popup = UI.Require().NoInternet_panel!;
        popup.SetActive(true);
        popup.GetComponent<Animator>()!.SetBool("panelOn", true);
        r.Frame();
        r.Input.PressKey(KeyCode.Escape);
        r.Frames(2);
        Assert.Equal(SceneNames.IndoorPlay, r.Host.ActiveScene.name);
        Assert.False(popup.GetComponent<Animator>()!.GetBool("panelOn"));
        Assert.True(popup.activeSelf); // closing animates; it never deactivates the popup
    }

    [Fact]
    public void S_saves_a_screenshot_named_by_the_local_date_and_time()
    {
        using var r = Scenario.Level();
        r.Input.PressKey(KeyCode.S);
        r.Frame();
        var name = Assert.Single(r.Device.Screenshots);
        // The pattern fits a name such as "05-03-24 (14-07-59).png".
        Assert.Matches(@"^\d\d-\d\d-\d\d \(\d\d-\d\d-\d\d\)\.png$", name);
    }

    [Fact]
    public void Escape_is_ignored_while_the_loading_overlay_is_shown()
    {
        using var r = Scenario.Level();
        AdsController.Require().Loader!.SetActive(true);
        r.Input.PressKey(KeyCode.Escape);
        // Two frames are enough for Escape to reach the home scene in the first test, so staying
        // in the level here means the key was ignored.
        r.Frames(2);
        Assert.Equal(SceneNames.IndoorPlay, r.Host.ActiveScene.name);
    }
}
