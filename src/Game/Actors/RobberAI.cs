using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// The robber vehicle: counts every collision it takes in the shared record, and once more than 50 are counted each
/// bullet hit wrecks it (shows its second child, turns its body dynamic and throws it up). The wreck ends the chase:
/// it raises <see cref="StaticVariables.Score"/> to 2, and from then on the robber reports success 2 s later.
/// </summary>
/// <remarks>A path component of the scene moves it while its body is kinematic; the wreck stops that.</remarks>
public sealed class RobberAI : Component
{
    public const int CollisionsBeforeWreck = 50;

    /// <summary>Score value that ends the chase with success.</summary>
    public const int ChaseWon = 2;

    /// <summary>The health bar image; nothing reads it.</summary>
    public UiImage? health;

    protected override void OnUpdate()
    {
        if (StaticVariables.Score >= ChaseWon)
        {
            Schedule(nameof(Success), 2f);
        }
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        StaticVariables.collisioncount++;
        if (collision.SceneObject.CompareTag(ActorLayers.BulletTag) && StaticVariables.collisioncount > CollisionsBeforeWreck)
        {
            Transform.GetChild(1).SceneObject.SetActive(true);
            CarDestroy();
            StaticVariables.Score = Math.Max(StaticVariables.Score, ChaseWon);
        }
    }

    public void CarDestroy()
    {
        var body = GetComponent<Rigidbody>() ?? throw new InvalidOperationException($"'{Transform.Path}' has no Rigidbody.");
        body.IsKinematic = false;
        body.Mass = 10f;
        body.AddForce(Transform.Up * 1000f, ForceMode.Force);
    }

    public void Success()
    {
        Host.Store.SetInt(StoredKeys.LevelSuccess, 1);
        Host.Scenes.Load(SceneNames.GameOver);
    }
}
