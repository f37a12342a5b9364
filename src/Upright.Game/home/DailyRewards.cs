using System.Collections;
using System.Globalization;
using Upright.Engine;
using Upright.Game;

namespace DailyRewardSystem;

/// <summary>
/// The seven-day reward calendar: one card claimable at a time, a 23-hour cooldown after each claim, and a fresh
/// cycle after day 7. The cooldown is checked once each time the home screen starts.
/// </summary>
public sealed class DailyRewards : MonoBehaviour
{
    private static readonly int[] Multipliers = { 1, 1, 2, 2, 3, 3, 5 };

    public GameObject rewardsNotification = null!;
    public Transform all_days = null!;
    public double nextRewardDelay = 23;
    public float checkForRewardDelay = 5f;
    public int nextRewardIndex;
    public bool isRewardReady;

    private Coroutine? _check;

    public static int RewardFor(int day) => 100 * Multipliers[day];

    protected override void Start()
    {
        Initialize();
        if (_check != null) StopCoroutine(_check);
        _check = StartCoroutine(CheckForRewards());
    }

    public void Initialize()
    {
        if (PlayerPrefs.HasKey(PrefKeys.Next_Reward_Index))
        {
            for (int i = 0; i < 7; i++)
                if (PlayerPrefs.GetInt(PrefKeys.Day(i)) == 1) ShowCard(i, cover: true, claimed: true);
        }
        else ActivateReward();
        nextRewardIndex = PlayerPrefs.GetInt(PrefKeys.Next_Reward_Index);
        if (string.IsNullOrEmpty(PlayerPrefs.GetString(PrefKeys.Reward_Claim_Datetime))) StoreNow();
        RefreshCards();
    }

    /// <summary>Only the day that is due, once the cooldown has passed, and not yet claimed in this cycle.</summary>
    public bool CanClaim(int day) =>
        isRewardReady && day == nextRewardIndex && day >= 0 && day < 7 && PlayerPrefs.GetInt(PrefKeys.Day(day)) != 1;

    /// <summary>Only the claimable card's button can be pressed or focused; the covers show the state.</summary>
    private void RefreshCards()
    {
        Button? due = null;
        for (int i = 0; i < 7 && i < all_days.childCount; i++)
            if (all_days.GetChild(i).gameObject.GetComponent<Button>() is { } b)
            {
                b.interactable = CanClaim(i);
                if (b.interactable) due = b;
            }
        // By keyboard the first Tab lands on the card to claim, not on the close button above it.
        if (all_days.gameObject.GetComponentInParent<UiModal>() is { } layer) layer.firstFocus = due;
    }

    public IEnumerator CheckForRewards()
    {
        if (!isRewardReady)
        {
            var now = WallClock.Now;
            var stored = PlayerPrefs.GetString(PrefKeys.Reward_Claim_Datetime);
            if (!TryReadClaimTime(stored, out var last))
            {
                // A time nobody can read must not shut the calendar for good: the next claim writes a fresh one.
                if (string.IsNullOrEmpty(stored)) last = now;
                else
                {
                    Debug.LogWarning($"Daily rewards: stored claim time '{stored}' cannot be read; the reward is offered now.");
                    last = now.AddHours(-nextRewardDelay);
                }
            }
            if ((now - last).TotalHours >= nextRewardDelay) ActivateReward();
            else DesactivateReward();
        }
        yield return new WaitForSeconds(checkForRewardDelay);
    }

    public void ActivateReward()
    {
        isRewardReady = true;
        rewardsNotification.SetActive(true);
        GetComponent<Animation>()?.Play();
        if (PlayerPrefs.GetInt(PrefKeys.Day(6)) == 1)
            for (int i = 0; i < 7; i++)
            {
                PlayerPrefs.SetInt(PrefKeys.Day(i), 0);
                ShowCard(i, cover: true, claimed: false);
            }
        Cover(nextRewardIndex).SetActive(false);
        RefreshCards();
    }

    public void DesactivateReward()
    {
        isRewardReady = false;
        rewardsNotification.SetActive(false);
        GetComponent<Animation>()?.Stop();
        RefreshCards();
    }

    /// <summary>Claims a card; any card but the one that is due (a claimed one, a later one, any during the cooldown) pays nothing.</summary>
    public void OnClaimButtonClick(int Day)
    {
        if (!CanClaim(Day)) return;
        var home = Home_Controller.Require();
        int start = home.total_coin;
        ShowCard(Day, cover: true, claimed: true);
        AdsController.Require().soundPlay_once(AdsController.Require().RewardCoin_clip);
        int amount = RewardFor(Day);
        PlayerPrefs.SetInt(PrefKeys.Day(Day), 1);
        home.total_coin = EconomyLedger.Current.ClaimDaily(Day, amount);
        StartCoroutine(CountUp(home, start, amount));
        nextRewardIndex = (nextRewardIndex + 1) % 7;
        PlayerPrefs.SetInt(PrefKeys.Next_Reward_Index, nextRewardIndex);
        StoreNow();
        DesactivateReward();
    }

    /// <summary>The shown balance rises by 10 a step, one step a frame, up to the stored balance.</summary>
    private static IEnumerator CountUp(Home_Controller home, int start, int amount)
    {
        var wait = new WaitForSeconds(amount / 100000f);
        int shown = start;
        for (int i = 0; i < amount / 10; i++)
        {
            shown += 10;
            if (home.isDestroyed) yield break;
            home.ShowCoins(shown);
            yield return wait;
        }
    }

    private GameObject Cover(int day) => all_days.GetChild(day).GetChild(0).gameObject;

    private void ShowCard(int day, bool cover, bool claimed)
    {
        var card = all_days.GetChild(day);
        card.GetChild(0).gameObject.SetActive(cover);
        card.GetChild(1).gameObject.SetActive(claimed);
    }

    private static void StoreNow() => PlayerPrefs.SetString(PrefKeys.Reward_Claim_Datetime, WriteClaimTime(WallClock.Now));

    /// <summary>The form claim times are written in: local time to the second, the same in every culture.</summary>
    public const string ClaimTimeFormat = "yyyy-MM-dd'T'HH:mm:ss";

    public static string WriteClaimTime(DateTime t) => t.ToString(ClaimTimeFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a claim time in the form above, or in the device culture's general form that earlier builds wrote,
    /// or in any unambiguous invariant form.
    /// </summary>
    public static bool TryReadClaimTime(string text, out DateTime time)
    {
        if (DateTime.TryParseExact(text, ClaimTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out time)) return true;
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AllowWhiteSpaces, out time)) return true;
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out time);
    }
}
