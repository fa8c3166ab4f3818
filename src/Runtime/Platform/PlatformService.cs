namespace Ridgeflip.Runtime;

/// <summary>Leaving the game: quitting, and opening an address outside it.</summary>
public sealed class PlatformService
{
    private readonly Log _log;
    private readonly PersistentStore _store;
    private readonly Action _quit;

    internal PlatformService(Log log, PersistentStore store, Action quit)
    {
        _log = log;
        _store = store;
        _quit = quit;
        Opener = new RecordingUrlOpener();
    }

    /// <summary>Where accepted addresses go; headless runs keep a <see cref="RecordingUrlOpener"/>.</summary>
    public IUrlOpener Opener { get; set; }

    /// <summary>Addresses refused so far, in order (for tests and the state dump).</summary>
    public IReadOnlyList<string> Refused => _refused;

    private readonly List<string> _refused = [];

    /// <summary>How often the window has lost the focus; the game pauses when this goes up.</summary>
    public int FocusLosses { get; private set; }

    /// <summary>The window lost the focus: counted, so the game can pause on its next update.</summary>
    public void ReportFocusLost() => FocusLosses++;

    /// <summary>Writes the store and asks the host to stop after this frame.</summary>
    public void Quit()
    {
        _store.Flush();
        _quit();
    }

    /// <summary>
    /// Opens an absolute http or https address; anything else (other schemes, white space, control
    /// characters, no host) is logged and refused. True when the address was handed over.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        string? fault = Check(url);
        if (fault is not null)
        {
            _refused.Add(url ?? string.Empty);
            _log.Warning($"Refused to open address {Quote(url)}: {fault}.");
            return false;
        }
        _log.Info($"Opening address '{url}'.");
        Opener.Open(url!);
        return true;
    }

    /// <summary>Null when the address may be opened, otherwise why not.</summary>
    public static string? Check(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return "the address is empty";
        }
        for (int i = 0; i < url.Length; i++)
        {
            char c = url[i];
            if (char.IsControl(c))
            {
                return $"control character U+{(int)c:X4} at position {i + 1}";
            }
            if (char.IsWhiteSpace(c) || c is '\u200B' or '\uFEFF')
            {
                return $"white space at position {i + 1}";
            }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return "not an absolute address";
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            return $"scheme '{uri.Scheme}' is not http or https";
        }
        if (!url.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase) || string.IsNullOrEmpty(uri.Host))
        {
            return "no host";
        }
        return null;
    }

    private static string Quote(string? url)
    {
        if (url is null)
        {
            return "(none)";
        }
        var sb = new System.Text.StringBuilder("'");
        foreach (char c in url)
        {
            sb.Append(char.IsControl(c) ? $"\\u{(int)c:X4}" : c.ToString());
        }
        return sb.Append('\'').ToString();
    }
}
