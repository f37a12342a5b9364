using System.Collections;
using System.Globalization;
using Upright.Engine;

namespace Upright.Game;

// The bottle collection: tiles, the buy dialog, buying with coins or a rewarded ad, and selecting.
public sealed partial class Home_Controller
{
    // Slot children by position.
    private const int LockShade = 0, SelectionMarker = 1, LockIcon = 2, PriceTag = 3, Model = 4;

    public void BottelPanel_on()
    {
        Click();
        if (AdPlacement.UsesMediation(PrefKeys.Bottle_Reward)) MediationAds.instance_MediationAds.LoadRewardedAdsFor_bottle();
        else Host.RequestAndLoadRewardedAd(Host.Rewarded_Bottle);
        Bottle_panel.SetActive(true);
    }

    public void BottelPanel_off()
    {
        Click();
        Bottle_panel.SetActive(false);
    }

    public void BuyPanel_on(int bottel_no)
    {
        Click();
        var slot = Slot(bottel_no);
        var priceText = slot?.GetChild(PriceTag).GetChild(0).gameObject.GetComponent<Text>()?.text ?? "";
        if (!int.TryParse(priceText, NumberStyles.None, CultureInfo.InvariantCulture, out var price))
        {
            Debug.LogError($"Bottle {bottel_no}: price tag '{priceText}' is not a whole number; the buy dialog stays closed.");
            return;
        }
        bottle_price = price;
        buy_BPrice.text = priceText;
        buyBNo = bottel_no;

        var source = slot!.GetChild(Model).gameObject.GetComponent<UiModel>();
        var preview = buy_BObj.GetComponent<UiModel>();
        if (source != null && preview != null)
        {
            preview.mesh = source.mesh;
            preview.material = source.material;
        }
        for (int d = 0; d < 3 && d < buy_BObj.transform.childCount; d++)
            buy_BObj.transform.GetChild(d).gameObject.SetActive(bottel_no == 30 + d);

        useCoin_btn.interactable = total_coin >= bottle_price;
        PanelSwitch.Open(Buy_Panel);
    }

    public void BuyPanel_off()
    {
        Click();
        PanelSwitch.Close(Buy_Panel);
    }

    public void buy_bottle()
    {
        if (total_coin < bottle_price)
        {
            Host.soundPlay_once(Host.error_clip);
            return;
        }
        Host.soundPlay_once(Host.buyBottle_clip);
        StartCoroutine(CoinCountdown(total_coin, bottle_price));
        total_coin = EconomyLedger.Current.Buy(buyBNo, bottle_price);
        UnlockFinish(buyBNo);
    }

    public void buyWith_Ads()
    {
        if (Offline) { ShowNoInternet(); return; }
        Click();
        Host.rewardBottleOffered = buyBNo;
        if (AdPlacement.UsesMediation(PrefKeys.Bottle_Reward)) MediationAds.instance_MediationAds.ShowRewardedAdsFor_bottle();
        else Host.Show_Bottle_RewardedAd();
        AdPlacement.AfterShow(PrefKeys.Bottle_Reward);
    }

    /// <summary>Run by the host on the frame after a bottle reward was earned: the bottle on offer is unlocked, for no coins.</summary>
    public void BottleRewardEarned()
    {
        Host.soundPlay_once(Host.buyBottle_clip);
        EconomyLedger.Current.GrantBottle(buyBNo, BottleSource.AdReward, "shop");
        UnlockFinish(buyBNo);
    }

    /// <summary>Both unlock paths end here: the dialog goes away, the bottle is selected and its tile pulses.</summary>
    public void UnlockFinish(int n)
    {
        var buyButton = BuyButton();
        if (buyButton != null) buyButton.interactable = false;
        if (Buy_Panel.GetComponent<Image>() is { } bg) bg.enabled = false;
        Buy_Panel.SetActive(false);
        Bottle_collect(n);
        if (buyButton != null) buyButton.interactable = true;
        if (Slot(n) is { } slot)
        {
            var t = slot;
            t.KillTweens();
            Tweens.Sequence().SetLink(t.gameObject)
                .Append(t.ScaleTween(1.15f, 0.3f))
                .Append(t.ScaleTween(0.98f, 0.4f))
                .Append(t.ScaleTween(1.1f, 0.3f))
                .Append(t.ScaleTween(1.0f, 0.4f));
        }
    }

    /// <summary>The button that holds the price row, which holds the price label.</summary>
    private Button? BuyButton() => buy_BPrice.transform.parent?.parent?.gameObject.GetComponent<Button>();

    /// <summary>Selects an owned bottle; a locked one stays locked (only buying or an ad unlocks it).</summary>
    public void Bottle_collect(int count)
    {
        if (!EconomyLedger.Owns(count)) return;
        Click();
        if (Slot(SelectedBottle) is { } old) old.GetChild(SelectionMarker).gameObject.SetActive(false);
        PlayerPrefs.SetInt(PrefKeys.SelectedBottle, count);
        PlayerPrefs.SetInt(PrefKeys.Bottle(count), 1); // already owned; the first selection of bottle 0 writes its key
        SelectedBottle = PlayerPrefs.GetInt(PrefKeys.SelectedBottle);
        if (Slot(SelectedBottle) is { } slot) ShowOwned(slot, keepMarker: false);
    }

    /// <summary>Hides a slot's locked-state items; the selection marker shows when this is the selected slot.</summary>
    private static void ShowOwned(Transform slot, bool keepMarker)
    {
        if (slot.gameObject.GetComponent<Button>() is { } select) select.interactable = true;
        slot.GetChild(LockShade).gameObject.SetActive(false);
        if (!keepMarker) slot.GetChild(SelectionMarker).gameObject.SetActive(true);
        slot.GetChild(LockIcon).gameObject.SetActive(false);
        slot.GetChild(PriceTag).gameObject.SetActive(false);
    }

    /// <summary>The shown balance drops by 50 (prices up to 3000) or 100 per step, one step a frame; the stored balance is already written.</summary>
    public static (int steps, int stepSize, double delay) CountdownPlan(int price) =>
        price <= 3000 ? (price / 50, 50, price / 50 / 10000.0) : (price / 100, 100, price / 100 / 10_000_000.0);

    private IEnumerator CoinCountdown(int coin, int price)
    {
        var (steps, stepSize, delay) = CountdownPlan(price);
        var wait = new WaitForSeconds((float)delay);
        for (int i = 0; i < steps; i++)
        {
            coin -= stepSize;
            ShowCoins(coin);
            yield return wait;
        }
    }
}
