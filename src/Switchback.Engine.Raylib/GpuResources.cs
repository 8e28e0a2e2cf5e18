using System.Numerics;
using Raylib_cs;
using Switchback.Engine.Rendering;
using EngineMesh = Switchback.Engine.Rendering.Mesh;
using EngineTexture = Switchback.Engine.Rendering.Texture;
using EngineTexture2D = Switchback.Engine.Rendering.Texture2D;
using RlMesh = Raylib_cs.Mesh;
using Texture2D = Raylib_cs.Texture2D;

namespace Switchback.Engine.Raylib;

/// <summary>
/// GPU copies of the engine's meshes and textures. A mesh is uploaded once and updated in place
/// while its <see cref="EngineMesh.Version"/> moves; unchanged meshes are never touched again.
/// Copies unused for a while are freed, except those of meshes a renderer of the scene still
/// holds: a stretch of road out of sight comes back into view without being uploaded again.
/// </summary>
public sealed unsafe class GpuResources : IDisposable
{
    private const int EvictAfterFrames = 600;

    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshPart> _partScratch = [];
    private readonly List<MeshLodLevel> _lodScratch = [];
    private readonly MeshLod.Scratch _lodWork = new();

    private readonly List<EngineMesh> _meshEvict = [];
    private readonly HashSet<EngineMesh> _held = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _textureEvict = [];
    private int _frame;

    /// <summary>Mesh uploads (first or after growth) since start; tests and benchmarks read it.</summary>
    public int MeshUploads { get; private set; }

    /// <summary>In-place mesh updates since start.</summary>
    public int MeshUpdates { get; private set; }

    public int MeshCount => _meshes.Count;

    /// <summary>
    /// Advances the clock that decides which copies are unused; frees them now and then, keeping
    /// the meshes of <paramref name="renderers"/>.
    /// </summary>
    public void BeginFrame(IReadOnlyList<Renderer>? renderers = null)
    {
        _frame++;
        if (_frame % 120 != 0)
        {
            return;
        }

        _held.Clear();
        if (renderers is not null)
        {
            for (var i = 0; i < renderers.Count; i++)
            {
                if (renderers[i] is MeshRenderer { Mesh: { } held })
                {
                    _held.Add(held);
                }
            }
        }

        foreach (var (mesh, gpu) in _meshes)
        {
            if (_frame - gpu.LastUsed > EvictAfterFrames && !_held.Contains(mesh))
            {
                _meshEvict.Add(mesh);
            }
        }

        foreach (var m in _meshEvict)
        {
            _meshes[m].Unload();
            _meshes.Remove(m);
        }

        _meshEvict.Clear();
        _held.Clear();
        foreach (var (texture, gpu) in _textures)
        {
            if (texture.IsDestroyed || _frame - gpu.LastUsed > EvictAfterFrames)
            {
                _textureEvict.Add(texture);
            }
        }

        foreach (var t in _textureEvict)
        {
            _textures[t].Unload();
            _textures.Remove(t);
        }

        _textureEvict.Clear();
    }

    /// <summary>The drawable parts of a mesh, uploading or updating them when it changed.</summary>
    public GpuMesh? Mesh(EngineMesh mesh)
    {
        if (mesh.VertexCount == 0 || mesh.Triangles.Length == 0)
        {
            return null;
        }

        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            _meshes[mesh] = gpu;
        }

        gpu.LastUsed = _frame;
        if (gpu.Version != mesh.Version)
        {
            var changedSinceUpload = gpu.Parts.Count > 0;
            gpu.Version = mesh.Version;
            gpu.Invalid = !IndicesInRange(mesh);
            if (gpu.Invalid)
            {
                // Mid-edit (triangles set before vertices) or broken: GL must never read past the buffers.
                gpu.Unload();
                EngineContext.CurrentOrNull?.Log.Warning($"Mesh \"{mesh.Name}\" has triangles that refer past its {mesh.VertexCount} vertices: not drawn");
            }
            else
            {
                Sync(mesh, gpu, changedSinceUpload);
            }
        }

