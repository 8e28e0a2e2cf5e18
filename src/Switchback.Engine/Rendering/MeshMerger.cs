namespace Switchback.Engine.Rendering;

/// <summary>
/// Writes copies of small meshes, each moved to where it is drawn, into one vertex and index
/// list, so many copies of one mesh and material (coins, crates, wheels) go to the GPU as a
/// single draw: every call costs the driver CPU time, and llvmpipe runs an instanced call's
/// copies one by one, so merging on the CPU is the cheaper form there.
/// </summary>
public static class MeshMerger
{
    /// <summary>Meshes up to this many vertices merge; larger ones cost more to move each frame than a draw call saves.</summary>
    public const int MaxMeshVertices = 1024;

    /// <summary>The largest mesh a pass groups: any an instanced call can draw, else those worth merging.</summary>
    public static int GroupLimit(bool instanced) => instanced ? MeshSplitter.MaxVertices : MaxMeshVertices;

    /// <summary>
    /// Appends <paramref name="mesh"/> moved by <paramref name="model"/> at vertex
    /// <paramref name="baseVertex"/> and index <paramref name="baseIndex"/>: positions and
    /// normals three floats a vertex, texture coordinates two, colours four bytes, indices
    /// shifted by the base vertex. The model matrix must scale alike on every axis (normals are
    /// turned by it and made unit again).
    /// </summary>
    public static void Append(Mesh mesh, in Mat4 model, int baseVertex, int baseIndex, Span<float> positions, Span<float> normals, Span<float> uv, Span<byte> colors, Span<ushort> indices)
    {
        var count = mesh.VertexCount;
        var triangles = mesh.Triangles;
        if (baseVertex + count > MeshSplitter.MaxVertices + 1)
        {
            throw new ArgumentOutOfRangeException(nameof(baseVertex), "The merged vertices would not fit 16-bit indices.");
        }

        var src = mesh.Vertices;
        var srcNormals = mesh.Normals;
        var srcUv = mesh.Uv;
        var srcColors = mesh.Colors;
        var hasNormals = srcNormals.Length == count;
        var hasUv = srcUv.Length == count;
        var hasColors = srcColors.Length == count;
        var p = positions.Slice(baseVertex * 3, count * 3);
        var n = normals.Slice(baseVertex * 3, count * 3);
        var t = uv.Slice(baseVertex * 2, count * 2);
        var c = colors.Slice(baseVertex * 4, count * 4);
        for (var i = 0; i < count; i++)
        {
            var v = model.MultiplyPoint3x4(src[i]);
            p[i * 3] = v.X;
            p[(i * 3) + 1] = v.Y;
            p[(i * 3) + 2] = v.Z;
            var normal = model.MultiplyVector(hasNormals ? srcNormals[i] : Vec3.Up).Normalized;
            n[i * 3] = normal.X;
            n[(i * 3) + 1] = normal.Y;
            n[(i * 3) + 2] = normal.Z;
            var tex = hasUv ? srcUv[i] : Vec2.Zero;
            t[i * 2] = tex.X;
            t[(i * 2) + 1] = tex.Y;
            var colour = hasColors ? srcColors[i] : Color.White;
            c[i * 4] = ToByte(colour.R);
            c[(i * 4) + 1] = ToByte(colour.G);
            c[(i * 4) + 2] = ToByte(colour.B);
            c[(i * 4) + 3] = ToByte(colour.A);
        }

        var dst = indices.Slice(baseIndex, triangles.Length);
        for (var i = 0; i < triangles.Length; i++)
        {
            dst[i] = (ushort)(triangles[i] + baseVertex);
        }
    }

    /// <summary>A colour channel as the GPU's vertex colours hold it.</summary>
    public static byte ToByte(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);
}
