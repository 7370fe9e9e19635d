namespace Engine;

/// <summary>A set of the 32 physics layers as a bit mask (bit n = layer n).</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int Value;

    public LayerMask(int value) { Value = value; }

    public static LayerMask Everything => new(-1);
    public static LayerMask Nothing => new(0);

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>True when <paramref name="layer"/> (0 to 31) is in the mask; false for any other number.</summary>
    public readonly bool Contains(int layer) => (uint)layer < 32u && (Value & (1 << layer)) != 0;

    public static LayerMask FromLayer(int layer)
    {
        Layers.Check(layer);
        return new LayerMask(1 << layer);
    }

    /// <summary>The mask of the named layers; names that are not registered are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = Layers.IndexOf(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>The layer registered under <paramref name="name"/>, or -1.</summary>
    public static int NameToLayer(string name) => Layers.IndexOf(name);

    /// <summary>The name of a layer, or "" when it has none.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32u ? Layers.GetName(layer) : "";

    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.Value == Value;
    public override readonly int GetHashCode() => Value;
    public override readonly string ToString() => "LayerMask(0x" + ((uint)Value).ToString("X8", System.Globalization.CultureInfo.InvariantCulture) + ")";
}

/// <summary>
/// Names of the physics layers. The names are game data: the game registers its own at start-up; the engine
/// names only its built-in layers ("Default" 0, "TransparentFX" 1, "Ignore Raycast" 2, "Water" 4, "UI" 5).
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    /// <summary>Colliders on this layer are skipped by queries that use the default mask.</summary>
    public const int IgnoreRaycast = 2;

    static readonly string[] s_Names = new string[Count];
    static readonly object s_Lock = new();

    static Layers() => ResetNames();

    /// <summary>Names a layer. A name may belong to one layer only; an empty name clears the layer's name.</summary>
    public static void SetName(int layer, string name)
    {
        Check(layer);
        ArgumentNullException.ThrowIfNull(name);
        lock (s_Lock)
        {
            if (name.Length > 0)
            {
                for (int i = 0; i < Count; i++)
                    if (i != layer && s_Names[i] == name)
                        throw new ArgumentException("layer name '" + name + "' already names layer " + i, nameof(name));
            }
            s_Names[layer] = name;
        }
    }

    public static string GetName(int layer)
    {
        Check(layer);
        lock (s_Lock) return s_Names[layer];
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int IndexOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (s_Lock)
        {
            for (int i = 0; i < Count; i++)
                if (s_Names[i] == name) return i;
        }
        return -1;
    }

    /// <summary>Forgets every name but the built-in ones (tests).</summary>
    public static void ResetNames()
    {
        lock (s_Lock)
        {
            Array.Fill(s_Names, "");
            s_Names[0] = "Default";
            s_Names[1] = "TransparentFX";
            s_Names[2] = "Ignore Raycast";
            s_Names[4] = "Water";
            s_Names[5] = "UI";
        }
    }

    internal static void Check(int layer)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), "layer must be 0 to 31");
    }
}
