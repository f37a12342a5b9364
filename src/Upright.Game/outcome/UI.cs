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
}
