using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// The rider's trigger: any contact but a checkpoint, a coin or the start marker is a crash; the finish
/// marker wins the level; the start marker starts the helicopter.
/// </summary>
public sealed class BodyTrigger : RiderTriggerBase<BodyTrigger>
{
    public InGameUI ingame = null!;

    protected override void FindPanels() => ingame = BikeScene.RequireComponent<InGameUI>(Host, BikeScene.MobileButtons);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Name == "Start")
        {
            Host.Log.Frequent(LogLevel.Info, "insde heli");
            BikeScene.RequireComponent<AnimationPlayer>(Host, BikeScene.Helicopter).Enabled = true;
        }

        if (other.CompareTag("Finish") && !Motorcycle_Controller.crash)
        {
            Finish();
            return;
        }

        if (!IsHarmless(other) && other.SceneObject.Name != "Start" && !Motorcycle_Controller.crash)
        {
            RequestCrash();
            AdManager.instence!.ShowVideoAd();
            if (!finish)
            {
                // A desktop player has no other way on than the panel's revive, restart and home, so it shows there too.
                crashText.Enabled = true;
                ingame.failpanel.SetActive(true);
            }
        }
    }

    // The bike's own root, not the scene root: a moving platform carries the bike as its child.
    private Motorcycle_Controller RootController
        => GetComponentInParent<Motorcycle_Controller>()
           ?? throw new InvalidOperationException($"'{Transform.Path}' is on no bike with a Motorcycle_Controller.");

    private void Finish()
    {
        finish = true;
        Motorcycle_Controller.isControllable = false;
        var controller = RootController;
        controller.rearWheel.FreezeRotation = true;

        var store = Host.Store;
        int unlocked = store.GetInt("UnlockedLevels");
        if (unlocked == StaticVariables.LevelCounter)
        {
            store.SetInt("UnlockedLevels", unlocked + 1);
        }
        // A level won at the line earns what the results screen gives a won level.
        store.SetInt(StoredKeys.LevelSuccess, 1);

        winText.Enabled = true;
        AdManager.instence!.ShowVideoAd();
        nextLevel = true;
        winText.Text = "CONGRATULATIONS, YOU WON! \n YOUR SCORE IS: " + Decimal(Motorcycle_Controller.score)
            + "\n YOUR COINS ARE: \n" + Decimal(Motorcycle_Controller.coinCounter)
            + (controller.forMobile ? "\n\n TAP ON SCREEN FOR NEXT LEVEL" : "\n\n PRESS SPACE FOR NEXT LEVEL");
    }
}
