using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// Which network serves each placement. Every creation of the home screen seeds the eight placement flags from the
/// ad-type code; each placement then reads its flag when it asks for an ad, and flips it after the show — pinned
/// back to the primary network with code 1 and to the mediation network with code 2, so only other codes alternate.
/// The two interstitial flags name the primary network with a non-zero value, all the others with 0.
/// </summary>
public static class AdPlacement
{
    private static readonly string[] InterstitialFlags = { PrefKeys.Play_Interstitial, PrefKeys.Next_Interstitial };
    private static readonly string[] OtherFlags =
    {
        PrefKeys.Home_Banner, PrefKeys.Game_Banner, PrefKeys.Skip_Reward, PrefKeys.DoubleCoin_Reward, PrefKeys.Bottle_Reward, PrefKeys.Revive,
    };

    public const int PrimaryCode = 1, MediationCode = 2;

    /// <summary>Home-screen creation: a first install gets code 1; the code goes to the host and all eight flags follow it.</summary>
    public static void Seed()
    {
        if (!PlayerPrefs.HasKey(PrefKeys.AdsType_server)) PlayerPrefs.SetInt(PrefKeys.AdsType_server, PrimaryCode);
        int code = PlayerPrefs.GetInt(PrefKeys.AdsType_server, PrimaryCode);
        AdsController.Require().AdsType_server = code;
        bool mediation = code != PrimaryCode;
        foreach (var flag in InterstitialFlags) PlayerPrefs.SetInt(flag, ValueNaming(flag, mediation));
        foreach (var flag in OtherFlags) PlayerPrefs.SetInt(flag, ValueNaming(flag, mediation));
    }

    /// <summary>Does this placement's flag name the mediation network right now?</summary>
    public static bool UsesMediation(string flagKey)
    {
        if (!IsKnown(flagKey)) return false;
        int value = PlayerPrefs.GetInt(flagKey);
        return IsInterstitial(flagKey) ? value == 0 : value != 0;
    }

    /// <summary>After a show (a banner: after a request): the flag names the other network, then codes 1 and 2 pin it.</summary>
    public static void AfterShow(string flagKey)
    {
        if (!IsKnown(flagKey)) return;
        bool next = AdsController.Require().AdsType_server switch
        {
            PrimaryCode => false,
            MediationCode => true,
            _ => !UsesMediation(flagKey),
        };
        // Which network serves next is pacing, not progress: written in the frame of a press, it does not wait for the
        // disk (a power cut may leave the last network named again).
        using var batch = PlayerPrefs.BeginBatch(BatchFlush.ToSystem);
        PlayerPrefs.SetInt(flagKey, ValueNaming(flagKey, next));
    }

    /// <summary>The stored value that makes a placement's flag name the primary network (false) or the mediation network (true).</summary>
    public static int ValueNaming(string flagKey, bool mediation) => IsInterstitial(flagKey) == mediation ? 0 : 1;

    private static bool IsInterstitial(string flagKey) => Array.IndexOf(InterstitialFlags, flagKey) >= 0;

    private static bool IsKnown(string flagKey)
    {
        if (IsInterstitial(flagKey) || Array.IndexOf(OtherFlags, flagKey) >= 0) return true;
        Debug.LogError($"AdPlacement: '{flagKey}' is not a placement flag; the primary network serves it.");
        return false;
    }
}
