using System.Runtime.InteropServices;
using Korvane.Engine;

namespace Korvane.Client;

/// <summary>
/// Ctrl-C (SIGINT) and SIGTERM end the client: the frame loop stops after the frame under way and the process exits
/// with the shell's usual code for the signal, 128 plus its number. A client whose main thread does not get back to
/// the loop in time (a long blocking step) is ended anyway, so that a signal is never ignored.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    public const int InterruptExitCode = 130;
    public const int TerminateExitCode = 143;

    private static readonly TimeSpan Grace = TimeSpan.FromMilliseconds(900);

    private readonly PosixSignalRegistration[] _registrations;
    private Timer? _deadline;
    private int _exitCode;

    public QuitSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    /// <summary>Whether a signal asked the client to end.</summary>
    public bool Received => Volatile.Read(ref _exitCode) != 0;

    /// <summary>The exit code for the signal received; 0 when none was.</summary>
    public int ExitCode => Volatile.Read(ref _exitCode);

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in _registrations)
            registration.Dispose();
        _deadline?.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        // The client ends by itself: the runtime's default would end it at once, without closing the window.
        context.Cancel = true;
        int code = context.Signal == PosixSignal.SIGINT ? InterruptExitCode : TerminateExitCode;
        if (Interlocked.CompareExchange(ref _exitCode, code, 0) != 0)
            return;
        App.Quit(code);
        _deadline = new Timer(_ => Environment.Exit(code), null, Grace, Timeout.InfiniteTimeSpan);
    }
}
