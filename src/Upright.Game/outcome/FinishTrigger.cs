using System.Collections;
using System.Globalization;
using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// The finish volume. The bottle entering it while the run is open wins the level: sound, confetti, the
/// level-complete screen, the coin award (stored at once, then counted up on screen) and a tenth more of the
/// reward bottle, which every tenth level completes and unlocks. A practice shows the screen and pays nothing.
/// </summary>
public sealed class FinishTrigger : MonoBehaviour
{
    public int confettisAmount = 100;
    public ParticleEmitter? confettis;
    public WorldControl? worldControl;

    public const float UnlockEffectDelay = 1.6f;
    public const float PictureScale = 700f;
    public const float PulseScale = 750f;

    /// <summary>The count-up's shown figure, per win.</summary>
    private sealed class CountUp
    {
        public int coin;
    }

    private CountUp? _shown;

    // A win books coins and the reward bottle here and the level and unlock counters in the level-complete
    // screen's start, which runs before this frame's late update; the store commits them together then, so a
    // kill between the two can never pay the level and leave it to be won again.
    private IDisposable? _bookings;

    protected override void LateUpdate() => CommitBookings();
    protected override void OnDisable() => CommitBookings();
    protected override void OnDestroy() => CommitBookings();

    private void CommitBookings()
    {
        var open = _bookings;
        _bookings = null;
        open?.Dispose();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag("Player")) return;
        var ui = UI.Require();
        if ((ui.levelFail != null && ui.levelFail.activeInHierarchy) || !ui.win_bool) return;
        ui.win_bool = false;
        _bookings ??= PlayerPrefs.BeginBatch();

        var host = AdsController.Require();
        host.soundPlay_once(host.Win_clip);
        GamePlayControl.Require().IsWon = true;
        if (confettis != null)
        {
            confettis.Play();
            confettis.Emit(confettisAmount);
        }
        ui.levelComplete?.SetActive(true);
        if (PracticeRun.Active)
        {
            // A practice pays nothing: no award, no bottle progress, no review prompt; the records still count it.
            Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Level {WorldControl.Require().currentLevel + 1} won in practice: nothing paid, balance {ui.total_coin}."));
            BottleControl.Require().GO = 0;
            return;
        }
        ui.doubleCoin_Btn?.SetActive(true);

        int level = PlayerPrefs.GetInt(PrefKeys.currentlevel) + 1;
        int step = LevelRewards.FillStep(level);
        int bottle = LevelRewards.CompletedBottle(level);
        LevelComplete.Require().CheckReview();
        FillRewardBottle(ui, step, bottle, level);

        StartCoroutine(coinAnim());
        _shown = new CountUp { coin = ui.total_coin };
        ui.countingUp = _shown;
        int award = LevelRewards.Award(level);
        ui.total_coin = EconomyLedger.Current.Award(CoinSource.LevelAward, award, string.Create(CultureInfo.InvariantCulture, $"level {level}"));
        if (ui.win_coin_txt != null) ui.win_coin_txt.text = LevelRewards.AwardMessage(level);
        StartCoroutine(WaitAndPrint(award));
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"Level {level} won: {award} coins paid, balance {ui.total_coin}."));
        ui.BottelFilling?.SetActive(true);
        BottleControl.Require().GO = 0;
    }

    private void FillRewardBottle(UI ui, int step, int bottle, int level)
    {
        var mask = ui.Bmask?.transform;
        if (step != 0)
        {
            if (mask != null)
                Tweens.Sequence(mask.gameObject)
                    .Append(mask.ScaleYTween(1f, 0.5f))
                    .Append(mask.ScaleYTween(1f - step / 10f, 1.0f));
            if (ui.fill_amount != null) ui.fill_amount.text = BottleControl.FillText(step);
            return;
        }

        Invoke(nameof(Bottle_unlock_effect), UnlockEffectDelay);
        var picture = ui.BottelFilling?.transform;
        if (mask != null)
        {
            var sequence = Tweens.Sequence(mask.gameObject)
                .Append(mask.ScaleYTween(1f, 0.5f))
                .Append(mask.ScaleYTween(0f, 1.0f));
            if (picture != null)
                sequence.Append(picture.ScaleTween(PulseScale, 0.3f))
                    .Append(picture.ScaleTween(PictureScale, 0.35f))
                    .Append(picture.ScaleTween(PulseScale, 0.4f))
                    .Append(picture.ScaleTween(PictureScale, 0.45f))
                    .Append(picture.ScaleTween(PulseScale, 0.5f))
                    .Append(picture.ScaleTween(PictureScale, 0.5f));
            mask.ScaleYTween(0f, 1.5f);
        }
        if (ui.fill_amount != null) ui.fill_amount.text = BottleControl.FillText(10);
        EconomyLedger.Current.GrantBottle(bottle, BottleSource.LevelUnlock, string.Create(CultureInfo.InvariantCulture, $"level {level}"));
    }

    /// <summary>The burst around the completed bottle's picture, with its sound.</summary>
    public void Bottle_unlock_effect()
    {
        var mask = UI.Require().Bmask;
        var parent = mask?.transform.parent;
        if (parent != null && parent.childCount > 1) parent.GetChild(1).gameObject.SetActive(true);
        var host = AdsController.Require();
        host.soundPlay_once(host.Bottle_unlock_clip);
    }

    /// <summary>Ten coins fly, 0.08 s apart, from the award to the coin counter's mark.</summary>
    public IEnumerator coinAnim()
    {
        var reward = LevelComplete.Require().coinreward;
        if (reward == null || reward.transform.childCount < 11) yield break;
        var target = reward.transform.GetChild(0);
        var wait = new WaitForSeconds(0.08f);
        for (int j = 10; j >= 1; j--)
        {
            var coin = reward.transform.GetChild(j);
            coin.gameObject.SetActive(true);
            FlyTo(coin, target);
            Tweens.Sequence(coin.gameObject)
                .Append(coin.ScaleTween(0.75f, 0.14f))
                .Append(coin.ScaleTween(0f, 0.01f));
            yield return wait;
        }
    }

    // Screen coins are laid out by their rectangles, so for them "local position" is the anchored position.
    private static void FlyTo(Transform coin, Transform target)
    {
        var from = coin.gameObject.GetComponent<RectTransform>();
        var to = target.gameObject.GetComponent<RectTransform>();
        if (from == null || to == null)
        {
            coin.LocalMoveTween(target.localPosition, 0.15f);
            return;
        }
        var end = new Vector3(to.anchoredPosition, 0f);
        Tweens.To(coin.gameObject, () => new Vector3(from.anchoredPosition, 0f), v => from.anchoredPosition = new Vector2(v.X, v.Y), end, 0.15f);
    }

    /// <summary>The coin counter counts up by tens to the new balance; the balance itself is already stored.</summary>
    public IEnumerator WaitAndPrint(double score)
    {
        var shown = _shown!;
        var step = new WaitForSeconds((float)(score / 5000.0));
        yield return new WaitForSeconds(0.3f);
        int steps = (int)(score / 10);
        var ui = UI.Require();
        var counter = ui.Coin_txt;
        for (int i = 0; i < steps && ui.countingUp == shown; i++)
        {
            shown.coin += 10;
            if (counter != null) counter.text = shown.coin.ToString(CultureInfo.InvariantCulture);
            yield return step;
        }
    }
}
