using System.Runtime.InteropServices;

namespace Ravelo.Desktop.Hosting;

/// <summary>
/// The process's signals as requests the loop takes at the end of a frame: an interrupt or a
/// termination asks for a clean close, a second copy started on the same data folder asks for this
/// window to come to the front.
/// </summary>
sealed class ProcessSignals : IDisposable
{
    public volatile bool closeRequested, showRequested;
    /// <summary>Whether a second copy's signal is heard, so that it may be told where to send it.</summary>
    public bool showHeard { get; private set; }
    readonly List<IDisposable> registrations = new();

    /// <summary>Starts listening until disposed.</summary>
    public ProcessSignals Listen()
    {
        Add(CloseOnSignal(PosixSignal.SIGINT));
        Add(CloseOnSignal(PosixSignal.SIGTERM));
        var show = ShowOnSignal();
        showHeard = show != null;
        Add(show);
        return this;
    }

    void Add(IDisposable registration)
    {
        if (registration != null) registrations.Add(registration);
    }

    /// <summary>A second copy started on the same data folder asks this one to bring its window to the front.</summary>
    IDisposable ShowOnSignal()
    {
        if (DataFolderLock.ShowSignal is not PosixSignal signal) return null;
        try
        {
            return PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                showRequested = true;
            });
        }
        catch (Exception e) when (e is PlatformNotSupportedException or IOException)
        {
            return null;
        }
    }

    /// <summary>Turns an interrupt or termination into a clean close at the end of the frame.</summary>
    IDisposable CloseOnSignal(PosixSignal signal)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                closeRequested = true;
            });
        }
        catch (PlatformNotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Stops listening, the last registered first.</summary>
    public void Dispose()
    {
        for (int i = registrations.Count - 1; i >= 0; i--) registrations[i].Dispose();
        registrations.Clear();
    }
}
