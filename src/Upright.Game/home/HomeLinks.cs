namespace Upright.Game;

/// <summary>Addresses and the share text of the home screen (settings of the build).</summary>
public sealed class HomeLinks
{
    public string privacyPolicyUrl = "https://upright-game.example/privacy";
    public string storeListingUrl = "https://upright-game.example/store";
    public string storeShortLink = "https://upright-game.example/get";

    /// <summary>The promotional text: emoji, the pitch (two spaces after "bottles."), emoji, the short link.</summary>
    public string ShareText() =>
        "\U0001F3AE Get ready to flip bottle and jump your way through challenging obstacles and unlock a variety of colorful bottles.  "
        + "It's all about precision, timing, and a whole lot of fun! \U0001F3AF\U0001F929 " + storeShortLink;
}
