/*
 * Answers image requests over a real local socket, so that the download code meets actual HTTP
 * traffic, and builds the PNG pictures to serve. The constructor starts an accept loop that hands
 * each connection to its own Serve task, which reads the path, looks up the answer registered with
 * On and writes head and body. Tests and Serve tasks share the answer table, so it is used only
 * under its lock. Dispose cancels the token that accepting, delays and writes wait on.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Upright.Game.Tests.HomeScreen;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for the icon download tests: fixed answers by path, optionally slow, with
/// a wrong type, or claiming or sending a huge body. One request per connection; it stops when disposed.
/// </summary>
public sealed class LoopbackImageServer : IDisposable
{
    /// <summary>
    /// DeclaredLength changes only the Content-Length header, not what is sent. StreamBytes above 0
    /// sends filler in place of Body, and TrickleMs pauses after each byte of Body.
    /// </summary>
    public sealed record Answer(int Status = 200, string ContentType = "image/png", byte[]? Body = null, int DelayMs = 0,
        long? DeclaredLength = null, long StreamBytes = 0, int TrickleMs = 0);

    /// <summary>
    /// Port 0 lets the system pick a free port, so servers of parallel tests do not collide; Port
    /// reads the chosen one back.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, Answer> _answers = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public LoopbackImageServer()
    {
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public int Requests;

    public LoopbackImageServer On(string path, Answer answer)
    {
        lock (_answers) _answers[path] = answer;
        return this;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener ends the wait with an exception, which
            // is the normal way out of this loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a slow answer does not keep other connections waiting and several
            // downloads can overlap.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPath(stream);
                Interlocked.Increment(ref Requests);
                Answer? a;
                lock (_answers) _answers.TryGetValue(path ?? "", out a);
                a ??= new Answer(404, "text/plain", Encoding.ASCII.GetBytes("not found"));
                if (a.DelayMs > 0) await Task.Delay(a.DelayMs, _stop.Token);
                var body = a.Body ?? Array.Empty<byte>();
                var head = new StringBuilder($"HTTP/1.1 {a.Status} {(a.Status == 200 ? "OK" : "Not Found")}\r\nContent-Type: {a.ContentType}\r\nConnection: close\r\n");
                // -1 stands for sending no Content-Length; the client then learns the end of the
                // body from the closed connection. A declared 50 MB with an empty Body promises
                // bytes that never come.
                long length = a.DeclaredLength ?? (a.StreamBytes > 0 ? -1 : body.Length);
                if (length >= 0) head.Append($"Content-Length: {length}\r\n");
                head.Append("\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token);
                if (a.StreamBytes > 0)
                {
                    var chunk = new byte[64 * 1024];
                    // The filler begins with the first four bytes of the PNG signature, so it does
                    // not give itself away as something other than a picture at its very start.
                    chunk[0] = 0x89; chunk[1] = 0x50; chunk[2] = 0x4E; chunk[3] = 0x47;
                    // Only whole chunks go out: 3 MB is 48 chunks of 64 KB, and a size in between
                    // is rounded up.
                    for (long sent = 0; sent < a.StreamBytes; sent += chunk.Length) await stream.WriteAsync(chunk, _stop.Token);
                }
                else if (a.TrickleMs > 0)
                    foreach (var b in body) // one byte at a time: the whole answer takes far longer than any deadline
                    {
                        await stream.WriteAsync(new[] { b }, _stop.Token);
                        await Task.Delay(a.TrickleMs, _stop.Token);
                    }
                else await stream.WriteAsync(body, _stop.Token);
            }
            catch (Exception) { /* the client went away or the server stopped */ }
        }
    }

    private static async Task<string?> ReadRequestPath(NetworkStream stream)
    {
        var buffer = new byte[8192];
        int filled = 0;
        // A request may arrive in pieces, so reading goes on until the blank line that ends the
        // headers. A client that closes early, or 8192 bytes without that line, gives null, which
        // Serve looks up as an empty path.
        while (filled < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(filled));
            if (n == 0) break;
            filled += n;
            var text = Encoding.ASCII.GetString(buffer, 0, filled);
            if (text.Contains("\r\n\r\n"))
            {
                // "GET /icon0.png HTTP/1.1" is split at its first two spaces, which leaves the
                // path in the second part.
                var parts = text.Split(' ', 3);
                return parts.Length >= 2 ? parts[1] : null;
            }
        }
        return null;
    }

    public void Dispose()
    {
        // Cancelling comes first so that the accept loop can end; it gets up to two seconds before
        // the token source it uses is disposed.
        _stop.Cancel();
        _listener.Stop();
        try { _loop.Wait(2000); } catch (AggregateException) { }
        _stop.Dispose();
    }

    /// <summary>An uncompressed-colour PNG of one colour, made here so the tests carry no picture files.</summary>
    public static byte[] Png(int width, int height, byte r, byte g, byte b)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte, 0 for none, followed by four bytes a pixel.
            // A 3 by 2 picture therefore has 2 * (1 + 12) = 26 raw bytes.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++) { raw.WriteByte(r); raw.WriteByte(g); raw.WriteByte(b); raw.WriteByte(255); }
        }
        var z = new MemoryStream();
        // The zlib stream writes its last block and checksum only when it is disposed, so this has
        // to finish before z is read; leaveOpen keeps z usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // The last three bytes stay 0: standard compression, standard filtering, no interlacing.
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, width); BigEndian(ihdr, 4, height);
        ihdr[8] = 8; ihdr[9] = 6; // 8-bit RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        // The length counts the data alone, while the checksum covers the type and the data.
        // Decoders reject a chunk that mixes these up.
        var len = new byte[4]; BigEndian(len, 0, data.Length); s.Write(len);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        var crc = new byte[4]; BigEndian(crc, 0, (int)Crc32(typed)); s.Write(crc);
    }

    private static uint Crc32(byte[] data)
    {
        // The standard CRC-32 worked out bit by bit, starting from all ones and inverted at the
        // end. The bare type "IEND" gives AE 42 60 82, the last four bytes of every picture made
        // here.
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }

    private static void BigEndian(byte[] a, int at, int v)
    {
        // Each cast keeps the low eight bits, highest byte first: 258 becomes 0, 0, 1, 2.
        a[at] = (byte)(v >> 24); a[at + 1] = (byte)(v >> 16); a[at + 2] = (byte)(v >> 8); a[at + 3] = (byte)v;
    }
}
