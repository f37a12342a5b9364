using System.Globalization;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// The play scene's panel: references to every panel object of a level, the coin balance in memory and the
/// open-outcome latch of the run.
/// </summary>
public sealed class UI : MonoBehaviour
{
    public static UI instance = null!;
    public GameObject? menu;
    public GameObject? inGame;
    public GameObject? levelComplete;
    public GameObject? levelFail;
    public GameObject? BottelFilling;
    public GameObject? Bmask;
    public GameObject? doubleCoin_Btn;
    public GameObject? LOADER;
    public GameObject? NoInternet_panel;
    public Text? Coin_txt;
    public Text? fill_amount;
    public Text? win_coin_txt;
    public int total_coin;
    /// <summary>True while the run's outcome is open; the first of crash and finish closes it.</summary>
    public bool win_bool;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null!;
    }

    /// <summary>S saves a screenshot named by the local time; Escape is the back key: it closes the no-internet popup when that is up, otherwise leaves for home.</summary>
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.S))
            Application.CaptureScreenshot(DateTime.Now.ToString("MM-dd-yy (HH-mm-ss)", CultureInfo.InvariantCulture) + ".png");
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        var host = AdsController.instance_ads;
        if (host != null && host.Loader != null && host.Loader.activeSelf) return;
        if (NoInternet_panel != null && NoInternet_panel.GetComponent<Image>() is { enabled: true }) internetpopup_close();
        else Back_Home();
    }

    /// <summary>Leaves the level for the home screen.</summary>
    public void Back_Home()
    {
        var host = AdsController.instance_ads;
        host?.soundPlay_once(host.Button_clip);
        SceneManager.LoadScene(SceneNames.Home);
    }

    /// <summary>Closes the no-internet popup; its closing animation hides it.</summary>
    public void internetpopup_close()
    {
        var host = AdsController.instance_ads;
        host?.soundPlay_once(host.Button_clip);
        NoInternet_panel?.GetComponent<Animator>()?.SetBool("panelOn", false);
    }
}
