/*
 * Checks the review request and the consent flow against simulated services that count requests,
 * launches and forms shown. The review tests call OpenReviewPanel, let simulated time pass its
 * delay and read the counters, across scene loads where needed. The consent tests start the home
 * scene with a chosen consent outcome and follow it through to the Gdpr flag and the number of
 * banner requests. The rating card tests use the drawn card in place of a silent presenter and
 * check that the flow ends.
 */
using Upright.Engine;
using static Upright.Game.Tests.HomeScreen.HomeScene;

namespace Upright.Game.Tests.HomeScreen;

public class ReviewAndConsentTests
{
    /// <summary>
    /// Holds the callback instead of drawing a form, so a test decides when the player answers and
    /// what. Pending stays null until a form is presented.
    /// </summary>
    private sealed class ChoosingPresenter : IConsentFormPresenter
    {
        public Action<bool>? Pending;
        public void Present(Action<bool> onChoice) => Pending = onChoice;
    }

    /// <summary>
    /// Adds up both networks, because a banner may be asked for from either: one primary and no
    /// mediation request count as 1.
    /// </summary>
    private static int BannerRequests(HeadlessRunner r)
    {
        var ads = AdNetworks.For(r.Host);
        return ads.LoadRequests(AdNetworkKind.Primary, AdFormat.Banner) + ads.LoadRequests(AdNetworkKind.Mediation, AdFormat.Banner);
    }

    [Fact]
    public void The_review_is_requested_a_second_after_the_first_qualifying_level_and_never_again_in_either_world()
    {
        var review = new SimulatedReviewService();
        var prefs = Returning();
        using var r = Start(new Options { Prefs = prefs, Review = review });
        // The default of -1 tells a stored 0 from a missing key, so this shows that the start
        // wrote the value.
        Assert.Equal(0, prefs.GetInt(PrefKeys.CheckReview, -1));
        var manager = GameReviewManager.instance;

        r.Host.LoadSceneNow(SceneNames.IndoorPlay);
        r.Frame();
        Assert.Same(manager, GameReviewManager.instance); // kept across loads
        GameReviewManager.Require().OpenReviewPanel();
        // 0.9 seconds and then 0.2 more step across the one second mark: no request before it, one
        // after it.
        r.Seconds(0.9f);
        Assert.Equal(0, review.Requests);
        r.Seconds(0.2f);
        Assert.Equal(1, review.Requests);
        Assert.Equal(1, review.Launches);
        Assert.Equal(1, prefs.GetInt(PrefKeys.CheckReview));

        r.Host.LoadSceneNow(SceneNames.Home);
        r.Frame();
        // The manager outlives scene loads, so coming back to the home scene must not leave a
        // second one beside it.
        Assert.Single(Objects.FindObjectsOfType<GameReviewManager>());
        r.Host.LoadSceneNow(SceneNames.OuterPlay);
        r.Frame();
        GameReviewManager.Require().OpenReviewPanel();
        // Two seconds are well past the delay, so an unchanged count means no request was made,
        // not that it is still waiting.
        r.Seconds(2f);
        Assert.Equal(1, review.Requests);
    }

    [Fact]
    public void A_failing_review_request_is_logged_and_not_retried()
    {
        var review = new SimulatedReviewService { RequestError = ReviewErrorCode.PlayStoreNotFound };
        var prefs = Returning();
        using var r = Start(new Options { Prefs = prefs, Review = review });
        GameReviewManager.Require().OpenReviewPanel();
        r.Seconds(1.2f);
        Assert.True(r.Log.Contains("PlayStoreNotFound"));
        // The launch depends on a successful request, so it stays at zero here.
        Assert.Equal(0, review.Launches);
        GameReviewManager.Require().OpenReviewPanel();
        r.Seconds(1.2f);
        // The failed attempt still sets CheckReview to 1, and the second call therefore makes no
        // new request.
        Assert.Equal(1, review.Requests);
        Assert.Equal(1, prefs.GetInt(PrefKeys.CheckReview));
    }

    [Fact]
    public void Without_consent_required_ads_start_and_one_home_banner_is_requested()
    {
        var consent = new SimulatedConsentService(consentRequired: false);
        using var r = Start(new Options { Prefs = Returning(), Consent = consent });
        r.Frames(3);
        // Gdpr becomes true without any form, and the banner request follows from it.
        Assert.True(AdsController.Require().Gdpr);
        Assert.Equal(0, consent.FormsShown);
        Assert.Equal(1, BannerRequests(r));
        Assert.True(AdsController.Require().bannerShow);
    }

