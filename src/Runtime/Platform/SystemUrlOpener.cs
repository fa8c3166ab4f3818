using System.Diagnostics;

namespace Ridgeflip.Runtime;

/// <summary>
/// Opens an address with the desktop's default handler. The address goes to the handler program as a single
/// argument of its argument list, never through a shell, so characters such as '&amp;' or ';' mean nothing special.
/// </summary>
public sealed class SystemUrlOpener(Log log) : IUrlOpener
{
    public void Open(string url)
    {
        var (program, prefix) = HandlerProgram();
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in prefix)
        {
            info.ArgumentList.Add(a);
        }
        info.ArgumentList.Add(url);
        try
        {
            using var p = Process.Start(info);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Error($"Could not open '{url}': {program} failed ({ex.Message}).");
        }
    }

    private static (string Program, string[] Prefix) HandlerProgram()
    {
        if (OperatingSystem.IsWindows())
        {
            return ("rundll32", ["url.dll,FileProtocolHandler"]);
        }
        if (OperatingSystem.IsMacOS())
        {
            return ("open", []);
        }
        return ("xdg-open", []);
    }
}
