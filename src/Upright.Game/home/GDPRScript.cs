using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// The consent check of each home visit: asks the consent service whether this player must agree first, shows its
/// form while that is so, and lets ads start once consent is settled; then the first home banner is requested.
/// </summary>
public sealed class GDPRScript : MonoBehaviour
{
    public IConsentForm? _consentForm;
    public bool init_ads;

    private IConsentService Service => ConsentService.For(GameHost.Current!);

    protected override void Start()
    {
        var parameters = new ConsentRequestParameters { TagForUnderAgeOfConsent = false };
        Service.Update(parameters, OnConsentInfoUpdated);
    }

    public void OnConsentInfoUpdated(FormError? error)
    {
        if (isDestroyed) return;
        if (error != null)
        {
            Debug.LogError("OnConsentInfoUpdated: " + error.Message);
            return;
        }
        if (Service.IsConsentFormAvailable()) LoadConsentForm();
        else Settled();
    }

    public void LoadConsentForm() => Service.LoadConsentForm(OnLoadConsentForm);

    public void OnLoadConsentForm(IConsentForm? consentForm, FormError? error)
    {
        if (isDestroyed) return;
        if (error != null)
        {
            Debug.LogError("OnLoadConsentForm: " + error.Message);
            return;
        }
        _consentForm = consentForm;
        if (Service.ConsentStatus == ConsentStatus.Required && consentForm != null)
        {
            consentForm.Show(OnShowForm);
            AdsController.Require().Gdpr = false;
        }
        else Settled();
    }

    public void OnShowForm(FormError? error)
    {
        if (isDestroyed) return;
        if (error != null)
        {
            Debug.LogError("OnShowForm: " + error.Message);
            return;
        }
        LoadConsentForm();
    }

    private void Settled()
    {
        AdsController.Require().Gdpr = true;
        init_ads = true;
    }

    protected override void Update()
    {
        if (!init_ads) return;
        init_ads = false;
        if (SceneManager.GetActiveScene().buildIndex == 0) Home_Controller.RequestHomeBanner();
    }
}
