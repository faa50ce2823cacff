using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Turns the first SIGINT or SIGTERM into a request for a clean quit (the frame loop ends, the
/// world quits and saves). A second signal of the same kind is left to end the process at once,
/// so a stuck run can still be stopped.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private readonly Action? _onSignal;
    private volatile string? _received;

    /// <param name="onSignal">Called on the signal's thread after the request is recorded (to wake a sleeping loop).</param>
    public QuitSignals(Action? onSignal = null)
    {
        _onSignal = onSignal;
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
        ];
    }

    /// <summary>The name of the signal that asked to quit ("SIGTERM"), or null.</summary>
    public string? Received => _received;

    private void Handle(PosixSignalContext context)
    {
        string name = context.Signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM";
        if (_received == name) return;
        context.Cancel = true;
        _received ??= name;
        _onSignal?.Invoke();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
