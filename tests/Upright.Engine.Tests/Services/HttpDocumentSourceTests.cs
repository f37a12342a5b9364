/*
 * Tests fetching a configuration document over HTTP and the service that keeps its values. A
 * loopback server gives scripted answers, good or bad, and HttpDocumentSource must return the text
 * or fail with RemoteDocumentException within its time limit. SimulatedRemoteConfig sits on top of
 * a source: it fetches, then activates, and records the outcome in Info. For faults that a web
 * server can't cause, small in-memory sources replace the HTTP one.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Upright.Engine.Tests.Services;

public sealed class HttpDocumentSourceTests
{
    /// <summary>
    /// The values are strings that themselves hold JSON, hence the double escaping; GetString later
    /// returns the inner text with one level removed.
    /// </summary>
    private const string Good = "{\"and_ads_type_1\":\"{\\\"adstype\\\":[{\\\"type\\\":\\\"2\\\"}]}\",\"and_otherapps_1\":\"{}\"}";
    private static readonly TimeSpan ShortTimeout = TimeSpan.FromSeconds(1.5);

    public static TheoryData<string> Failures => new() { "404", "slow", "over the cap", "no length over the cap", "html", "redirect loop", "reset", "not utf-8", "redirect to a file" };

    /// <summary>
    /// Maps each name in Failures to a server answer, so a new name needs an arm here. The redirect
    /// loop adds an x to the path every time: no address repeats, and only a count of redirects can
    /// stop it.
    /// </summary>
    private static Task Answer(string kind, NetworkStream s, Socket socket, string path) => kind switch
    {
        "404" => LoopbackHttpServer.Respond(s, "404 Not Found", "application/json", "{}"),
        "slow" => SlowBody(s),
        "over the cap" => LoopbackHttpServer.Respond(s, "200 OK", "application/json", "{\"k\":\"" + new string('x', 2048) + "\"}"),
        "no length over the cap" => Chunked(s, 4096),
        "html" => LoopbackHttpServer.Respond(s, "200 OK", "text/html", "<html></html>"),
        "redirect loop" => LoopbackHttpServer.Respond(s, "302 Found", "text/plain", "", $"Location: {path}x\r\n"),
        "reset" => Reset(socket),
        "redirect to a file" => LoopbackHttpServer.Respond(s, "302 Found", "text/plain", "", "Location: file:///etc/passwd\r\n"),
        "not utf-8" => s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 3\r\nConnection: close\r\n\r\n")
            .Concat(new byte[] { 0xC3, 0x28, 0xFF }).ToArray()).AsTask(),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// The bytes come every 0.2 s for 20 s in all, so a limit on the gap between reads would not
    /// trigger. The 1.5 s limit has to cover the body as a whole, not just the headers.
    /// </summary>
    private static async Task SlowBody(NetworkStream s)
    {
        // headers at once, then a trickle that would take far longer than the time limit
        await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 1000\r\n\r\n{\"k\":\""));
        for (int i = 0; i < 100; i++)
        {
            await Task.Delay(200);
            await s.WriteAsync(Encoding.ASCII.GetBytes("x"));
        }
    }

    private static async Task Chunked(NetworkStream s, int size)
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"));
        var chunk = new string('x', 512);
        // Each chunk starts with its size in hex, 200 for 512 bytes. Eight chunks make 4096 bytes
        // with no total announced, so the cap of 1024 can only be noticed while reading.
        for (int sent = 0; sent < size; sent += chunk.Length)
            await s.WriteAsync(Encoding.ASCII.GetBytes($"{chunk.Length:X}\r\n{chunk}\r\n"));
        await s.WriteAsync(Encoding.ASCII.GetBytes("0\r\n\r\n"));
    }

    private static Task Reset(Socket socket)
    {
        socket.LingerState = new LingerOption(true, 0); // closing now sends a reset
        socket.Close();
        return Task.CompletedTask;
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Every_bad_answer_is_a_fetch_failure_within_the_time_limit(string kind)
    {
        using var server = new LoopbackHttpServer((s, socket, path) => Answer(kind, s, socket, path));
        using var source = new HttpDocumentSource(server.Address(), ShortTimeout, maxBytes: 1024);
        var clock = Stopwatch.StartNew();
        // ThrowsAsync wants this exact type, so socket errors, timeouts and decoding errors must
        // all arrive wrapped in it.
        var ex = await Assert.ThrowsAsync<RemoteDocumentException>(() => source.FetchAsync(CancellationToken.None));
        Assert.True(clock.Elapsed < ShortTimeout + TimeSpan.FromSeconds(2), $"{kind} took {clock.Elapsed}");
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
        // The first request plus one for each redirect followed; the answer after the last allowed
        // redirect ends the fetch.
        if (kind == "redirect loop") Assert.Equal(HttpDocumentSource.MaxRedirects + 1, server.Requests);
    }

    [Fact]
    public async Task A_good_answer_after_a_redirect_is_the_document()
    {
        // The Location is relative, so it must be resolved against the address that was asked. The
        // second answer also shows that a charset after the content type is accepted.
        using var server = new LoopbackHttpServer((s, _, path) => path == "/config.json"
            ? LoopbackHttpServer.Respond(s, "301 Moved Permanently", "text/plain", "", "Location: /v2.json\r\n")
            : LoopbackHttpServer.Respond(s, "200 OK", "application/json; charset=utf-8", Good));
        using var source = new HttpDocumentSource(server.Address(), ShortTimeout);
        Assert.Equal(Good, await source.FetchAsync(CancellationToken.None));
    }

    /// <summary>
    /// The scheme is checked in the constructor, before any request is made.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    public void Only_web_addresses_are_accepted(string address) =>
        Assert.Throws<ArgumentException>(() => new HttpDocumentSource(new Uri(address)));

    /// <summary>A source that fails in a way no answer of a web server would.</summary>
    private sealed class BrokenSource(Exception error) : IRemoteDocumentSource
    {
        /// <summary>
        /// The error arrives through the returned task, as it would from an asynchronous source,
        /// not as a throw from the call.
        /// </summary>
        public Task<string> FetchAsync(CancellationToken cancel) => Task.FromException<string>(error);
        public string Describe() => "broken source";
    }

    private sealed class FixedSource(string text) : IRemoteDocumentSource
    {
        public Task<string> FetchAsync(CancellationToken cancel) => Task.FromResult(text);
        public string Describe() => "fixed source";
    }

    public static TheoryData<string> EndedFetches => new() { "lone surrogate", "not an object", "source fault" };

    [Theory]
    [MemberData(nameof(EndedFetches))]
    public async Task Every_fetch_that_ends_in_an_error_leaves_a_failure_with_its_cause_never_pending(string kind)
    {
        // The first text holds an escaped half of a surrogate pair, which can't become a valid
        // string. The second is valid JSON with an array at its root. The third is an exception of
        // a foreign type that the service must wrap.
        IRemoteDocumentSource source = kind switch
        {
            "lone surrogate" => new FixedSource("{\"and_ads_type_1\":\"\\ud800\"}"),
            "not an object" => new FixedSource("[1,2]"),
            _ => new BrokenSource(new NotSupportedException("scheme not supported")),
        };
        var log = new MemoryLogSink();
        var service = new SimulatedRemoteConfig(source, new Logger(log)) { MinimumFetchInterval = TimeSpan.Zero };
        var ex = await Assert.ThrowsAsync<RemoteDocumentException>(() => service.FetchAsync(TimeSpan.Zero));
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Error), (service.Info.LastFetchStatus, service.Info.LastFetchFailureReason));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
        // Single also demands exactly one warning, and it must carry the same cause as the
        // exception.
        Assert.Contains(ex.Message, log.Lines.Single(l => l.Level == LogLevel.Warning).Message);
    }

    [Fact]
    public async Task The_service_keeps_its_active_values_when_a_later_fetch_fails()
    {
        bool broken = false;
        using var server = new LoopbackHttpServer((s, _, _) => broken
            ? LoopbackHttpServer.Respond(s, "500 Internal Server Error", "application/json", "{}")
            : LoopbackHttpServer.Respond(s, "200 OK", "application/json", Good));
        var log = new MemoryLogSink();
        // The zero interval lets the second fetch, moments after the first, reach the server
        // instead of being held back as too early.
        var service = new SimulatedRemoteConfig(new HttpDocumentSource(server.Address(), ShortTimeout), new Logger(log)) { MinimumFetchInterval = TimeSpan.Zero };
        await service.FetchAsync(TimeSpan.Zero);
        Assert.True(await service.ActivateAsync());
        broken = true;
        await Assert.ThrowsAsync<RemoteDocumentException>(() => service.FetchAsync(TimeSpan.Zero));
        // The two times are copied from Info itself, so this line pins down the status and the
        // reason.
        Assert.Equal(new ConfigInfo(LastFetchStatus.Failure, FetchFailureReason.Error, service.Info.ThrottledEndTime, service.Info.FetchTime), service.Info);
        // The failed fetch left nothing new to activate, so the values of the first fetch stay
        // active.
        Assert.False(await service.ActivateAsync());
        Assert.Equal("{\"adstype\":[{\"type\":\"2\"}]}", service.GetString("and_ads_type_1"));
        Assert.Contains("HTTP 500", log.Lines.Single(l => l.Level == LogLevel.Warning).Message);
    }
}
