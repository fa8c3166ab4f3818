namespace Ridgeflip.Runtime;

/// <summary>The headless opener: keeps the addresses it was given, opens nothing.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = [];

    public IReadOnlyList<string> Opened => _opened;

    public void Open(string url) => _opened.Add(url);
}
