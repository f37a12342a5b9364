namespace Upright.Engine;

/// <summary>What the simulation puts on screen for the ad handles: full-screen cards and banner strips.</summary>
internal interface IAdPresenter
{
    void Present(AdShow show);
    void LoadBanner(object banner, BannerEvents events);
    void SetBannerVisible(object banner, bool visible);
    void DestroyBanner(object banner);
}

/// <summary>One request to show a full-screen ad; the actions run on the event worker.</summary>
internal sealed class AdShow
{
    public AdShow(AdNetworkKind network, AdFormat format, bool rewarded)
    {
        this.network = network;
        this.format = format;
        this.rewarded = rewarded;
    }

    public readonly AdNetworkKind network;
    public readonly AdFormat format;
    public readonly bool rewarded;
    /// <summary>Set when the network refuses at once (ad destroyed, already shown, nothing loaded).</summary>
    public AdError? refusal;
    public string? title;
    public Action opened = static () => { };
    /// <summary>Runs when the card was watched to its end; null for ads without a reward.</summary>
    public Action? earned;
    public Action closed = static () => { };
    public Action<AdError> failed = static _ => { };
    public Action clicked = static () => { };
}

internal sealed class BannerEvents
{
    public Action loaded = static () => { };
    public Action<AdError> failed = static _ => { };
    public Action tapped = static () => { };
}
