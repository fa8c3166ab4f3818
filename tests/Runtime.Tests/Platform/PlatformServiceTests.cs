/*
 * Checks which addresses Platform.OpenUrl passes to the opener and which it refuses. The host's
 * opener records addresses, so the tests can read what was handed over without opening anything.
 */
namespace Ridgeflip.Runtime.Tests.Platform;

public sealed class PlatformServiceTests : IDisposable
{
    private readonly Host _host = new(new HostOptions { Seed = 1 });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The cast relies on a host created with these options using a recording opener; with another
    /// kind every test that reads it would throw.
    /// </summary>
    private RecordingUrlOpener Opener => (RecordingUrlOpener)_host.Platform.Opener;

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("https://example.org/a b")]
    [InlineData("https://example.org/\u0007")]
    [InlineData("https://example.org/\n")]
    [InlineData(" https://example.org/")]
    [InlineData("ftp://example.org/")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("example.org")]
    [InlineData("https:example.org")]
    [InlineData("")]
    public void Anything_but_a_clean_http_or_https_address_is_refused_and_logged(string url)
    {
        Assert.False(_host.Platform.OpenUrl(url));
        Assert.Empty(Opener.Opened);
        // The refused text is kept exactly as given, control characters and empty string included.
        Assert.Equal(url, Assert.Single(_host.Platform.Refused));
        Assert.True(_host.Log.Contains("Refused to open address", LogLevel.Warning));
    }

    [Theory]
    [InlineData("https://example.org/?a=1&b=2")]
    [InlineData("http://example.org")]
    [InlineData("https://example.org/path;x=1?q='quoted'&r=$HOME#frag")]
    public void A_clean_address_is_handed_over_whole(string url)
    {
        Assert.True(_host.Platform.OpenUrl(url));
        Assert.Equal(url, Assert.Single(Opener.Opened));
    }
}
