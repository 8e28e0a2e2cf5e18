using System.Numerics;
using Switchback.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Switchback.Engine.Raylib;

/// <summary>
/// Draws an instanced group as one mesh merged on the CPU (see <see cref="MeshMerger"/>). Its
/// GPU buffers are kept and grown by doubling; each draw of a frame takes its own, so no buffer
/// is rewritten while an earlier pass of the frame may still read it.
/// </summary>
internal sealed unsafe class MergedBatches : IDisposable
{
    private readonly List<Batch> _batches = [];
    private int _used;
    private int _frame = -1;

    /// <summary>
    /// Draws the members of <paramref name="group"/> with <paramref name="material"/> (already
    /// set up for the pass), in as many draws as 16-bit indices need; returns the draws made and
    /// adds the vertices sent to <paramref name="vertices"/>.
    /// </summary>
    public int Draw(InstanceGroup group, RlMaterial material, ref int vertices)
    {
        if (_frame != Time.FrameCount)
        {
            _frame = Time.FrameCount;
            _used = 0;
        }

        var mesh = group.Mesh;
        var members = group.Members;
        var perVertex = mesh.VertexCount;
        var perIndex = mesh.Triangles.Length;
        var fit = Math.Max(1, (MeshSplitter.MaxVertices + 1) / perVertex);
        var draws = 0;
        for (var first = 0; first < members.Count; first += fit)
        {
            var count = Math.Min(fit, members.Count - first);
            var batch = Take(count * perVertex, count * perIndex);
            var m = batch.Mesh;
            var positions = new Span<float>(m.Vertices, batch.VertexCapacity * 3);
            var normals = new Span<float>(m.Normals, batch.VertexCapacity * 3);
            var uv = new Span<float>(m.TexCoords, batch.VertexCapacity * 2);
            var colors = new Span<byte>(m.Colors, batch.VertexCapacity * 4);
            var indices = new Span<ushort>(m.Indices, batch.IndexCapacity);
            for (var i = 0; i < count; i++)
            {
                var model = Switchback.Engine.Physics.PhysicsWorld.RenderMatrixOf(members[first + i].Transform);
                MeshMerger.Append(mesh, model, i * perVertex, i * perIndex, positions, normals, uv, colors, indices);
            }

            var vertexCount = count * perVertex;
            var indexCount = count * perIndex;
            Rl.UpdateMeshBuffer(m, RlMesh.VboIdIndexVertices, m.Vertices, vertexCount * 3 * sizeof(float), 0);
            Rl.UpdateMeshBuffer(m, RlMesh.VboIdIndexNormals, m.Normals, vertexCount * 3 * sizeof(float), 0);
            Rl.UpdateMeshBuffer(m, RlMesh.VboIdIndexTexCoords, m.TexCoords, vertexCount * 2 * sizeof(float), 0);
            Rl.UpdateMeshBuffer(m, RlMesh.VboIdIndexColors, m.Colors, vertexCount * 4, 0);
            Rl.UpdateMeshBuffer(m, RlMesh.VboIdIndexIndices, m.Indices, indexCount * sizeof(ushort), 0);
            m.VertexCount = vertexCount;
            m.TriangleCount = indexCount / 3;
            Rl.DrawMesh(m, material, Matrix4x4.Identity);
            vertices += vertexCount;
            draws++;
        }

        return draws;
    }

    private Batch Take(int vertexCount, int indexCount)
    {
        if (_used == _batches.Count)
        {
            _batches.Add(new Batch());
        }

        var batch = _batches[_used++];
        if (batch.VertexCapacity < vertexCount || batch.IndexCapacity < indexCount)
        {
            batch.Unload();
            batch.VertexCapacity = Math.Min(MeshSplitter.MaxVertices + 1, Math.Max(vertexCount, batch.VertexCapacity * 2));
            batch.IndexCapacity = Math.Max(indexCount, batch.IndexCapacity * 2) / 3 * 3;
            var rl = new RlMesh(batch.VertexCapacity, batch.IndexCapacity / 3);
            rl.AllocVertices();
            rl.AllocNormals();
            rl.AllocTexCoords();
            rl.AllocColors();
            rl.AllocIndices();
            Rl.UploadMesh(ref rl, true);
            batch.Mesh = rl;
        }

        return batch;
    }

    public void Dispose()
    {
        foreach (var b in _batches)
        {
            b.Unload();
        }

        _batches.Clear();
    }

    private sealed class Batch
    {
        public RlMesh Mesh;
        public int VertexCapacity;
        public int IndexCapacity;

        public void Unload()
        {
            if (Mesh.VaoId != 0)
            {
                Rl.UnloadMesh(Mesh);
            }

            Mesh = default;
        }
    }
}
