/*
 * Copies a mesh's vertex streams and triangles into Raylib meshes and keeps them in step with
 * their source. Sync is the way in: it compares the window generation and the mesh's two version
 * numbers, then does nothing, rewrites the streams through Refresh, or rebuilds through Build.
 * Build splits each submesh into chunks with their own vertex numbering, and MakeChunk allocates,
 * fills and uploads each one. Each chunk's Remap leads back to the source vertices, which lets
 * Fill serve both the first upload and later refreshes.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace Kerbside.Engine;

/// <summary>
/// The GPU copy of a <see cref="Mesh"/>: per submesh, one or more Raylib meshes of at most 65,535 vertices
/// (Raylib indexes with 16 bits). Positions and other streams are refreshed in place while the topology holds.
/// </summary>
internal sealed unsafe class GpuMesh
{
    /// <summary>
    /// With at most 65,535 vertices the highest local index is 65,534, which fits a ushort.
    /// </summary>
    internal const int MaxChunkVertices = 65535;

    internal struct Chunk
    {
        /// <summary>
        /// Holds the native stream pointers and, once uploaded, the GL buffer ids; copies of the
        /// struct share the same native memory.
        /// </summary>
        public RL.Mesh Mesh;
        /// <summary>Chunk vertex → source vertex.</summary>
        public int[] Remap;
    }

    public int Generation;
    public int Version = -1;
    public int TopologyVersion = -1;
    /// <summary>
    /// Indexed by the source's submesh number; a submesh without a usable triangle keeps an empty
    /// array.
    /// </summary>
    public Chunk[][] Submeshes = Array.Empty<Chunk[]>();

    /// <summary>Brings the GPU copy up to date; returns true when anything was sent.</summary>
    public static bool Sync(Mesh mesh, RenderModule module)
    {
        var gpu = mesh.Gpu;
        if (gpu != null && gpu.Generation != GameWindow.Generation)
        {
            // Made for a window that is gone; its buffers died with that context.
            gpu = null;
            mesh.Gpu = null;
        }
        if (gpu != null && gpu.Version == mesh.Version) return false;
        if (gpu == null || gpu.TopologyVersion != mesh.TopologyVersion)
        {
            // Must come before Build, which replaces Submeshes and with it the only record of the
            // old buffers. The object itself is reused.
            gpu?.Unload();
            gpu ??= new GpuMesh();
            gpu.Generation = GameWindow.Generation;
            gpu.Build(mesh);
            if (mesh.Gpu == null)
            {
                // Only a new copy gets here; one rebuilt in place is already attached and tracked.
                mesh.Gpu = gpu;
                module.TrackGpuMesh(mesh, gpu);
            }
        }
        else
        {
            gpu.Refresh(mesh);
        }
        // Recorded after the upload, so the next Sync with unchanged versions returns early.
        gpu.Version = mesh.Version;
        gpu.TopologyVersion = mesh.TopologyVersion;
        module.Stats.MeshUploads++;
        return true;
    }

    // Scratch of every build, kept between them (meshes are built on the render thread only); a build then allocates
    // just what the GPU copy keeps.
    private static int[] _map = Array.Empty<int>();
    private static readonly List<Chunk> _chunks = new();
    private static readonly List<int> _remap = new();
    private static readonly List<ushort> _indices = new();

    /// <summary>
    /// Numbers vertices per chunk in order of first use. Triangles (5,9,7) and (7,9,2) give remap
    /// 5,9,7,2 and indices 0,1,2,2,1,3. A vertex used in two chunks is stored in both.
    /// </summary>
    private void Build(Mesh mesh)
    {
        var count = mesh.SubMeshCount;
        Submeshes = new Chunk[count][];
        if (_map.Length < mesh.VertexCount) _map = new int[mesh.VertexCount];
        var map = _map;
        var vertices = mesh.VertexCount;
        var chunks = _chunks;
        var remap = _remap;
        var indices = _indices;
        for (var s = 0; s < count; s++)
        {
            chunks.Clear();
            Array.Fill(map, -1, 0, vertices);
            remap.Clear();
            indices.Clear();
            var tris = mesh.RawTriangles(s);
            // The bound drops one or two leftover indices that form no whole triangle.
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                // The unsigned cast turns a negative index into a huge one, so one comparison
                // rejects both ends of the range.
                if ((uint)a >= (uint)vertices || (uint)b >= (uint)vertices || (uint)c >= (uint)vertices) continue;
                // Checked before Local adds anything, so no triangle straddles two chunks. It
                // assumes three new vertices: at 65,532 the triangle still fits, at 65,533 the
                // chunk closes even if its corners are already there.
                if (remap.Count + 3 > MaxChunkVertices)
                {
                    chunks.Add(MakeChunk(mesh, remap, indices));
                    // Resets just the entries this chunk set, so the next chunk starts numbering
                    // from 0 again.
                    foreach (var v in remap) map[v] = -1;
                    remap.Clear();
                    indices.Clear();
                }
                indices.Add(Local(a));
                indices.Add(Local(b));
                indices.Add(Local(c));
            }
            if (indices.Count > 0) chunks.Add(MakeChunk(mesh, remap, indices));
            Submeshes[s] = chunks.ToArray();
        }

        ushort Local(int v)
        {
            if (map[v] < 0)
            {
                map[v] = remap.Count;
                remap.Add(v);
            }
            return (ushort)map[v];
        }
    }

    private static Chunk MakeChunk(Mesh mesh, List<int> remap, List<ushort> indices)
    {
        var rl = new RL.Mesh
        {
            VertexCount = remap.Count,
            TriangleCount = indices.Count / 3,
        };
        // Raylib's own allocator is needed because UnloadMesh frees these arrays with it.
        rl.Vertices = (float*)RL.Raylib.MemAlloc((uint)(remap.Count * 3 * sizeof(float)));
        rl.Normals = (float*)RL.Raylib.MemAlloc((uint)(remap.Count * 3 * sizeof(float)));
        rl.TexCoords = (float*)RL.Raylib.MemAlloc((uint)(remap.Count * 2 * sizeof(float)));
        rl.Colors = (byte*)RL.Raylib.MemAlloc((uint)(remap.Count * 4));
        rl.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(indices.Count * sizeof(ushort)));
        for (var i = 0; i < indices.Count; i++) rl.Indices[i] = indices[i];
        // ToArray takes a copy, since the scratch list is cleared for the next chunk.
        var chunk = new Chunk { Mesh = rl, Remap = remap.ToArray() };
        Fill(mesh, ref chunk);
        // Uploads through the chunk's own struct, because Raylib writes the buffer ids into it.
        // The flag asks for dynamic buffers, as Refresh rewrites them.
        RL.Raylib.UploadMesh(ref chunk.Mesh, true);
        return chunk;
    }

    private static void Fill(Mesh mesh, ref Chunk chunk)
    {
        var v = mesh.RawVertices;
        var n = mesh.RawNormals;
        var uv = mesh.RawUv;
        var c = mesh.RawColors;
        var rl = chunk.Mesh;
        var remap = chunk.Remap;
        // A stream whose length differs from the positions is ignored as a whole: normals become
        // straight up, texture coordinates zero and colours white.
        var hasN = n.Length == v.Length;
        var hasUv = uv.Length == v.Length;
        var hasC = c.Length == v.Length;
        for (var i = 0; i < remap.Length; i++)
        {
            var src = remap[i];
            var p = v[src];
            rl.Vertices[i * 3] = p.X;
            rl.Vertices[i * 3 + 1] = p.Y;
            rl.Vertices[i * 3 + 2] = p.Z;
            var nn = hasN ? n[src] : Vector3.UnitY;
            rl.Normals[i * 3] = nn.X;
            rl.Normals[i * 3 + 1] = nn.Y;
            rl.Normals[i * 3 + 2] = nn.Z;
            var t = hasUv ? uv[src] : Vector2.Zero;
            rl.TexCoords[i * 2] = t.X;
            rl.TexCoords[i * 2 + 1] = t.Y;
            var cc = hasC ? c[src] : new Color32(255, 255, 255, 255);
            rl.Colors[i * 4] = cc.R;
            rl.Colors[i * 4 + 1] = cc.G;
            rl.Colors[i * 4 + 2] = cc.B;
            rl.Colors[i * 4 + 3] = cc.A;
        }
    }

    /// <summary>
    /// Relies on unchanged topology: Remap and the indices stay as built, so only the four vertex
    /// streams are sent. The numbers 0 to 3 are Raylib's buffer slots for positions, texture
    /// coordinates, normals and colours.
    /// </summary>
    private void Refresh(Mesh mesh)
    {
        foreach (var sub in Submeshes)
            for (var i = 0; i < sub.Length; i++)
            {
                Fill(mesh, ref sub[i]);
                var rl = sub[i].Mesh;
                var n = rl.VertexCount;
                RL.Raylib.UpdateMeshBuffer(rl, 0, rl.Vertices, n * 3 * sizeof(float), 0);
                RL.Raylib.UpdateMeshBuffer(rl, 1, rl.TexCoords, n * 2 * sizeof(float), 0);
                RL.Raylib.UpdateMeshBuffer(rl, 2, rl.Normals, n * 3 * sizeof(float), 0);
                RL.Raylib.UpdateMeshBuffer(rl, 3, rl.Colors, n * 4, 0);
            }
    }

    public void Unload()
    {
        // Buffer ids mean something only in the context that made them; in a newer one the same
        // number could name another mesh's buffer.
        if (Generation == GameWindow.Generation && GameWindow.IsOpen)
            foreach (var sub in Submeshes)
                foreach (var chunk in sub)
                    RL.Raylib.UnloadMesh(chunk.Mesh);
        Submeshes = Array.Empty<Chunk[]>();
    }
}
