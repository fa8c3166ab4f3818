namespace Ridgeflip.Runtime;

/// <summary>Bit masks of layers (bit n stands for layer n).</summary>
public static class LayerMask
{
    public const int Everything = ~0;

    public const int Nothing = 0;

    /// <summary>The layer that ordinary ray casts leave out.</summary>
    public const string NoRayLayerName = "NoRay";

    public static int Of(params int[] layers)
    {
        int mask = 0;
        foreach (int l in layers)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(l);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(l, 31);
            mask |= 1 << l;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}

/// <summary>
/// The names of the 32 layers of a host. Layer 0 is "Default" and layer 2 "NoRay"; the others are given
/// names by the game or its content.
/// </summary>
public sealed class LayerNames
{
    private readonly string[] _names = new string[32];

    internal LayerNames()
    {
        for (int i = 0; i < 32; i++)
        {
            _names[i] = string.Empty;
        }
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = LayerMask.NoRayLayerName;
        _names[4] = "Water";
        _names[5] = "UI";
    }

    /// <summary>The layer of that name, or -1.</summary>
    public int NameToLayer(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0)
        {
            return -1;
        }
        return Array.IndexOf(_names, name);
    }

    /// <summary>The layer of that name; an unknown name is an error naming it.</summary>
    public int Require(string name)
    {
        int l = NameToLayer(name);
        return l >= 0 ? l : throw new ArgumentException($"No layer is named '{name}'.", nameof(name));
    }

    public string LayerToName(int layer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        return _names[layer];
    }

    /// <summary>Names a layer; a name may belong to one layer only.</summary>
    public void SetName(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        ArgumentNullException.ThrowIfNull(name);
        int existing = NameToLayer(name);
        if (existing >= 0 && existing != layer)
        {
            throw new ArgumentException($"Layer name '{name}' already belongs to layer {existing}.", nameof(name));
        }
        _names[layer] = name;
    }

    /// <summary>The mask of the named layers; unknown names are an error.</summary>
    public int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            mask |= 1 << Require(n);
        }
        return mask;
    }

    /// <summary>Every layer except the one named "NoRay" (when some layer has that name).</summary>
    public int DefaultRaycastMask
    {
        get
        {
            int noRay = NameToLayer(LayerMask.NoRayLayerName);
            return noRay < 0 ? LayerMask.Everything : ~(1 << noRay);
        }
    }
}
