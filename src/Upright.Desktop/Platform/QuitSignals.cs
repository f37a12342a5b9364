using System.Runtime.InteropServices;

namespace Upright.Desktop;

/// <summary>
/// Turns SIGTERM and SIGINT into a quit request that the main loop honours at the end of a frame, so a signalled game
/// shuts down the way a closed window does (store closed, device released) instead of dying mid-write. A second
/// signal is not intercepted, so a game that cannot finish quitting can still be stopped the usual way.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile string? _received;

    public QuitSignals()
    {
        _registrations = new[]
        {
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => Receive(ctx, "SIGTERM")),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => Receive(ctx, "SIGINT")),
        };
    }

    /// <summary>Name of the first signal that asked to quit, or null.</summary>
    public string? Received => _received;

    private void Receive(PosixSignalContext ctx, string name)
    {
        // The first signal is left to the loop; a second one means the player gave up waiting, so it ends the process.
        if (_received != null) return;
        _received = name;
        ctx.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
