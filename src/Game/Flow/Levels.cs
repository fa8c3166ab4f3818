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
        var level = n switch
        {
            1 => lvl1,
            2 => lvl2,
            3 => lvl3,
            4 => lvl4,
            5 => lvl5,
            6 => lvl6,
            7 => lvl7,
            8 => lvl8,
            9 => lvl9,
            10 => lvl10,
            _ => null,
        };
        if (n is < 1 or > 10)
        {
            return;
        }
        Host.Log.Info(n.ToString(CultureInfo.InvariantCulture));
        if (level is null)
        {
            throw new InvalidOperationException($"Levels: lvl{n} is not set.");
        }
        level.SetActive(true);
    }
}
