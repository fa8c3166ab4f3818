/*
 * Runs once at scene start, turning a stored number into one of ten object slots and activating
 * it; other slots are left untouched, so they must already be inactive.
 */
using System.Globalization;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>The level-objects screen: shows the object of the level named by the stored "Level".</summary>
public class Levels : Component
{
    public SceneObject? lvl1;
    public SceneObject? lvl2;
    public SceneObject? lvl3;
    public SceneObject? lvl4;
    public SceneObject? lvl5;
    public SceneObject? lvl6;
    public SceneObject? lvl7;
    public SceneObject? lvl8;
    public SceneObject? lvl9;
    public SceneObject? lvl10;

    protected override void OnStart()
    {
        int n = Host.Store.GetInt(StoredKeys.Level);
        // Any other number leaves the scene as it is instead of indexing outside the array.
        if (n is < 1 or > 10)
        {
            return;
        }
        Host.Log.Info(n.ToString(CultureInfo.InvariantCulture));
        SceneObject?[] levels = [lvl1, lvl2, lvl3, lvl4, lvl5, lvl6, lvl7, lvl8, lvl9, lvl10];
        // Levels count from 1, so 3 reads index 2, lvl3; an empty slot throws.
        var level = levels[n - 1] ?? throw new InvalidOperationException($"Levels: lvl{n} is not set.");
        level.SetActive(true);
    }
}
