using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;

namespace Desktop;

/// <summary>Opens checked links with the system's handler; the link goes as one argument, never through a shell.</summary>
public sealed class DesktopPlatformServices : IPlatformServices
{
    public bool OpenUrl(Uri url)
    {
        ProcessStartInfo psi;
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows)) psi = new ProcessStartInfo(url.AbsoluteUri) { UseShellExecute = true };
        else
        {
            psi = new ProcessStartInfo(RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url.AbsoluteUri);
        }
        using var p = Process.Start(psi);
        return p != null;
    }
}
