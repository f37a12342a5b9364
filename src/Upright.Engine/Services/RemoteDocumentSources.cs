using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Upright.Engine;

/// <summary>Where the remote configuration service gets its document: a JSON object of keys to text values.</summary>
public interface IRemoteDocumentSource
{
    /// <summary>The document text; throws <see cref="RemoteDocumentException"/> when it cannot be had.</summary>
    Task<string> FetchAsync(CancellationToken cancel);
    string Describe();
}

public sealed class RemoteDocumentException : Exception
{
    public RemoteDocumentException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>The document shipped with the game as a text resource.</summary>
public sealed class ShippedDocumentSource : IRemoteDocumentSource
{
    private readonly ITextResources _texts;
    private readonly string _name;

    public ShippedDocumentSource(ITextResources texts, string name)
    {
        _texts = texts;
        _name = name;
    }

    public Task<string> FetchAsync(CancellationToken cancel) => Task.Run(() =>
        _texts.Load(_name) ?? throw new RemoteDocumentException($"the shipped document '{_name}' is missing"), cancel);

    public string Describe() => $"shipped document '{_name}'";
}

/// <summary>
/// The document from an http or https address, bounded: a time limit for the whole request, a cap on the body, at
/// most three redirects and a JSON content type. Anything else is a failed fetch.
/// </summary>
public sealed class HttpDocumentSource : IRemoteDocumentSource, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    public const int DefaultMaxBytes = 1 << 20;
    public const int MaxRedirects = 3;

    private readonly HttpClient _client;
    private readonly Uri _address;
    private readonly int _maxBytes;
    private readonly TimeSpan _timeout;

    public HttpDocumentSource(Uri address, TimeSpan? timeout = null, int maxBytes = DefaultMaxBytes)
    {
        if (!IsWebAddress(address)) throw new ArgumentException($"not an http or https address: {address}", nameof(address));
        _address = address;
        _maxBytes = maxBytes;
        _timeout = timeout ?? DefaultTimeout;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = MaxRedirects,
            ConnectTimeout = _timeout,
            UseCookies = false,
        };
        // The client's own limit stops at the headers; the whole request, body included, runs under our token.
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public static bool IsWebAddress(Uri address) =>
        address.IsAbsoluteUri && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps);

    public string Describe() => _address.ToString();

    public async Task<string> FetchAsync(CancellationToken cancel)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(_timeout);
        var token = limit.Token;
        try
        {
            using var response = await _client.GetAsync(_address, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if ((int)response.StatusCode is >= 300 and < 400)
                throw new RemoteDocumentException($"more than {MaxRedirects} redirects ({(int)response.StatusCode})");
            if (response.StatusCode != HttpStatusCode.OK)
                throw new RemoteDocumentException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            if (!IsJson(response.Content.Headers.ContentType))
                throw new RemoteDocumentException($"content type '{response.Content.Headers.ContentType?.MediaType ?? "none"}' is not JSON");
            if (response.Content.Headers.ContentLength is long declared && declared > _maxBytes)
                throw new RemoteDocumentException($"body of {declared} bytes is over the {_maxBytes}-byte cap");
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            return await ReadCapped(body, token).ConfigureAwait(false);
        }
        catch (RemoteDocumentException) { throw; }
        catch (OperationCanceledException ex) when (!cancel.IsCancellationRequested)
        {
            throw new RemoteDocumentException($"no complete answer within {_timeout.TotalSeconds:0.#} s", ex);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // Includes what the handler throws for a redirect it will not follow (another scheme) and bad headers.
            throw new RemoteDocumentException($"{ex.GetType().Name}: {ex.Message}", ex);
        }
    }

    private static bool IsJson(MediaTypeHeaderValue? type) =>
        type?.MediaType is { } m && (m.Equals("application/json", StringComparison.OrdinalIgnoreCase)
                                     || m.EndsWith("+json", StringComparison.OrdinalIgnoreCase));

    private async Task<string> ReadCapped(Stream body, CancellationToken cancel)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await body.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > _maxBytes) throw new RemoteDocumentException($"body is over the {_maxBytes}-byte cap");
            buffer.Write(chunk, 0, n);
        }
        try { return new UTF8Encoding(false, true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length); }
        catch (DecoderFallbackException ex) { throw new RemoteDocumentException("body is not UTF-8 text", ex); }
    }

    public void Dispose() => _client.Dispose();
}

/// <summary>Reads a configuration document: a JSON object whose members are the keys; text values as they are, any other value as its JSON.</summary>
public static class RemoteDocument
{
    public static Dictionary<string, string> Parse(string text)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new RemoteDocumentException("the document is not a JSON object");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            try { values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText(); }
            catch (InvalidOperationException ex) // an escaped lone surrogate has no text form
            {
                throw new RemoteDocumentException($"the value of '{p.Name}' is not valid text ({ex.Message})", ex);
            }
        }
        return values;
    }
}
