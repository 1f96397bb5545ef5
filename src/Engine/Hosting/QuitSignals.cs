using System.Runtime.InteropServices;

namespace Engine.Hosting;

/// <summary>Ctrl+C in the terminal and SIGTERM ask the application to quit, as closing its window does:
/// the host then lets pending writes and requests finish. A second signal ends the process at once.</summary>
public static class QuitSignals
{
    public static IDisposable Install(EngineRuntime runtime)
    {
        var asked = 0;
        void Handle(PosixSignalContext context)
        {
            if (Interlocked.Exchange(ref asked, 1) != 0) return;
            context.Cancel = true;
            runtime.MainLoop.Context.Post(_ => runtime.RequestQuit(), null);
        }
        var registrations = new List<IDisposable>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, Handle));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                Log.Warning("Signal " + signal + " not handled: " + e.Message);
            }
        }
        return new Registrations(registrations);
    }

    private sealed class Registrations(List<IDisposable> items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in items) r.Dispose();
            items.Clear();
        }
    }
}
