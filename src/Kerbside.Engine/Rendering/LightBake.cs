using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// Sun and ambient light reckoned once per vertex and multiplied into the vertex colours, for scenery that never
/// moves: the lit shader's own sum (ambient + sun colour × the facing toward the sun), so a baked mesh drawn with
/// <see cref="ShaderKind.Baked"/> looks as the lit one does without point and spot lights.
/// </summary>
public static class LightBake
{
    /// <summary>
    /// Baked colours are stored at 1/Headroom of their worth and scaled back up by the shader, so light brighter
    /// than white (ambient plus a strong sun) still multiplies with the material colour as the lit shader's does.
    /// </summary>
    public const float Headroom = 2f;

    /// <summary>What the lit shader takes for the sun: the first active directional light.</summary>
    public static Light? FindSun(IReadOnlyList<Light> lights)
    {
        for (var i = 0; i < lights.Count; i++)
            if (lights[i].Type == LightType.Directional && lights[i].IsActiveAndEnabled) return lights[i];
        return null;
    }

    /// <summary>Direction and colour × intensity of <paramref name="sun"/>; without one, a soft light from above.</summary>
    public static (Vector3 Direction, Vector3 Color) SunOf(Light? sun)
    {
        if (sun == null) return (RenderSettings.DefaultSunDirection, new Vector3(0.9f));
        var c = sun.Color;
        return (sun.Direction, new Vector3(c.R, c.G, c.B) * sun.Intensity);
    }

    /// <summary>The light falling on a surface facing <paramref name="normal"/> (world space, unit length).</summary>
    public static Vector3 LightAt(Vector3 normal, Vector3 sunDirection, Vector3 sunColor, Vector3 ambient) =>
        ambient + sunColor * MathF.Max(Vector3.Dot(normal, -sunDirection), 0f);

    /// <summary>The sun and ambient as they stand now in the current render module.</summary>
    public static Sky Current()
    {
        var (dir, color) = SunOf(FindSun(RenderModule.Current.Lights));
        var a = RenderSettings.AmbientLight;
        return new Sky(dir, color, new Vector3(a.R, a.G, a.B));
    }

    /// <summary>
    /// Multiplies each vertex colour of <paramref name="mesh"/> (white where it has none) by the light on its
    /// normal, the mesh drawn at <paramref name="localToWorld"/>; alpha stays. Stored at 1/<see cref="Headroom"/>.
    /// </summary>
    public static void Bake(Mesh mesh, Matrix4x4 localToWorld, Sky sky)
    {
        var normals = mesh.NormalData;
        var colors = mesh.ColorData;
        var baked = new Color32[mesh.VertexCount];
        // Normals go through the inverse transpose, as the lit shader's normal matrix does.
        var normalMatrix = Matrix4x4.Invert(localToWorld, out var inverse) ? Matrix4x4.Transpose(inverse) : localToWorld;
        for (var i = 0; i < baked.Length; i++)
        {
            var n = i < normals.Length ? Vector3.TransformNormal(normals[i], normalMatrix) : Vector3.UnitY;
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            var light = LightAt(n, sky.SunDirection, sky.SunColor, sky.Ambient) / Headroom;
            var c = i < colors.Length ? colors[i] : new Color32(255, 255, 255, 255);
            baked[i] = new Color32(Scale(c.R, light.X), Scale(c.G, light.Y), Scale(c.B, light.Z), c.A);
        }
        mesh.SetColors(baked);
    }

    private static byte Scale(byte channel, float by) => (byte)Math.Clamp(MathF.Round(channel * by), 0f, 255f);

    /// <summary>The light a bake was made under.</summary>
    public readonly record struct Sky(Vector3 SunDirection, Vector3 SunColor, Vector3 Ambient);
}
