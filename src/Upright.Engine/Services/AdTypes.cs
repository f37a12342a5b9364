namespace Upright.Engine;

/// <summary>The kinds of ad the two networks serve.</summary>
public enum AdFormat { Banner, Interstitial, Rewarded, RewardedInterstitial, AppOpen }

/// <summary>Which of the two simulated networks a setting or a scripted outcome is for.</summary>
public enum AdNetworkKind { Primary, Mediation }

/// <summary>An error of either network: an integer code and a text.</summary>
public sealed class AdError
{
    public AdError(int code, string message)
    {
        Code = code;
        Message = message;
    }

    public int Code { get; }
    public string Message { get; }
    public int GetCode() => Code;
    public string GetMessage() => Message;
    public override string ToString() => $"{Message} (code {Code})";

    public const int InternalError = 0, NetworkError = 2, NoFill = 3;
}

/// <summary>A request for an ad; the simulation reads nothing from it, a real network would read targeting.</summary>
public sealed class AdRequest { }

/// <summary>Request-wide settings; the default places no restrictions.</summary>
public sealed class RequestConfiguration
{
    public bool tagForChildDirectedTreatment;
    public string maxAdContentRating = "";
}

public readonly record struct AdValue(string CurrencyCode, long Value);

public readonly record struct Reward(string Type, double Amount);

public enum AdPosition { Bottom, Top }

/// <summary>A banner size in density-independent units; zero width means the full screen width.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public const int FullWidth = 0;
    public static readonly AdSize Banner = new(320, 50);

    /// <summary>The anchored adaptive size for the full screen width in portrait: 50 units high on a phone.</summary>
    public static AdSize GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(int width) => new(width, 50);
}

public enum AppState { Background, Foreground }
