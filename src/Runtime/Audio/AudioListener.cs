namespace Ridgeflip.Runtime;

/// <summary>
/// The ears of the scene, usually on the camera. The first enabled listener in creation order hears; with
/// none enabled, nothing is heard (sources still play, silently).
/// </summary>
[SingleInstance]
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => Host.Audio.AddListener(this);

    protected internal override void OnDisable() => Host.Audio.RemoveListener(this);
}
