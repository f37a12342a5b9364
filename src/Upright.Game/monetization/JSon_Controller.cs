using System.Collections;
using System.Globalization;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// Holds the two remote documents of the home screen — the more-games list and the ad-type document — and starts
/// their readers. The ad-type reader stores the code on the host and in the preferences and moves the interstitial
/// and banner flags at once; the rewarded flags follow the code at the next home-screen seeding.
/// </summary>
public sealed partial class JSon_Controller : MonoBehaviour
{
    public static JSon_Controller? instance_JSon_Controller;
    /// <summary>The loaded scene's JSon_Controller; throws naming it when there is none.</summary>
    public static JSon_Controller Require() => instance_JSon_Controller ?? throw SceneObject.Missing(nameof(JSon_Controller));

    /// <summary>The text of "and_otherapps_1": the more-games document itself, not an address.</summary>
    public string JSON_URL = "";
    /// <summary>The text of "and_ads_type_1": the ad-type document.</summary>
    public string Json_adsType = "";

    protected override void Start() => instance_JSon_Controller = this;

    protected override void OnDestroy()
    {
        if (instance_JSon_Controller == this) instance_JSon_Controller = null;
        _downloads.Cancel();
        _downloads.Dispose();
    }

    /// <summary>Starts the more-games reader and then the ad-type reader; each waits one frame on its own.</summary>
    public void StartMethod()
    {
        StartCoroutine(getdata());
        StartCoroutine(ReadAdsType());
    }

    private IEnumerator ReadAdsType()
    {
        yield return null;
        Process_Adstype_Data(Json_adsType);
    }

    /// <summary>
    /// Applies the ad-type document. Elements are read in order, so the last one wins; an element whose code is
    /// not a 32-bit integer stops there, keeping the elements before it but skipping the flag step. The code is
    /// stored once per document, whatever the number of elements.
    /// </summary>
    public void Process_Adstype_Data(string type_url)
    {
        var record = AdTypeDocument.Read(type_url, out var problem);
        if (record == null)
        {
            Debug.LogError($"Ad-type document rejected: {problem}; the ad-type code stays {AdsController.Require().AdsType_server}.");
            return;
        }
        var host = AdsController.Require();
        int? code = null;
        for (int i = 0; i < record.adstype!.Count; i++)
        {
            var text = record.adstype[i]?.type;
            // the number parser lets trailing NUL characters through; they are not blanks, so "2\0" is no code
            if (text is null || text.Contains('\0') || !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed))
            {
                if (code is int kept) StoreCode(host, kept);
                Debug.LogError($"Ad-type document: element {i} has no whole-number \"type\"; stopped with code {host.AdsType_server}.");
                return;
            }
            code = parsed;
        }
        if (code is int last) StoreCode(host, last);
        ApplyCodeToFlags(host.AdsType_server);
    }

    private static void StoreCode(AdsController host, int code)
    {
        host.AdsType_server = code;
        PlayerPrefs.SetInt(PrefKeys.AdsType_server, code);
    }

    private static readonly string[] CodeFlags = { PrefKeys.Play_Interstitial, PrefKeys.Next_Interstitial, PrefKeys.Home_Banner, PrefKeys.Game_Banner };

    /// <summary>Codes 1 and 2 move the interstitial and banner flags at once; other codes leave every flag as it is.</summary>
    private static void ApplyCodeToFlags(int code)
    {
        if (code is not (AdPlacement.PrimaryCode or AdPlacement.MediationCode)) return;
        bool mediation = code == AdPlacement.MediationCode;
        foreach (var flag in CodeFlags) PlayerPrefs.SetInt(flag, AdPlacement.ValueNaming(flag, mediation));
    }
}
