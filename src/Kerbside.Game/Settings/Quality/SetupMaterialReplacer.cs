using Kerbside.Engine;

namespace Kerbside.Game.Settings;

/// <summary>A shared material and its look at each of the four quality levels.</summary>
public sealed class GlobalMaterialSet
{
    public string Name = "";
    public Material? Original;
    /// <summary>Indexed by <see cref="GraphicsQualityLevel"/>.</summary>
    public Material?[] Materials = new Material?[4];

    /// <summary>A set from whichever variants exist: a missing level takes the one below it (Low the original's look).</summary>
    public static GlobalMaterialSet Build(Material original, Material? low, Material? medium = null, Material? high = null, Material? veryHigh = null)
    {
        low ??= new Material(original);
        medium ??= low;
        high ??= medium;
        veryHigh ??= high;
        return new GlobalMaterialSet { Name = original.Name, Original = original, Materials = new[] { low, medium, high, veryHigh } };
    }
}

/// <summary>Design data: material sets swapped together.</summary>
public sealed class SetupMaterialReplace
{
    public string[] BasePaths = Array.Empty<string>();
    public List<GlobalMaterialSet> MaterialSets = new();
}

/// <summary>Makes each shared original look like its variant of the current level, in place, so every user follows.</summary>
public sealed class SetupMaterialReplacer : SetupQualityEffectBase
{
    public SetupMaterialReplace[] _setups = Array.Empty<SetupMaterialReplace>();

    protected override void Start() => UpdateQuality();

    public override void UpdateQuality()
    {
        var level = (int)Level;
        foreach (var setup in _setups)
        {
            if (setup == null) continue;
            foreach (var set in setup.MaterialSets)
            {
                var variant = (uint)level < (uint)set.Materials.Length ? set.Materials[level] : null;
                if (set.Original == null || variant == null) continue;
                set.Original.Shader = variant.Shader;
                set.Original.CopyPropertiesFrom(variant);
            }
        }
    }
}
