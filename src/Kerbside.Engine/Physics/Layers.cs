namespace Kerbside.Engine;

/// <summary>The 32 physics layers by name. Index 8 is the obstacle layer the AI's forward probe looks for.</summary>
public static class Layers
{
    public const int Default = 0, TransparentFX = 1, IgnoreRaycast = 2, Water = 4, UI = 5;
    public const int Obstacle = 8, Player = 9, Road = 10, Grass = 11, Sand = 12, Dirt = 13;

    private static readonly string[] Names = new string[32];

    static Layers() => ResetNames();

    internal static void ResetNames()
    {
        Array.Fill(Names, "");
        Names[Default] = "Default";
        Names[TransparentFX] = "TransparentFX";
        Names[IgnoreRaycast] = "Ignore Raycast";
        Names[Water] = "Water";
        Names[UI] = "UI";
        Names[Obstacle] = "Obstacle";
        Names[Player] = "Player";
        Names[Road] = "Road";
        Names[Grass] = "Grass";
        Names[Sand] = "Sand";
        Names[Dirt] = "Dirt";
    }

    /// <summary>Index of a named layer, or −1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (var i = 0; i < Names.Length; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>Name of a layer, or "" for an unnamed or out-of-range index.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    /// <summary>Names a layer (design data can add its own surface layers).</summary>
    public static void SetName(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        Names[layer] = name ?? "";
    }

    /// <summary>Mask with the bits of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }
}

/// <summary>A set of layers as bits (layer n is bit 1 &lt;&lt; n).</summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    public readonly int Value;
    public LayerMask(int value) => Value = value;

    public static readonly LayerMask All = new(~0);
    public static readonly LayerMask None = new(0);

    public bool Contains(int layer) => layer is >= 0 and < 32 && (Value & (1 << layer)) != 0;
    public static LayerMask GetMask(params string[] names) => new(Layers.GetMask(names));
    public static int NameToLayer(string name) => Layers.NameToLayer(name);
    public static string LayerToName(int layer) => Layers.LayerToName(layer);

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);
    public bool Equals(LayerMask other) => Value == other.Value;
    public override bool Equals(object? obj) => obj is LayerMask m && m.Value == Value;
    public override int GetHashCode() => Value;
    public override string ToString() => $"LayerMask(0x{Value:X8})";
}
