using System.Numerics;
using Ridgeflip.Game.Ads;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// The bike's gun, on the object "bulletspawner": while fire is held it clones a bullet on every physics step and
/// launches it along its forward axis; its first child, the muzzle effect, shows while firing. On the desktop the
/// F key and pad button 3 hold fire as the on-screen "Fire" button does.
/// </summary>
/// <remarks>
/// The rate of fire is the physics step rate (50 a second at the default step); <see cref="fireRate"/>,
/// <see cref="nextFire"/> and <see cref="fireup"/> are kept for content but the firing does not consult them.
/// Each bullet is removed <see cref="bulletLifetime"/> seconds after it left, so shots that hit nothing do not pile up.
/// </remarks>
public sealed class BulletSpawner : Component
{
    public const string ObjectName = "bulletspawner";

    public SceneObject bullet = null!;
    public float speed;
    public bool firedown;

    public float fireRate;
    public float nextFire;
    public bool fireup;

    /// <summary>Seconds a bullet lives when it hits nothing.</summary>
    public float bulletLifetime = 2f;

    private int _bulletLayer = -1;
    private bool _keysFiring;

    /// <summary>Bullets cloned since the gun started (tests and the state dump).</summary>
    public int BulletsFired { get; private set; }

    public void FireDown()
    {
        firedown = true;
        Transform.GetChild(0).SceneObject.SetActive(true);
    }

    public void FireUp()
    {
        firedown = false;
        Transform.GetChild(0).SceneObject.SetActive(false);
    }

    protected override void OnStart() => _bulletLayer = ActorLayers.EnsureBulletLayer(Host.Physics);

    protected override void OnUpdate()
    {
        var input = Host.Input;
        bool held = !AdNetworks.HoldsControls(Host) && input.GetAction(InputBindings.Fire);
        if (held && !_keysFiring)
        {
            _keysFiring = true;
            FireDown();
        }
        else if (!held && _keysFiring)
        {
            _keysFiring = false;
            FireUp();
        }
    }

    protected override void OnFixedUpdate()
    {
        if (!firedown)
        {
            return;
        }
        var clone = Instantiate(bullet, Transform.Position, Transform.Rotation);
        if (_bulletLayer >= 0)
        {
            ActorLayers.SetLayerRecursively(clone, _bulletLayer);
        }
        var body = clone.GetComponent<Rigidbody>() ?? throw new InvalidOperationException($"The bullet '{bullet.Name}' has no Rigidbody.");
        body.Velocity = clone.Transform.TransformDirection(new Vector3(0f, 0f, speed));
        BulletsFired++;
        if (bulletLifetime > 0f)
        {
            Destroy(clone, bulletLifetime);
        }
    }
}
