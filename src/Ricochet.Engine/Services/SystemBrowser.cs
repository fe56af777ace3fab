using System.Diagnostics;
using Ricochet.Engine.Diagnostics;

namespace Ricochet.Engine.Services;

/// <summary>
/// The desktop browser: hands a checked http or https address to the desktop's opener (xdg-open on Linux, open on
/// macOS, the shell on Windows) as a single argument, never through a command line.
/// </summary>
public sealed class SystemBrowser(ILog log) : IBrowser
{
    public bool OpenUrl(string url)
    {
        if (!WebAddress.IsOpenable(url, out var uri))
        {
            log.Warning("[Browser] refused to open '" + url + "': only http and https addresses are opened");
            return false;
        }
        try
        {
            var start = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows())
            {
                start.FileName = uri.AbsoluteUri;
                start.UseShellExecute = true;
            }
            else
            {
                start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
                start.ArgumentList.Add(uri.AbsoluteUri);
            }
            using var process = Process.Start(start);
            return process != null || start.UseShellExecute;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning("[Browser] could not open " + uri.AbsoluteUri + ": " + e.Message);
            return false;
        }
    }
}
