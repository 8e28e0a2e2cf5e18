using System.Numerics;
using Raylib_cs;
using Switchback.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Switchback.Engine.Raylib;

/// <summary>
/// The sun's shadow: one depth map drawn from the directional light with an orthographic view
/// over a square ahead of the camera, then sampled with 3x3 PCF by the lit shader. The square
/// moves in whole texels so shadow edges do not crawl as the camera moves.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    // Depth of the light's box: casters up to half of it above the focus still cast.
    private const float Depth = 160f;

    private readonly RlShader _depthShader;
    private readonly RlShader _depthInstancedShader;
    private RlMaterial _depthMaterial;
    private RlMaterial _depthInstanced;
    private readonly List<Renderer> _casters = [];
    private readonly InstanceBatcher _batcher = new();
    private readonly MergedBatches _merged = new();
    private Matrix4x4[] _instances = new Matrix4x4[64];
    private RenderTexture2D _target;
    private int _size;

    public ShadowMap()
    {
        _depthShader = Rl.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthMaterial = Rl.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
        _depthInstancedShader = RaylibRenderer.LoadInstanced(Shaders.DepthVertexInstanced, Shaders.DepthFragment);
        _depthInstanced = Rl.LoadMaterialDefault();
        _depthInstanced.Shader = _depthInstancedShader;
    }

    /// <summary>World to the light's clip space, for the lit shader (raylib layout).</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    public uint DepthTexture => _target.Depth.Id;

    /// <summary>World size of one texel, for the normal offset that keeps lit faces free of acne.</summary>
    public float TexelWorld { get; private set; }

    /// <summary>Casters drawn into the map last time.</summary>
    public int Casters { get; private set; }

    /// <summary>
    /// Draws the casters among <paramref name="visible"/> into the map; false when there is
    /// nothing to shadow (no sun, shadows off, or the map could not be made).
    /// </summary>
    public bool Render(RenderModule module, Light sun, Camera camera, IReadOnlyList<Renderer> visible, GpuResources gpu, bool instancing, bool merging, ref int drawCalls)
    {
        var size = Math.Clamp(module.ShadowMapSize, 256, 4096);
        if (!Ensure(size))
            return false;

        // A square of the shadow distance, centred half of it ahead of the camera on the ground plane.
        var extent = module.ShadowDistance;
        var eye = camera.CameraToWorldMatrix.MultiplyPoint3x4(Vec3.Zero);
        var forward = camera.CameraToWorldMatrix.MultiplyVector(Vec3.Forward);
        forward.Y = 0f;
        var focus = eye + (forward.SqrMagnitude > 1e-6f ? forward.Normalized * (extent * 0.4f) : Vec3.Zero);

        var dir = sun.Transform.Forward.Normalized;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vec3.Forward : Vec3.Up;
        var lightView = Raymath.MatrixLookAt(Convert.ToRaylib(focus - (dir * (Depth * 0.5f))), Convert.ToRaylib(focus), Convert.ToRaylib(up));

        // Snap the focus to whole texels in the light's view.
        TexelWorld = extent / size;
        var f = Raymath.Vector3Transform(Convert.ToRaylib(focus), lightView);
        var snap = new Vector3(f.X - (MathF.Floor(f.X / TexelWorld) * TexelWorld), f.Y - (MathF.Floor(f.Y / TexelWorld) * TexelWorld), 0f);
        lightView = Raymath.MatrixMultiply(lightView, Raymath.MatrixTranslate(-snap.X, -snap.Y, 0f));
        var half = extent * 0.5f;
        var projection = Raymath.MatrixOrtho(-half, half, -half, half, 0.1f, Depth);
        LightViewProjection = Raymath.MatrixMultiply(lightView, projection);

        Rl.BeginTextureMode(_target);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        Rl.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Orthographic));
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(lightView);

        // Both faces cast, so open meshes (rails, signs) shadow too; the bias keeps faces clean.
        Rlgl.DisableBackfaceCulling();
        var area = AxisBox.FromCenterExtents(focus, new Vec3(half * 1.5f, Depth * 0.5f, half * 1.5f));
        _casters.Clear();
        _casters.EnsureCapacity(module.Renderers.Count);
        _batcher.Reserve(module.Renderers.Count);
        for (var i = 0; i < visible.Count; i++)
        {
            var r = visible[i];
            if (r is MeshRenderer { CastShadows: true, Mesh: not null } mr && Opaque(mr) && r.WorldBounds.Intersects(area))
                _casters.Add(r);
        }

        Casters = _casters.Count;

        // Copies of one mesh (coins, crates) cast in one call, instanced or merged.
        _batcher.Build(_casters, depthOnly: true, grouping: instancing || merging, maxMeshVertices: MeshMerger.GroupLimit(instancing));
        var singles = _batcher.Singles;
        for (var i = 0; i < singles.Count; i++)
        {
            var mr = (MeshRenderer)singles[i];
            if (gpu.Mesh(mr.Mesh!) is not { } parts)
                continue;
            var world = Switchback.Engine.Physics.PhysicsWorld.RenderMatrixOf(mr.Transform);
            var model = Convert.ToRaylib(world);
            foreach (var part in parts.Parts)
            {
                if (parts.Clustered && !Renderer.TransformBounds(part.Bounds, world).Intersects(area))
                {
                    continue;
                }

                Rl.DrawMesh(part.Mesh, _depthMaterial, model);
                drawCalls++;
            }
        }

        var groups = _batcher.Groups;
        for (var i = 0; i < groups.Count; i++)
        {
            if (!instancing)
            {
                var sent = 0;
                drawCalls += _merged.Draw(groups[i], _depthMaterial, ref sent);
                continue;
            }

            if (gpu.Mesh(groups[i].Mesh) is not { Parts: [var part] })
                continue;
            var count = RaylibRenderer.FillInstances(groups[i].Members, ref _instances);
            Rl.DrawMeshInstanced(part.Mesh, _depthInstanced, _instances, count);
            drawCalls++;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rl.EndMode3D();
        Rl.EndTextureMode();
        return true;
    }

    private static bool Opaque(MeshRenderer r)
    {
        var materials = r.SharedMaterials;
        if (materials.Length == 0)
            return true;
        foreach (var m in materials)
        {
            if (m is { IsTransparent: false })
                return true;
        }

        return false;
    }

    private bool Ensure(int size)
    {
        if (_size == size && _target.Id != 0)
            return true;
        Unload();
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
            return false;
        Rlgl.EnableFramebuffer(fbo);
        var depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        _target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new RlTexture { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new RlTexture { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        _size = size;
        if (!complete)
        {
            Log.Warning("The sun's shadow map could not be made on this GPU; the game draws without shadows");
            Unload();
            _size = -1;
            return false;
        }

        // Clamp to the border so ground past the map reads as lit.
        Rlgl.TextureParameters(depth, 0x2802, 0x812F); // GL_TEXTURE_WRAP_S, GL_CLAMP_TO_EDGE
        Rlgl.TextureParameters(depth, 0x2803, 0x812F); // GL_TEXTURE_WRAP_T
        return true;
    }

    private void Unload()
    {
        if (_target.Id != 0)
        {
            Rlgl.UnloadTexture(_target.Depth.Id);
            Rlgl.UnloadFramebuffer(_target.Id);
        }

        _target = default;
    }

    public void Dispose()
    {
        Unload();
        _merged.Dispose();
        _depthMaterial.Shader = default;
        Rl.UnloadShader(_depthShader);
        _depthInstanced.Shader = default;
        Rl.UnloadShader(_depthInstancedShader);
    }
}
