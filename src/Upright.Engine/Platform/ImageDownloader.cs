using System.Net;
using System.Net.Http.Headers;
using StbImageSharp;

namespace Upright.Engine;

/// <summary>The result of one image request: a texture, or the reason there is none.</summary>
public sealed record ImageDownload(Texture2D? texture, string? error)
{
    public bool succeeded => texture != null;
}

/// <summary>Fetches a picture from an address as a texture; never throws, never runs on the main loop.</summary>
public interface IImageDownloader
{
    Task<ImageDownload> GetTextureAsync(string url);
}

/// <summary>
/// Downloads PNG and JPEG pictures over http(s) with a time limit and a size cap, checks that the body really is
/// one of the two formats (header and first bytes), and decodes it on a worker thread. A picture that comes with the
/// game for the same address stands in when the address cannot be reached (offline play).
/// </summary>
public sealed class HttpImageDownloader : IImageDownloader, IDisposable
{
    public const long DefaultMaxBytes = 2 * 1024 * 1024;
    public const int MaxSide = 2048;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(8);

    private readonly HttpClient _http;
    private readonly long _maxBytes;
    private readonly Func<string, Texture2D?>? _packaged;

    public HttpImageDownloader(TimeSpan? timeout = null, long maxBytes = DefaultMaxBytes, Func<string, Texture2D?>? packaged = null)
    {
        var handler = new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 3, ConnectTimeout = timeout ?? DefaultTimeout };
        _http = new HttpClient(handler) { Timeout = timeout ?? DefaultTimeout };
        _maxBytes = maxBytes;
        _packaged = packaged;
    }

    public Task<ImageDownload> GetTextureAsync(string url) => Task.Run(async () =>
    {
        var result = await FetchAsync(url).ConfigureAwait(false);
        if (result.succeeded || _packaged?.Invoke(url) is not { } shipped) return result;
        return new ImageDownload(shipped, null);
    });

    private async Task<ImageDownload> FetchAsync(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return Fail($"not an http or https address: '{url}'");
        try
        {
            using var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
                return Fail($"HTTP {(int)response.StatusCode} {response.ReasonPhrase} for {url}");
            if (!IsImageType(response.Content.Headers.ContentType))
                return Fail($"not a PNG or JPEG picture (Content-Type '{response.Content.Headers.ContentType}') at {url}");
            if (response.Content.Headers.ContentLength > _maxBytes)
                return Fail($"picture larger than {_maxBytes} bytes at {url}");
            await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            var bytes = await ReadCapped(stream).ConfigureAwait(false);
            if (bytes == null) return Fail($"picture larger than {_maxBytes} bytes at {url}");
            return Decode(bytes, url);
        }
        catch (TaskCanceledException) { return Fail($"timed out after {_http.Timeout.TotalSeconds:0.#} s: {url}"); }
        catch (HttpRequestException ex) { return Fail($"{ex.Message} ({url})"); }
        catch (IOException ex) { return Fail($"{ex.Message} ({url})"); }
    }

    private async Task<byte[]?> ReadCapped(Stream stream)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > _maxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    internal static bool IsImageType(MediaTypeHeaderValue? type) =>
        type?.MediaType is { } m && (m.Equals("image/png", StringComparison.OrdinalIgnoreCase)
            || m.Equals("image/jpeg", StringComparison.OrdinalIgnoreCase) || m.Equals("image/jpg", StringComparison.OrdinalIgnoreCase));

    /// <summary>PNG signature or JPEG start-of-image marker.</summary>
    public static bool LooksLikePngOrJpeg(ReadOnlySpan<byte> b) =>
        (b.Length >= 8 && b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47 && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A)
        || (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF);

    /// <summary>Decodes PNG or JPEG bytes into a texture; anything else, or a picture too large to hold, is refused.</summary>
    public static ImageDownload Decode(byte[] bytes, string source)
    {
        if (!LooksLikePngOrJpeg(bytes)) return Fail($"the body is not a PNG or JPEG picture: {source}");
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
            if (info is not { } i || i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide)
                return Fail($"picture size not accepted (at most {MaxSide}×{MaxSide}): {source}");
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            var tex = new Texture2D(image.Width, image.Height, source);
            image.Data.AsSpan(0, tex.pixels.Length).CopyTo(tex.pixels);
            return new ImageDownload(tex, null);
        }
        catch (Exception ex) // the decoder reports malformed data with plain exceptions
        {
            return Fail($"picture could not be decoded ({ex.Message}): {source}");
        }
    }

    private static ImageDownload Fail(string why) => new(null, why);

    public void Dispose() => _http.Dispose();
}

/// <summary>The host's image downloader: the one registered on it, or an http one.</summary>
public static class ImageDownloads
{
    public static IImageDownloader For(GameHost host) => host.GetOrAddSystem<IImageDownloader>(() => new HttpImageDownloader());

    /// <summary>Registers one before the game asks (tests, tools); an earlier registration wins.</summary>
    public static IImageDownloader Use(GameHost host, IImageDownloader downloader) => host.GetOrAddSystem(() => downloader);
}
