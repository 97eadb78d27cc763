using System.Numerics;
using System.Text.Json.Serialization;
using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Vehicle;

/// <summary>Grip, sounds and effects of the ground on one physics layer.</summary>
[Serializable]
public sealed class SurfaceConfig
{
    /// <summary>Name for logs and tools ("Asphalt", "Kerb", ...).</summary>
    public string Caption = "";
    /// <summary>Effect template of a wheel rolling on this surface.</summary>
    public string? IdleVFX;
    /// <summary>Effect template of a wheel sliding on it.</summary>
    public string? SlipVFX;
    public string? IdleSFX;
    public string? SlipSFX;
    /// <summary>Physics layer this record describes; set from <see cref="LayerName"/> when the table loads.</summary>
    public int Layer;
    /// <summary>Layer by name in data files; a name no layer has yet is given the record's <see cref="Layer"/> number.</summary>
    public string? LayerName;
    /// <summary>Grip multiplier of the surface.</summary>
    public float Stiffness = 1f;
    /// <summary>Rolling resistance as a share of the wheel's load: soft ground slows a rolling car.</summary>
    public float RollingDrag = 0.015f;
    public bool TemperatureDependent;
    public bool VelocityDependent;

    public override string ToString() => $"{Caption} (layer {Layer}, grip {Stiffness})";
}

/// <summary>The surface table as stored in the resources.</summary>
public sealed class SurfaceTable
{
    public const string ResourcePath = "Vehicle/Surfaces";

    /// <summary>Caption of the record used where no layer matches.</summary>
    public string Default = "";
    public SurfaceConfig[] Surfaces = [];

    /// <summary>Resolves layer names; unnamed layers take the record's number and its name.</summary>
    public void ResolveLayers()
    {
        foreach (var s in Surfaces)
        {
            if (string.IsNullOrEmpty(s.LayerName)) continue;
            var layer = Layers.NameToLayer(s.LayerName);
            if (layer < 0 && s.Layer > 0 && string.IsNullOrEmpty(Layers.LayerToName(s.Layer)))
            {
                Layers.SetName(s.Layer, s.LayerName);
                layer = s.Layer;
            }
            if (layer >= 0) s.Layer = layer;
            else Log.Error($"[SurfaceTable::ResolveLayers] no layer for surface '{s.Caption}' ({s.LayerName})");
        }
    }

    public SurfaceConfig? DefaultConfig
    {
        get
        {
            foreach (var s in Surfaces)
                if (s.Caption == Default) return s;
            return Surfaces.Length > 0 ? Surfaces[0] : null;
        }
    }

    /// <summary>The table from its data file with its faults logged; null (plain grip everywhere) when it cannot be used.</summary>
    public static SurfaceTable? Load()
    {
        var report = new ContentReport();
        var table = Read(Resources.ContentRoot, report);
        report.Log("SurfaceTable::Load");
        table?.ResolveLayers();
        return table;
    }