    [Fact]
    public void A_player_who_must_agree_sees_the_form_and_the_banner_comes_once_the_form_is_answered()
    {
        var presenter = new ChoosingPresenter();
        var consent = new SimulatedConsentService(consentRequired: true) { Presenter = presenter };
        using var r = Start(new Options { Prefs = Returning(), Consent = consent });
        r.Frames(3);
        Assert.Equal(1, consent.FormsShown);
        // The form is up but its callback is still held, so ads must stay off and no banner may be
        // requested yet.
        Assert.False(AdsController.Require().Gdpr);
        Assert.Equal(0, BannerRequests(r));

        // Answers the form. If none had been presented, Pending would be null and the test would
        // fail here.
        presenter.Pending!(true);
        r.Frames(4);
        Assert.True(AdsController.Require().Gdpr);
        Assert.Equal(ConsentStatus.Obtained, consent.ConsentStatus);
        Assert.Equal(1, consent.FormsShown);
        Assert.Equal(1, BannerRequests(r));

        // A later visit finds consent settled on the host and asks for the banner itself.
        r.Host.LoadSceneNow(SceneNames.Home);
        r.Frames(3);
        Assert.Equal(1, consent.FormsShown);
        // One request was counted before the reload, so at least 2 means the new visit made its
        // own, while the form count stays at 1.
        Assert.True(BannerRequests(r) >= 2);
    }

    [Fact]
    public void The_game_draws_the_consent_form_and_answering_it_removes_it()
    {
        // No presenter is set here, so the form comes from the game's own view and can be found by
        // its canvas name.
        var consent = new SimulatedConsentService(consentRequired: true);
        using var r = Start(new Options { Prefs = Returning(), Consent = consent });
        r.Frames(3);
        var form = GameObject.Find(ConsentFormView.CanvasName);
        Assert.NotNull(form);
        // Single fails when the button is missing or its name occurs twice. Invoking onClick
        // answers without a pointer.
        form!.GetComponentsInChildren<Button>().Single(b => b.name == "Agree").onClick.Invoke();
        r.Frames(4);
        Assert.Null(GameObject.Find(ConsentFormView.CanvasName));
        Assert.True(AdsController.Require().Gdpr);
    }

    [Fact]
    public void A_failed_consent_update_shows_nothing_and_leaves_ads_off()
    {
        var consent = new SimulatedConsentService(consentRequired: true, updateFails: true);
        using var r = Start(new Options { Prefs = Returning(), Consent = consent });
        r.Frames(5);
        // Consent is required but its state could not be fetched, so Gdpr stays false and no
        // banner request goes out.
        Assert.False(AdsController.Require().Gdpr);
        Assert.Equal(0, consent.FormsShown);
        Assert.Equal(0, BannerRequests(r));
        Assert.True(r.Log.Contains("OnConsentInfoUpdated: "));
    }

    [Fact]
    public void An_answered_form_is_remembered_in_the_state_folder()
    {
        var dir = Directory.CreateTempSubdirectory("upright-consent").FullName;
        try
        {
            var first = new SimulatedConsentService(true, stateDirectory: dir) { Presenter = new ChoosingPresenter() };
            first.Update(new ConsentRequestParameters(), _ => { });
            // No game runs in this test to drive the service, so it is pumped by hand after each
            // step, before the next one relies on the result.
            first.Pump();
            first.LoadConsentForm((f, _) => f!.Show(_ => { }));
            first.Pump();
            ((ChoosingPresenter)first.Presenter).Pending!(false);
            // A new service on the same folder knows the first one only through what was saved
            // there.
            var second = new SimulatedConsentService(true, stateDirectory: dir);
            second.Update(new ConsentRequestParameters(), _ => { });
            // The answer was false and the status is still Obtained: it records that the player
            // has answered, not that they agreed.
            Assert.Equal(ConsentStatus.Obtained, second.ConsentStatus);
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class RatingCardTests
{
    /// <summary>
    /// True presses the fifth star; false leaves the level with the card still open.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_rating_card_ends_the_review_flow_whether_answered_or_left_behind_by_a_scene_change(bool answer)
    {
        var review = new SimulatedReviewService { Presenter = new RatingCardView() };
        using var r = Start(new Options { Prefs = Returning(), Review = review });
        r.Host.LoadSceneNow(SceneNames.IndoorPlay);
        r.Frame();
        GameReviewManager.Require().OpenReviewPanel();
        // Just past the one second delay of the review request, so the card is up.
        r.Seconds(1.1f);
        var card = GameObject.Find(RatingCardView.CanvasName);
        Assert.NotNull(card);
        Assert.True(GameReviewManager.Require().isReviewing);
        if (answer) card!.GetComponentsInChildren<Button>().First(b => b.name == "Star5").onClick.Invoke();
        else r.Host.LoadSceneNow(SceneNames.Home);
        r.Frames(3);
        Assert.Null(GameObject.Find(RatingCardView.CanvasName));
        // The manager survives the scene change, so a flag left set would be carried into the next
        // scene.
        Assert.False(GameReviewManager.Require().isReviewing);
    }
}
