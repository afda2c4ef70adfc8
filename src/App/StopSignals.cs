using System.Runtime.InteropServices;

namespace App;

/// <summary>
/// While a recording is written, SIGTERM, SIGINT and SIGHUP end the run after the frame under way instead of killing
/// the process in the middle of a line: the run closes as it would at its end, and its exit code is 128 plus the
/// signal's number, as a shell reports a process the signal ended.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private static readonly (PosixSignal Signal, int Number)[] Handled = [(PosixSignal.SIGTERM, 15), (PosixSignal.SIGINT, 2), (PosixSignal.SIGHUP, 1)];

    private readonly List<PosixSignalRegistration> registrations = [];
    private volatile int received;

    public StopSignals(Action stop)
    {
        foreach (var (signal, number) in Handled)
        {
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                received = number;
                stop();
            }));
        }
    }

    /// <summary>The number of the signal that stopped the run; 0 while none came.</summary>
    public int Received => received;

    /// <summary>The run's exit code once it ended: <paramref name="exit"/>, or 128 plus the signal's number when one stopped it.</summary>
    public int ExitCode(int exit) => received == 0 ? exit : 128 + received;

    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
    }
}
