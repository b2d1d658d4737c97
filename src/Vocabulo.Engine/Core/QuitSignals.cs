using System.Runtime.InteropServices;

namespace Vocabulo.Engine;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP as a quit request: the running loop ends after its frame, the game shuts down
/// (and saves) as at a clean exit, and the process exits 0. A second signal of the same kind ends it at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private static volatile string? _requested;
    private readonly List<PosixSignalRegistration> _registrations = new();

    /// <summary>The signal that asked the process to quit, or null.</summary>
    public static string? Requested => _requested;

    private QuitSignals()
    {
        foreach (var (signal, name) in new[] { (PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGINT, "SIGINT"), (PosixSignal.SIGHUP, "SIGHUP") })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (_requested != null) return; // the second one: the default action ends the process
                    _requested = name;
                    context.Cancel = true;
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>Handles the three signals until disposed (the executable's run).</summary>
    public static QuitSignals Install() => new();

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
