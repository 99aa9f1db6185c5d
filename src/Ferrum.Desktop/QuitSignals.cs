using System.Runtime.InteropServices;

namespace Ferrum.Desktop;

/// <summary>
/// Turns an interrupt (Ctrl+C) or a termination request into a normal quit: the frame loop ends at its next
/// frame and everything is disposed as when the window closes, so the preferences are saved and the embedded
/// server stops.
/// </summary>
/// <remarks>The signal arrives on a runtime thread; the frame loop reads <see cref="Requested"/> on the main thread.</remarks>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = [];
    private volatile int signal;

    private QuitSignals()
    {
        foreach (var signal in (ReadOnlySpan<PosixSignal>)[PosixSignal.SIGINT, PosixSignal.SIGTERM])
        {
            registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
        }
    }

    /// <summary>The signal that asked for the quit, or none.</summary>
    public PosixSignal? Requested => signal == 0 ? null : (PosixSignal)signal;

    /// <summary>Starts listening; dispose to give the signals back to the runtime.</summary>
    public static QuitSignals Listen() => new();

    /// <inheritdoc/>
    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }

        registrations.Clear();
    }

    private void OnSignal(PosixSignalContext context)
    {
        // The runtime's own handling would end the process without the quit's clean-up.
        context.Cancel = true;
        Interlocked.CompareExchange(ref signal, (int)context.Signal, 0);
    }
}
