using System.Runtime.InteropServices;
using Platform.Engine;

namespace App;

/// <summary>
/// SIGINT, SIGTERM and SIGHUP ask the game to quit, so the frame loop ends and the normal quit path
/// runs (the analytics batch is sent, the reminder posted at quit is kept). A second signal while
/// the game is quitting ends the process at once, as the signal would without this.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _received;

    public QuitSignals(ApplicationInfo app)
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            _registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (Interlocked.Increment(ref _received) == 1)
                {
                    context.Cancel = true;
                    app.Quit();
                }
            }));
        }
    }

    public void Dispose()
    {
        foreach (var r in _registrations)
        {
            r.Dispose();
        }
    }
}
