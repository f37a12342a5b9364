using Upright.Engine;

namespace Upright.Game;

// The more-games panel: icons missing means the list is fetched and built again before it opens.
public sealed partial class Home_Controller
{
    public void moreGamePanel_on()
    {
        if (Offline) { ShowNoInternet(); return; }
        var feed = JSon_Controller.instance_JSon_Controller;
        if (feed == null || feed.icons.Count == 0) Refetch(feed);
        else if (feed.icons.Exists(e => !JSon_Controller.IsLoaded(e)))
        {
            feed.TearDownMoreGames();
            Refetch(feed);
        }
        Invoke(nameof(OpenMoreGamesPanel), 0.5f);
    }

    /// <summary>
    /// A fetch that succeeds hands the fresh document over. One that is refused (throttled, unreachable) hands nothing
    /// over, so the list is built again from the document already held: the panel never opens emptied by its own refresh.
    /// </summary>
    private void Refetch(JSon_Controller? feed)
    {
        if (RemoteConfigSetup.instance_RemoteConfigSetup is not { isDestroyed: false } setup) return;
        setup.FetchDataAsync().ContinueWithOnMainThread(GameHost.Current!, t =>
        {
            if (t.IsCompletedSuccessfully || isDestroyed || feed is not { isDestroyed: false } || feed.icons.Count > 0) return;
            if (!string.IsNullOrEmpty(feed.JSON_URL)) feed.ProcessJsonData(feed.JSON_URL);
        });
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
