using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// Opens outside addresses in the browser, and only plain web addresses: http or https with a host, nothing that a
/// launcher could read as a file, a script or a shell command.
/// </summary>
public static class SafeLinks
{
    public const string NoBrowserNotice = "Could not open a browser — link copied to the clipboard";
    private const string Forbidden = " \t\r\n;|&$`\\\"'<>(){}*!";

    public static bool IsSafe(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) return false;
        foreach (char ch in url)
            if (char.IsControl(ch) || Forbidden.Contains(ch)) return false;
        return Uri.TryCreate(url, UriKind.Absolute, out var u)
            && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(u.Host);
    }

    /// <summary>True when the address was handed to the browser.</summary>
    public static bool Open(string? url)
    {
        if (!IsSafe(url))
        {
            Debug.LogWarning($"Link not opened: not a plain http(s) address: '{url}'");
            return false;
        }
        if (Application.OpenURL(url!)) return true;
        // No browser to hand it to: the player still gets the address, and is told where it went.
        Application.CopyToClipboard(url!, NoBrowserNotice);
        Debug.LogWarning($"Link not opened: no browser; copied to the clipboard: {url}");
        return false;
    }
}