    /// <summary>
    /// Reads and checks the table: a record with a fault is left out, an unknown default falls back to the
    /// first record, and a table with no usable record is refused (null).
    /// </summary>
    public static SurfaceTable? Read(string root, ContentReport report)
    {
        var check = report.For(ResourcePath + ".json");
        var table = ContentFile.ReadJson<SurfaceTable>(root, ResourcePath, check);
        if (table == null)
        {
            check.Fault("document", "no surface table; every ground has plain grip");
            return null;
        }
        var kept = new List<SurfaceConfig>();
        var captions = new HashSet<string>(StringComparer.Ordinal);
        var records = table.Surfaces ?? [];
        for (var i = 0; i < records.Length; i++)
        {
            var s = records[i];
            var entry = $"Surfaces[{FileCheck.I(i)}]";
            var own = new ContentReport();
            var c = own.For(check.File);
            if (s == null) c.Fault(entry, "missing");
            else
            {
                entry += $" '{s.Caption}'";
                if (string.IsNullOrWhiteSpace(s.Caption)) c.Fault(entry + ".Caption", "empty");
                else if (!captions.Add(s.Caption)) c.Fault(entry + ".Caption", "is used by an earlier surface");
                if (string.IsNullOrWhiteSpace(s.LayerName)) c.Fault(entry + ".LayerName", "empty");
                c.Range(entry + ".Layer", s.Layer, 0, 31);
                c.Range(entry + ".Stiffness", s.Stiffness, 0.05f, 3f);
                c.Range(entry + ".RollingDrag", s.RollingDrag, 0f, 2f);
            }
            if (own.IsClean) kept.Add(s!);
            else report.AddAll(own, "; the surface is left out");
        }
        if (kept.Count == 0)
        {
            check.Fault("Surfaces", "no usable surface; every ground has plain grip");
            return null;
        }
        table.Surfaces = kept.ToArray();
        if (!captions.Contains(table.Default) || kept.All(s => s.Caption != table.Default))
        {
            check.Fault("Default", $"'{table.Default}' names no surface; '{kept[0].Caption}' is used");
            table.Default = kept[0].Caption;
        }
        return table;
    }
}

/// <summary>Maps the physics layer of the ground under a wheel to its surface record.</summary>
public sealed class SurfaceDetector : Singleton<SurfaceDetector>
{
    /// <summary>Used when no surface detector is in the scene: plain grip, no effects.</summary>
    public static readonly SurfaceConfig Fallback = new() { Caption = "Default", Stiffness = 1f };

    public SurfaceConfig? DefaultConfig;
    public SurfaceConfig[] _configs = [];
    private Dictionary<int, SurfaceConfig> _configsDict = new();

    protected override void AwakeSingleton() => _configsDict = BuildMap(_configs);

    /// <summary>Every record under its layer in table order; a second record for a layer is reported and left out.</summary>
    public static Dictionary<int, SurfaceConfig> BuildMap(SurfaceConfig[] configs)
    {
        var map = new Dictionary<int, SurfaceConfig>(configs.Length);
        foreach (var c in configs)
        {
            if (c == null) continue;
            if (!map.TryAdd(c.Layer, c))
                Log.Error($"[SurfaceDetector::Awake] two surfaces for layer {c.Layer} ({Layers.LayerToName(c.Layer)}): keeping '{map[c.Layer].Caption}', ignoring '{c.Caption}'");
        }
        return map;
    }

    public SurfaceConfig GetConfig(int layer) =>
        _configsDict.TryGetValue(layer, out var c) ? c : DefaultConfig ?? Fallback;

    /// <summary>The scene's surface for a layer, or the fallback when the scene has no detector.</summary>
    public static SurfaceConfig ConfigFor(int layer)
    {
        var d = Instance;
        return d != null && d.IsAlive ? d.GetConfig(layer) : Fallback;
    }

    /// <summary>Every record of the scene's detector, none without one (effects make their parts for each up front).</summary>
    public static IReadOnlyList<SurfaceConfig> SceneConfigs
    {
        get
        {
            var d = Instance;
            return d != null && d.IsAlive ? d._configs : [];
        }
    }

    public static SurfaceConfig CurrentDefault
    {
        get
        {
            var d = Instance;
            return d != null && d.IsAlive ? d.DefaultConfig ?? Fallback : Fallback;
        }
    }

    /// <summary>Puts a detector with the stored surface table on a new scene object.</summary>
    public static SurfaceDetector CreateFromTable(SurfaceTable? table = null)
    {
        table ??= SurfaceTable.Load() ?? new SurfaceTable();
        SurfaceDetector d;
        using (CreationBatch.Begin())
        {
            d = new GameObject("SurfaceDetector").AddComponent<SurfaceDetector>();
            d._configs = table.Surfaces;
            d.DefaultConfig = table.DefaultConfig;
        }
        return d;
    }
}
