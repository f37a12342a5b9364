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

    /// <summary>
    /// The picture scaled down, if larger, to fit <paramref name="maxSide"/> pixels either way; a cancelled request
    /// ends as a failure. Downloaders that cannot do either just fetch the picture.
    /// </summary>
    Task<ImageDownload> GetTextureAsync(string url, int maxSide, CancellationToken cancel) => GetTextureAsync(url);
}

/// <summary>
/// Downloads PNG and JPEG pictures over http(s) under one deadline for the whole request (connection, headers and
/// every byte of the body) and a size cap, a few at a time, checks that the body really is one of the two formats
/// (header and first bytes), and decodes it on a worker thread. A picture that comes with the game for the same
/// address stands in when the address cannot be reached (offline play).
/// </summary>
public sealed class HttpImageDownloader : IImageDownloader, IDisposable
{
    public const long DefaultMaxBytes = 2 * 1024 * 1024;
    public const int MaxSide = 2048;
    /// <summary>Requests in flight at once; the rest wait their turn (their deadline starts when they go out).</summary>
    public const int MaxConcurrent = 4;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(8);

    private readonly HttpClient _http;
    private readonly long _maxBytes;
    private readonly TimeSpan _timeout;
    private readonly Func<string, Texture2D?>? _packaged;
    private readonly SemaphoreSlim _slots = new(MaxConcurrent, MaxConcurrent);
    private readonly SemaphoreSlim _decodeSlot = new(1, 1);
    private int _inFlight, _mostInFlight;

    public HttpImageDownloader(TimeSpan? timeout = null, long maxBytes = DefaultMaxBytes, Func<string, Texture2D?>? packaged = null)
    {
        _timeout = timeout ?? DefaultTimeout;
        var handler = new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 3, ConnectTimeout = _timeout };
        // The client's own limit stops at the headers; the whole request runs under our own deadline instead.
        _http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        _maxBytes = maxBytes;
        _packaged = packaged;
    }

    /// <summary>The most requests that were ever in flight at once (tests).</summary>
    public int MostInFlight => Volatile.Read(ref _mostInFlight);

    public Task<ImageDownload> GetTextureAsync(string url) => GetTextureAsync(url, MaxSide, CancellationToken.None);

    public Task<ImageDownload> GetTextureAsync(string url, int maxSide, CancellationToken cancel) => Task.Run(async () =>
    {
        var result = await FetchAsync(url, Math.Clamp(maxSide, 1, MaxSide), cancel).ConfigureAwait(false);
        if (result.succeeded || cancel.IsCancellationRequested || _packaged?.Invoke(url) is not { } shipped) return result;
        return new ImageDownload(shipped, null);
    });

    private async Task<ImageDownload> FetchAsync(string url, int maxSide, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return Fail($"not an http or https address: '{url}'");
        try { await _slots.WaitAsync(cancel).ConfigureAwait(false); }
        catch (OperationCanceledException) { return Fail($"cancelled before it started: {url}"); }
        int now = Interlocked.Increment(ref _inFlight);
        for (int seen = Volatile.Read(ref _mostInFlight); now > seen; seen = Volatile.Read(ref _mostInFlight))
            if (Interlocked.CompareExchange(ref _mostInFlight, now, seen) == seen) break;
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(_timeout);
        var token = deadline.Token;
        try
        {
            using var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
                return Fail($"HTTP {(int)response.StatusCode} {response.ReasonPhrase} for {url}");
            if (!IsImageType(response.Content.Headers.ContentType))
                return Fail($"not a PNG or JPEG picture (Content-Type '{response.Content.Headers.ContentType}') at {url}");
            if (response.Content.Headers.ContentLength > _maxBytes)
                return Fail($"picture larger than {_maxBytes} bytes at {url}");
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var bytes = await ReadCapped(stream, token).ConfigureAwait(false);
            if (bytes == null) return Fail($"picture larger than {_maxBytes} bytes at {url}");
            // One decode at a time: a large picture is held at full size only until it is scaled down.
            await _decodeSlot.WaitAsync(token).ConfigureAwait(false);
            try { return Decode(bytes, url, maxSide); }
            finally { _decodeSlot.Release(); }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested) { return Fail($"cancelled: {url}"); }
        catch (OperationCanceledException) { return Fail($"timed out after {_timeout.TotalSeconds:0.#} s: {url}"); }
        catch (Exception ex) { return Fail($"{ex.GetType().Name}: {ex.Message} ({url})"); }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
            _slots.Release();
        }
    }

    private async Task<byte[]?> ReadCapped(Stream stream, CancellationToken token)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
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

    /// <summary>
    /// Decodes PNG or JPEG bytes into a texture no larger than <paramref name="fitSide"/> either way (a larger picture
    /// is averaged down); anything else, or a picture too large to hold, is refused.
    /// </summary>
    public static ImageDownload Decode(byte[] bytes, string source, int fitSide = MaxSide)
    {
        if (!LooksLikePngOrJpeg(bytes)) return Fail($"the body is not a PNG or JPEG picture: {source}");
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
            if (info is not { } i || i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide)
                return Fail($"picture size not accepted (at most {MaxSide}×{MaxSide}): {source}");
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new ImageDownload(PictureScaling.Fit(image.Data, image.Width, image.Height, fitSide, source), null);
        }
        catch (Exception ex) // the decoder reports malformed data with plain exceptions
        {
            return Fail($"picture could not be decoded ({ex.Message}): {source}");
        }
    }

    private static ImageDownload Fail(string why) => new(null, why);

    public void Dispose()
    {
        _http.Dispose();
        _slots.Dispose();
        _decodeSlot.Dispose();
    }
}

/// <summary>The host's image downloader: the one registered on it, or an http one.</summary>
public static class ImageDownloads
{
    public static IImageDownloader For(GameHost host) => host.GetOrAddSystem<IImageDownloader>(() => new HttpImageDownloader());

    /// <summary>Registers one before the game asks (tests, tools); an earlier registration wins.</summary>
    public static IImageDownloader Use(GameHost host, IImageDownloader downloader) => host.GetOrAddSystem(() => downloader);
}
