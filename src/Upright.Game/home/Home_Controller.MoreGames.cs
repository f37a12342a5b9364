using Upright.Engine;

namespace Upright.Game;

// The more-games panel: icons missing means the list is fetched and built again before it opens.
public sealed partial class Home_Controller
{
    public void moreGamePanel_on()
    {
        if (Offline) { ShowNoInternet(); return; }
        var feed = JSon_Controller.instance_JSon_Controller;
        if (feed == null || feed.icons.Count == 0) RemoteConfigSetup.instance_RemoteConfigSetup?.FetchDataAsync();
        else if (feed.icons.Exists(e => !JSon_Controller.IsLoaded(e)))
        {
            feed.TearDownMoreGames();
            RemoteConfigSetup.instance_RemoteConfigSetup?.FetchDataAsync();
        }
        Invoke(nameof(OpenMoreGamesPanel), 0.5f);
    }

    public void OpenMoreGamesPanel()
    {
        Click();
        PanelSwitch.Open(moreGame_panel);
    }

    public void moreGamePanel_off()
    {
        Click();
        PanelSwitch.Close(moreGame_panel);
    }
}
