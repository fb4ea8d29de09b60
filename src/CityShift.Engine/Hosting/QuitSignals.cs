using System.Collections.Generic;
using System.Runtime.InteropServices;

namespace CityShift.Engine.Hosting;

/// <summary>
/// Turns SIGTERM, SIGHUP and SIGINT (a logout, a closed terminal, Ctrl+C) into an orderly quit: the
/// signal asks the runtime to quit, the host ends its frame loop, saves and returns, and the process
/// exits normally. The handler runs on a signal thread and only sets the request; when the game does
/// not finish within <see cref="Grace"/> the signal is left to end the process as it would have.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    /// <summary>How long a signal waits for the game to save and finish before it ends the process.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(5);

    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly ManualResetEventSlim _finished = new();
    private readonly Runtime _runtime;

    private QuitSignals(Runtime runtime) => _runtime = runtime;

    /// <summary>Starts listening for the quit signals on behalf of <paramref name="runtime"/>; dispose once the runtime has quit.</summary>
    public static QuitSignals Listen(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var signals = new QuitSignals(runtime);
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT })
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // This platform has no such signal; the others still count.
            }
        }

        return signals;
    }

    /// <summary>Stops listening and lets any signal waiting for the game to finish go on.</summary>
    public void Dispose()
    {
        _finished.Set();
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }

        _registrations.Clear();
    }

    private void OnSignal(PosixSignalContext context)
    {
        _runtime.RequestQuit(context.Signal.ToString());
        context.Cancel = _finished.Wait(Grace);
    }
}
