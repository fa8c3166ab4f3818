namespace Ridgeflip.Runtime;

/// <summary>Hands an address that passed <see cref="PlatformService.OpenUrl"/>'s checks to the outside world.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/> with the system's handler; the address is passed as one argument.</summary>
    void Open(string url);
}
