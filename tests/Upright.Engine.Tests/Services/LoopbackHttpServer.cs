/*
 * Runs a listener on a loopback port and passes each connection's stream, socket and request path
 * to the delegate given to the constructor. The constructor starts listening before it launches
 * the accept loop, so Address is usable as soon as the object exists. Connections are served in
 * their own tasks: the request head is read, Requests is raised, then the delegate replies, for
 * which Respond builds a complete message. Dispose cancels the token the loop waits on and stops
 * the listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Upright.Engine.Tests.Services;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 that answers every request with one scripted behaviour; it stops with the test.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers running side by side do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<NetworkStream, Socket, string, Task> _answer;

    public LoopbackHttpServer(Func<NetworkStream, Socket, string, Task> answer)
    {
        _answer = answer;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public Uri Address(string path = "/config.json") => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}");

    /// <summary>
    /// Raised through Interlocked because connections are served in parallel, and before the
    /// delegate runs, so a request whose answer fails still counts.
    /// </summary>
    public int Requests;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            // Cancellation and a stopped listener both arrive here as exceptions, which end the
            // loop.
            try { socket = await _listener.AcceptSocketAsync(_stop.Token); }
            catch { return; }
            _ = Task.Run(async () =>
            {
                // The outer using closes the socket, hence ownsSocket: false on the stream.
                using (socket)
                await using (var stream = new NetworkStream(socket, ownsSocket: false))
                {
                    try
                    {
                        var path = await ReadRequestPath(stream);
                        Interlocked.Increment(ref Requests);
                        await _answer(stream, socket, path);
                    }
                    catch (Exception) { /* the client went away */ }
                }
            });
        }
    }

    private static async Task<string> ReadRequestPath(NetworkStream stream)
    {
        var head = new StringBuilder();
        // Reading single bytes stops exactly after the blank line, so a request body stays in the
        // stream for the delegate.
        var buffer = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(buffer) == 1)
            head.Append((char)buffer[0]);
        // "GET /a HTTP/1.1" gives "/a"; a connection closed before sending anything gives "/".
        var first = head.ToString().Split("\r\n")[0].Split(' ');
        return first.Length > 1 ? first[1] : "/";
    }

    public static Task Respond(NetworkStream s, string status, string contentType, string body, string extraHeaders = "")
    {
        // Content-Length counts UTF-8 bytes, not characters. Text in extraHeaders must end with
        // its own line break, because the Connection header follows it directly.
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {status}\r\nContent-Type: {contentType}\r\nContent-Length: {bytes.Length}\r\n{extraHeaders}Connection: close\r\n\r\n";
        return s.WriteAsync(Encoding.ASCII.GetBytes(head).Concat(bytes).ToArray()).AsTask();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