        return gpu.Invalid ? null : gpu;
    }

    private static bool IndicesInRange(EngineMesh mesh)
    {
        var count = (uint)mesh.VertexCount;
        foreach (var i in mesh.Triangles)
        {
            if ((uint)i >= count)
            {
                return false;
            }
        }

        return true;
    }

    private void Sync(EngineMesh mesh, GpuMesh gpu, bool changedSinceUpload)
    {
        var vertexCount = mesh.VertexCount;
        var indexCount = mesh.Triangles.Length;
        // Large and spread out, on its first upload: in parts, even if built to change (a lofted
        // road), which in a level it never does after it is first drawn. Cut now, at load, not
        // mid-play; one that changes after all is sent whole from then on.
        if (!changedSinceUpload && MeshSplitter.Clusters(mesh))
        {
            UploadClustered(mesh, gpu);
            return;
        }

        if (vertexCount <= MeshSplitter.MaxVertices)
        {
            // Changed after its first upload: keep it updatable, with room to grow.
            var dynamic = mesh.IsDynamic || changedSinceUpload;
            if (gpu.Parts.Count == 1 && gpu.Parts[0].Dynamic && gpu.Parts[0].VertexCapacity >= vertexCount && gpu.Parts[0].IndexCapacity >= indexCount)
            {
                var part = gpu.Parts[0];
                Fill(ref part.Mesh, mesh, null, vertexCount, null, indexCount);
                UpdateInPlace(part, vertexCount, indexCount);
                MeshUpdates++;
                return;
            }

            gpu.Unload();
            var vCap = dynamic ? Math.Min(MeshSplitter.MaxVertices, Math.Max(vertexCount + (vertexCount / 2), 64)) : vertexCount;
            var iCap = dynamic ? Math.Max(indexCount + (indexCount / 2), 192) / 3 * 3 : indexCount;
            var whole = Upload(mesh, null, vertexCount, null, indexCount, vCap, iCap, dynamic);
            if (!dynamic && indexCount >= MeshLod.MinTriangles * 3)
            {
                // A still prop (a tyre wall, a stand) seen from far along the road is worth coarser copies too.
                MeshSplitter.Split(mesh.Triangles, vertexCount, _partScratch);
                whole.Bounds = mesh.Bounds;
                AddLevels(mesh, _partScratch[0], whole);
            }

            gpu.Parts.Add(whole);
            MeshUploads++;
            return;
        }

        // Too many vertices for 16-bit indices: draw it in parts.
        gpu.Unload();
        var count = MeshSplitter.Split(mesh.Triangles, vertexCount, _partScratch);
        for (var i = 0; i < count; i++)
        {
            var p = _partScratch[i];
            gpu.Parts.Add(Upload(mesh, p.VertexMap, p.VertexCount, p.Indices, p.IndexCount, p.VertexCount, p.IndexCount, false));
        }

        MeshUploads++;
    }

    // Large and still (the land, a level's posts, trees and road): parts of nearby triangles,
    // so each pass sends only those in its view.
    private void UploadClustered(EngineMesh mesh, GpuMesh gpu)
    {
        gpu.Unload();
        var parts = MeshSplitter.SplitSpatially(mesh.Vertices, mesh.Triangles, _partScratch);
        for (var i = 0; i < parts; i++)
        {
            var p = _partScratch[i];
            var uploaded = Upload(mesh, p.VertexMap, p.VertexCount, p.Indices, p.IndexCount, p.VertexCount, p.IndexCount, false);
            uploaded.Bounds = p.Bounds;
            uploaded.Detail = p.Detail;
            AddLevels(mesh, p, uploaded);
            gpu.Parts.Add(uploaded);
        }

        gpu.Clustered = true;
        MeshUploads++;
    }

    private void AddLevels(EngineMesh mesh, MeshPart part, MeshPartGpu uploaded)
    {
        var levels = MeshLod.Build(mesh.Vertices, mesh.Normals, mesh.Colors, part, _lodScratch, _lodWork);
        for (var l = 0; l < levels; l++)
        {
            var level = _lodScratch[l];
            uploaded.Lods.Add(level.IndexCount == 0
                ? new MeshLodGpu(level.Cell, default)
                : new MeshLodGpu(level.Cell, UploadMesh(mesh, level.VertexMap, level.VertexCount, level.Indices, level.IndexCount, level.VertexCount, level.IndexCount, false, level.PositionMap)));
        }
    }

    private static MeshPartGpu Upload(EngineMesh mesh, int[]? map, int vertexCount, ushort[]? indices, int indexCount, int vCap, int iCap, bool dynamic) =>
        new() { Mesh = UploadMesh(mesh, map, vertexCount, indices, indexCount, vCap, iCap, dynamic, null), VertexCapacity = vCap, IndexCapacity = iCap, Dynamic = dynamic };

    private static RlMesh UploadMesh(EngineMesh mesh, int[]? map, int vertexCount, ushort[]? indices, int indexCount, int vCap, int iCap, bool dynamic, int[]? positionMap)
    {
        var rl = new RlMesh(vCap, iCap / 3);
        rl.AllocVertices();
        rl.AllocNormals();
        rl.AllocTexCoords();
        rl.AllocColors();
        rl.AllocIndices();
        Fill(ref rl, mesh, map, vertexCount, indices, indexCount, positionMap);
        Raylib_cs.Raylib.UploadMesh(ref rl, dynamic);
        rl.VertexCount = vertexCount;
        rl.TriangleCount = indexCount / 3;
        return rl;
    }

    private static void UpdateInPlace(MeshPartGpu part, int vertexCount, int indexCount)
    {
        var m = part.Mesh;
        Raylib_cs.Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexVertices, m.Vertices, vertexCount * 3 * sizeof(float), 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexTexCoords, m.TexCoords, vertexCount * 2 * sizeof(float), 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexNormals, m.Normals, vertexCount * 3 * sizeof(float), 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexColors, m.Colors, vertexCount * 4, 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexIndices, m.Indices, indexCount * sizeof(ushort), 0);
        part.Mesh.VertexCount = vertexCount;
        part.Mesh.TriangleCount = indexCount / 3;
    }

    // Copies the engine arrays (through the part's vertex map, when split) into raylib's buffers;
    // a coarser level takes its positions through a map of their own.
    private static void Fill(ref RlMesh rl, EngineMesh mesh, int[]? map, int vertexCount, ushort[]? indices, int indexCount, int[]? positionMap = null)
    {
        var src = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = mesh.Uv;
        var colors = mesh.Colors;
        var hasNormals = normals.Length == src.Length;
        var hasUv = uv.Length == src.Length;
        var hasColors = colors.Length == src.Length;
        var pos = rl.Vertices;
        var nrm = rl.Normals;
        var tex = rl.TexCoords;
        var col = rl.Colors;
        for (var i = 0; i < vertexCount; i++)
        {
            var s = map is null ? i : map[i];
            var v = src[positionMap is null ? s : positionMap[i]];
            pos[(i * 3) + 0] = v.X;
            pos[(i * 3) + 1] = v.Y;
            pos[(i * 3) + 2] = v.Z;
            var n = hasNormals ? normals[s] : Vec3.Up;
            nrm[(i * 3) + 0] = n.X;
            nrm[(i * 3) + 1] = n.Y;
            nrm[(i * 3) + 2] = n.Z;
            var t = hasUv ? uv[s] : Vec2.Zero;
            tex[(i * 2) + 0] = t.X;
            tex[(i * 2) + 1] = t.Y;
            if (hasColors)
            {
                var c = colors[s];
                col[(i * 4) + 0] = MeshMerger.ToByte(c.R);
                col[(i * 4) + 1] = MeshMerger.ToByte(c.G);
                col[(i * 4) + 2] = MeshMerger.ToByte(c.B);
                col[(i * 4) + 3] = MeshMerger.ToByte(c.A);
            }
            else
            {
                *(uint*)(col + (i * 4)) = 0xFFFFFFFFu;
            }
        }

        var dst = rl.Indices;
        if (indices is not null)
        {
            indices.AsSpan(0, indexCount).CopyTo(new Span<ushort>(dst, indexCount));
        }
        else
        {
            var tris = mesh.Triangles;
            for (var i = 0; i < indexCount; i++)
            {
                dst[i] = (ushort)tris[i];
            }
        }
    }

    /// <summary>The GPU texture for an engine texture (render textures: their colour image).</summary>
    public Texture2D? Texture(EngineTexture? texture)
    {
        if (texture is null || texture.IsDestroyed)
        {
            return null;
        }

        if (texture is RenderTexture rt)
        {
            return Target(rt)?.Texture;
        }

        var gpu = Entry(texture);
        var t2 = (EngineTexture2D)texture;
        if (gpu.Version != texture.Version || gpu.Texture.Id == 0)
        {
            if (gpu.Texture.Id != 0 && gpu.Texture.Width == t2.Width && gpu.Texture.Height == t2.Height)
            {
                fixed (byte* p = t2.RawPixels)
                {
                    Raylib_cs.Raylib.UpdateTexture(gpu.Texture, p);
                }
            }
            else
            {
                gpu.Unload();
                fixed (byte* p = t2.RawPixels)
                {
                    var image = new Image { Data = p, Width = t2.Width, Height = t2.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    gpu.Texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
                }
            }

            ApplySampling(gpu.Texture, texture);
            gpu.Version = texture.Version;
        }

        return gpu.Texture;
    }

    /// <summary>The render target behind an engine render texture, created or resized as needed.</summary>
    public RenderTexture2D? Target(RenderTexture texture)
    {
        if (texture.IsDestroyed)
        {
            return null;
        }

        var gpu = Entry(texture);
        if (gpu.Version != texture.Version || gpu.Target.Id == 0 || gpu.Target.Texture.Width != texture.Width || gpu.Target.Texture.Height != texture.Height)
        {
            gpu.Unload();
            gpu.Target = Raylib_cs.Raylib.LoadRenderTexture(texture.Width, texture.Height);
            ApplySampling(gpu.Target.Texture, texture);
            gpu.Version = texture.Version;
            texture.Create();
        }

        return gpu.Target;
    }

    /// <summary>Records the view and lens a pass drew into <paramref name="texture"/> with, for what samples it later.</summary>
    public void SetDrawnWith(RenderTexture texture, in Matrix4x4 view, in Matrix4x4 lens)
    {
        var gpu = Entry(texture);
        gpu.DrawnView = view;
        gpu.DrawnLens = lens;
        gpu.Drawn = true;
    }

    /// <summary>The view and lens <paramref name="texture"/> was last drawn with; false if it never was since its target was made.</summary>
    public bool TryGetDrawnWith(EngineTexture? texture, out Matrix4x4 view, out Matrix4x4 lens)
    {
        if (texture is RenderTexture && _textures.TryGetValue(texture, out var gpu) && gpu.Drawn && gpu.Target.Id != 0)
        {
            view = gpu.DrawnView;
            lens = gpu.DrawnLens;
            return true;
        }

        view = default;
        lens = default;
        return false;
    }

    /// <summary>
    /// The kept picture of what holds still for a mirror's <paramref name="texture"/>: a second
    /// target of its size, made on first use and freed with it; null if the target cannot be made.
    /// </summary>
    public StillPicture? Still(RenderTexture texture)
    {
        if (Target(texture) is not { } live)
        {
            return null;
        }

        var gpu = Entry(texture);
        gpu.Still ??= new StillPicture();
        var still = gpu.Still;
        if (still.Target.Id == 0 || still.Target.Texture.Width != live.Texture.Width || still.Target.Texture.Height != live.Texture.Height)
        {
            if (still.Target.Id != 0)
            {
                Raylib_cs.Raylib.UnloadRenderTexture(still.Target);
            }

            still.Target = Raylib_cs.Raylib.LoadRenderTexture(live.Texture.Width, live.Texture.Height);
            still.Frame = int.MinValue;
        }

        return still;
    }

    private GpuTexture Entry(EngineTexture texture)
    {
        if (!_textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture { Version = -1 };
            _textures[texture] = gpu;
        }

        gpu.LastUsed = _frame;
        return gpu;
    }

    private static void ApplySampling(Texture2D texture, EngineTexture source)
    {
        Raylib_cs.Raylib.SetTextureFilter(texture, source.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(texture, source.WrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values)
        {
            m.Unload();
        }

        foreach (var t in _textures.Values)
        {
            t.Unload();
        }

        _meshes.Clear();
        _textures.Clear();
    }

    public sealed class MeshPartGpu
    {
        public RlMesh Mesh;

        /// <summary>Around the part's vertices, in the mesh's space; culled by when the mesh has more than one part.</summary>
        public AxisBox Bounds;

        /// <summary>Size of the part's largest triangle, in the mesh's space.</summary>
        public float Detail;

        /// <summary>Coarser copies, finest first (of still meshes: their parts, or the whole from 128 triangles on).</summary>
        public List<MeshLodGpu> Lods { get; } = [];
        public int VertexCapacity;
        public int IndexCapacity;
        public bool Dynamic;
    }

    /// <summary>A mirror's picture of what holds still, and the view it was drawn from.</summary>
    public sealed class StillPicture
    {
        public RenderTexture2D Target;

        /// <summary>The frame it was drawn in; <see cref="int.MinValue"/> when it holds nothing yet.</summary>
        public int Frame = int.MinValue;

        /// <summary>Which frames of a cycle it is redrawn in, so two mirrors take turns.</summary>
        public int Phase = -1;

        public Mat4 View;
        public Mat4 Projection;
        public Vec3 Eye;
        public Vec3 Forward;
    }

    /// <summary>One coarser copy of a part: its cube size in the mesh's space, and no mesh when nothing of the part is left at it.</summary>
    public readonly record struct MeshLodGpu(float Cell, RlMesh Mesh);

    public sealed class GpuMesh
    {
        public int Version { get; internal set; } = -1;

        public List<MeshPartGpu> Parts { get; } = [];

        internal bool Invalid;

        /// <summary>Parts of nearby triangles, each with its bounds: a pass draws those in its view.</summary>
        public bool Clustered { get; internal set; }

        internal int LastUsed;

        internal void Unload()
        {
            foreach (var p in Parts)
            {
                Raylib_cs.Raylib.UnloadMesh(p.Mesh);
                foreach (var lod in p.Lods)
                {
                    if (lod.Mesh.VertexCount > 0)
                    {
                        Raylib_cs.Raylib.UnloadMesh(lod.Mesh);
                    }
                }
            }

            Parts.Clear();
            Clustered = false;
        }
    }

    private sealed class GpuTexture
    {
        public Texture2D Texture;
        public RenderTexture2D Target;
        public int Version;
        public int LastUsed;

        // The view and lens the target was last drawn with (a mirror's, sampled by its surface later).
        public Matrix4x4 DrawnView;
        public Matrix4x4 DrawnLens;
        public bool Drawn;

        public StillPicture? Still;

        public void Unload()
        {
            if (Texture.Id != 0)
            {
                Raylib_cs.Raylib.UnloadTexture(Texture);
                Texture = default;
            }

            if (Target.Id != 0)
            {
                Raylib_cs.Raylib.UnloadRenderTexture(Target);
                Target = default;
            }

            if (Still is { Target.Id: not 0 })
            {
                Raylib_cs.Raylib.UnloadRenderTexture(Still.Target);
                Still.Target = default;
            }

            Drawn = false;
        }
    }
}
