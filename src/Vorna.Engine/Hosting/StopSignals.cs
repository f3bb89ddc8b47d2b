using System.Runtime.InteropServices;

namespace Vorna.Engine.Hosting;

/// <summary>
/// Turns SIGTERM (a service manager stopping the program) and SIGINT (Ctrl+C) into a request to stop: the
/// program's loop sees <see cref="Token"/> cancelled and shuts the world down cleanly instead of the
/// process ending on the spot. Registered while this object lives.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly PosixSignalRegistration[] _registrations;

    public StopSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Request),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Request),
        ];
    }

    /// <summary>Cancelled once a stop signal has arrived (on the signal's thread; loops poll it).</summary>
    public CancellationToken Token => _stop.Token;

    private void Request(PosixSignalContext context)
    {
        context.Cancel = true;
        _stop.Cancel();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _stop.Dispose();
    }
}
