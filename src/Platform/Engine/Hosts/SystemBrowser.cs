using System.Diagnostics;

namespace Platform.Engine.Hosts;

/// <summary>
/// Opens a web page in the desktop's browser: xdg-open on Linux, open on macOS, the shell's
/// handler for the address on Windows. The address is one argument, with no command shell that
/// could read it as commands.
/// </summary>
public static class SystemBrowser
{
    public static void Open(Uri url)
    {
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows())
        {
            info = new ProcessStartInfo(url.AbsoluteUri) { UseShellExecute = true };
        }
        else
        {
            info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            info.ArgumentList.Add(url.AbsoluteUri);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("the browser did not start");
    }
}
