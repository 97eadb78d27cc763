using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// One camera's draw lists: the mesh renderers it can see, split into the opaque pass (near to far) and the
/// transparent pass (far to near). Marks what it saw as visible, with or without a window.
/// </summary>
internal sealed class ViewCuller
{
    public MeshRenderer[] Opaque = new MeshRenderer[256];
    private float[] _opaqueDepth = new float[256];
    public int OpaqueCount;
    public MeshRenderer[] Transparent = new MeshRenderer[64];
    private float[] _transparentDepth = new float[64];
    public int TransparentCount;

    private int _stamp;

    /// <param name="pass">Counts rendered frames: groups look at their members once a pass, whatever the cameras.</param>
    /// <param name="lists">Build the sorted draw lists; without a window only visibility and the counts are wanted.</param>
    public void Cull(Camera cam, List<MeshRenderer> renderers, CullGroups groups, int pass, List<ParticleSystem> particles, ref RenderStats stats, bool lists = true)
    {
        var stamp = ++_stamp;
        cam.PrepareCulling();
        OpaqueCount = 0;
        TransparentCount = 0;
        var camPos = cam.Transform.Position;
        var frame = Time.FrameCount;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r._batch != null) continue;
            // A car wholly out of view culls its parts without looking at their meshes or world boxes, and a car
            // well inside it shows them so.
            var group = r._cullGroup;
            var side = group?.Side(cam, pass, stamp, groups) ?? CullSide.Across;
            if (side == CullSide.Hidden)
            {
                if (r._cullCounted) stats.CulledRenderers++;
                continue;
            }
            Mesh? mesh;
            if (side == CullSide.Seen)
            {
                if (!r._cullCounted) continue;
                mesh = r.CullMesh!;
            }
            else
            {
                mesh = r.DrawnMesh;
                if (mesh == null || mesh.VertexCount == 0) continue;
                if (group == null && !r.StillAlone() && groups.Join(r)?.Side(cam, pass, stamp, groups) == CullSide.Hidden)
                {
                    stats.CulledRenderers++;
                    continue;
                }
                if (!cam.SeesFromPlanes(r.Bounds, r.GameObject.Layer))
                {
                    stats.CulledRenderers++;
                    continue;
                }
            }
            r._visibleFrame = frame;
            stats.VisibleRenderers++;
            var subs = Math.Min(mesh.SubMeshCount, r.MaterialCount);
            stats.DrawCalls += subs;
            stats.Triangles += mesh.TriangleIndexCount / 3;
            if (!lists) continue;
            var bounds = r.Bounds;
            // A renderer with glass and paint goes into both passes; each draws its own submeshes.
            bool transparent = false, opaque = false;
            for (var s = 0; s < subs; s++)
            {
                if (r.RawMaterial(s)?.Shader == ShaderKind.Transparent) transparent = true;
                else opaque = true;
            }
            if (transparent)
            {
                if (TransparentCount == Transparent.Length)
                {
                    Array.Resize(ref Transparent, TransparentCount * 2);
                    Array.Resize(ref _transparentDepth, TransparentCount * 2);
                }
                Transparent[TransparentCount] = r;
                _transparentDepth[TransparentCount] = Vector3.DistanceSquared(bounds.Center, camPos);
                TransparentCount++;
            }
            if (opaque)
            {
                if (OpaqueCount == Opaque.Length)
                {
                    Array.Resize(ref Opaque, OpaqueCount * 2);
                    Array.Resize(ref _opaqueDepth, OpaqueCount * 2);
                }
                _opaqueDepth[OpaqueCount] = Vector3.DistanceSquared(bounds.ClosestPoint(camPos), camPos);
                Opaque[OpaqueCount++] = r;
            }
        }
        // Near to far lets the depth test skip hidden pixels (the software rasterizer pays for every shaded one).
        Array.Sort(_opaqueDepth, Opaque, 0, OpaqueCount);
        // Far to near so blending composes correctly.
        Array.Sort(_transparentDepth, Transparent, 0, TransparentCount);
        Array.Reverse(Transparent, 0, TransparentCount);
        foreach (var p in particles) stats.Particles += p.ParticleCount;
    }

    /// <summary>Lets go of the renderers of the last view.</summary>
    public void Clear()
    {
        Array.Clear(Opaque, 0, OpaqueCount);
        Array.Clear(Transparent, 0, TransparentCount);
    }
}
