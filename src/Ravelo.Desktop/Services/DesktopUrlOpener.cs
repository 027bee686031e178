using System.ComponentModel;
using System.Diagnostics;
using Ravelo.Engine;
using Ravelo.Platform;

namespace Ravelo.Desktop.Services;

/// <summary>
/// Opens web pages and e-mail addresses with the desktop's opener (<c>xdg-open</c>), started directly
/// with the address as its one argument, never through a shell. Only http, https and mailto addresses
/// are opened; a phone store's "market://details?id=…" address becomes the store's web page. Anything
/// else, and any failure to start the opener, is logged.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    const string StoreAddressPrefix = "market://details?id=";
    const string StoreWebPagePrefix = "https://play.google.com/store/apps/details?id=";

    readonly Log log;
    readonly Action<ProcessStartInfo> start;

    /// <param name="start">starts the opener; the program passes one that calls <see cref="Process.Start(ProcessStartInfo)"/></param>
    public DesktopUrlOpener(Log log, Action<ProcessStartInfo> start)
    {
        this.log = log;
        this.start = start;
    }

    public static void StartProcess(ProcessStartInfo info) => Process.Start(info)?.Dispose();

    public void OpenURL(string url)
    {
        string address = url ?? "";
        if (address.StartsWith(StoreAddressPrefix, StringComparison.Ordinal))
        {
            address = StoreWebPagePrefix + Uri.EscapeDataString(address[StoreAddressPrefix.Length..]);
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto))
        {
            log.Line("Not opening \"" + url + "\": only http, https and mailto addresses are opened");
            return;
        }
        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            start(info);
            log.Line("Opening " + uri.AbsoluteUri);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            log.Line("Cannot open " + uri.AbsoluteUri + " (" + e.Message + ")");
        }
    }
}
