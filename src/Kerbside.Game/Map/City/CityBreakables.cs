/*
 * Places breakable bollards along the kerb, measured from the plan's street lights. Build makes
 * one set of meshes and paint, then calls Place for every third light. Place assembles a collider,
 * an intact look and a broken look, and hands all three to a DestroyableObject together with the
 * speed that breaks it. Nothing here switches between the two looks.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.VehicleEffects;

namespace Kerbside.Game.Map;

/// <summary>
/// Breakable kerbside bollards a car smashes through when it comes fast enough: one beside every few street
/// lights, along the kerb. They share one mesh and material each for the whole and broken looks.
/// </summary>
public static class CityBreakables
{
    public const int EveryNthLight = 3;
    public const float AlongKerb = 4f;
    public const float SpeedToDestroy = 4f;

    private static readonly Vector3 Size = new(0.28f, 1f, 0.28f);

    public static int Build(Transform parent, CityPlan plan)
    {
        var root = new GameObject("Breakables", parent) { Layer = CityLayers.Props };
        var looks = new Looks();
        var count = 0;
        // Starts at the first light, so seven lights give bollards at 0, 3 and 6, and an empty
        // plan gives none.
        for (var i = 0; i < plan.StreetLights.Count; i += EveryNthLight)
        {
            var light = plan.StreetLights[i];
            // Turning the light's yaw by 90° gives the direction across its facing: yaw 0 becomes
            // sin 1, cos 0, which moves the bollard 4 along +X.
            var along = (light.Yaw + 90f) * Mathf.Deg2Rad;
            var at = light.Position + new Vector3(MathF.Sin(along), 0f, MathF.Cos(along)) * AlongKerb;
            Place(root.Transform, at, looks);
            count++;
        }
        return count;
    }

    /// <summary>The meshes and material the bollards of one city share.</summary>
    public sealed class Looks
    {
        public readonly Mesh Whole = MeshBuilder.Cylinder(Size.X / 2f, Size.Y, 10, Vector3.UnitY);
        public readonly Mesh Piece = MeshBuilder.Box(new Vector3(Size.X, Size.Y * 0.5f, Size.Z));
        public readonly Material Paint = new("Bollard", new Color(0.95f, 0.55f, 0.1f, 1f));
    }

    /// <summary>One bollard standing at <paramref name="at"/>.</summary>
    public static DestroyableObject Place(Transform parent, Vector3 at, Looks looks)
    {
        var (whole, piece, paint) = (looks.Whole, looks.Piece, looks.Paint);
        var go = new GameObject("Bollard", parent) { Layer = CityLayers.Props };
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = Size;
        // Raised by half the height, so the box spans 0 to 1 above the object's origin and the
        // bollard's position is its foot.
        box.Center = new Vector3(0f, Size.Y / 2f, 0f);
        var intact = Look(go, "Whole", whole, paint, new Vector3(0f, Size.Y / 2f, 0f), Quaternion.Identity);
        var broken = new GameObject("Broken", go.Transform) { Layer = CityLayers.Props };
        Look(broken, "Stump", piece, paint, new Vector3(0f, Size.Y * 0.12f, 0f), Quaternion.Identity);
        // The quarter turn about Z lays the half-metre piece along X. It is lifted by half its
        // thickness, 0.14, which relies on Size.X and Size.Z being equal.
        Look(broken, "Top", piece, paint, new Vector3(0.35f, Size.Z / 2f, 0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        var target = go.AddComponent<DestroyableObject>();
        target._wholeObject = intact;
        target._destroyedObject = broken;
        target._collider = box;
        target._speedToDestroy = SpeedToDestroy;
        return target;
    }

    private static GameObject Look(GameObject parent, string name, Mesh mesh, Material material, Vector3 local, Quaternion rotation)
    {
        var go = new GameObject(name, parent.Transform) { Layer = CityLayers.Props };
        go.Transform.LocalPosition = local;
        go.Transform.LocalRotation = rotation;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }
}
