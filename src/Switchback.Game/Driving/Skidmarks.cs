using Switchback.Engine;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;

namespace Switchback.Game.Driving;

/// <summary>
/// The scene's skid marks: a ring buffer of sections that wheels add while they slide, drawn as
/// one dynamic mesh of dark strips (the strength lives in the vertex colour's alpha).
/// </summary>
public sealed class Skidmarks : Component
{
    public int maxMarks = 1024;
    public float markWidth = 0.275f;
    public float groundOffset = 0.02f;
    public float minDistance = 0.1f;
    public int indexShift;
    public int numMarks;
    public markSection[] skidmarks = [];
    public bool updated;
    public bool skidmake;

    /// <summary>One point of a strip; consecutive sections of a strip form a quad.</summary>
    public sealed class markSection
    {
        public Vec3 pos;
        public Vec3 normal;
        public Vec4 tangent;
        public Vec3 posl;
        public Vec3 posr;
        public float intensity;
        public int lastIndex = -1;
    }

    private Mesh? _mesh;


    // Scratch buffers sized for a full ring, so a rebuild allocates nothing of its own.
    private Vec3[] _vertices = [];
    private Vec3[] _normals = [];
    private Vec4[] _tangents = [];
    private Color[] _colors = [];
    private Vec2[] _uvs = [];
    private int[] _triangles = [];

    /// <summary>The strip mesh this component rebuilds.</summary>
    public Mesh? StripMesh => _mesh;

    /// <summary>Quads in use at the front of the strip mesh; the rest of it is degenerate room for a full ring.</summary>
    public int SegmentCount { get; private set; }

    public override void OnCreate()
    {
        var count = Math.Max(1, maxMarks);
        skidmarks = new markSection[count];
        for (var i = 0; i < count; i++)
        {
            skidmarks[i] = new markSection();
        }

        _vertices = new Vec3[count * 4];
        _normals = new Vec3[count * 4];
        _tangents = new Vec4[count * 4];
        _colors = new Color[count * 4];
        _uvs = new Vec2[count * 4];
        _triangles = new int[count * 6];

        _mesh = new Mesh("Skidmarks") { HideFlags = HideFlags.DontSave | HideFlags.DontUnload };
        _mesh.MarkDynamic();
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filter.Mesh = _mesh;

        // The mesh gets its full-ring arrays now, while the scene loads, not at the first slide.
        RebuildMesh(_mesh);
    }

    public override void OnStart()
    {
        // The sections are in world space: the strips draw where the wheels were only from the origin.
        Transform.SetPositionAndRotation(Vec3.Zero, Quat.Identity);
    }

    /// <summary>
    /// Adds a section at a ground point; <paramref name="lastIndex"/> is the section it continues
    /// (−1 starts a strip). Returns the new section's index, to pass as the next call's lastIndex,
    /// or −1 when nothing was added.
    /// </summary>
    public int AddSkidMark(Vec3 pos, Vec3 normal, float intensity, int lastIndex)
    {
        if (intensity > 1f)
        {
            intensity = 1f;
        }

        if (intensity < 0f || skidmarks.Length == 0)
        {
            return -1;
        }

        var ring = skidmarks.Length;
        var curr = skidmarks[numMarks % ring];
        curr.pos = pos + (normal * groundOffset);
        curr.normal = normal;
        curr.intensity = intensity;
        curr.lastIndex = lastIndex;

        if (lastIndex != -1)
        {
            var last = skidmarks[lastIndex % ring];
            var x = Vec3.Cross(curr.pos - last.pos, normal).Normalized;
            var half = x * (markWidth * 0.5f);
            curr.posl = curr.pos + half;
            curr.posr = curr.pos - half;
            curr.tangent = new Vec4(x.X, x.Y, x.Z, 1f);

            if (last.lastIndex == -1)
            {
                // A strip's first section takes its width from the second; its edges sit around
                // its own position so the first segment has area.
                last.tangent = curr.tangent;
                last.posl = last.pos + half;
                last.posr = last.pos - half;
            }
        }

        updated = true;
        numMarks++;
        return numMarks - 1;
    }

    public override void OnLateUpdate() => UpdateSkidmarks();

    /// <summary>Rebuilds the strip mesh when sections were added since the last rebuild.</summary>
    public void UpdateSkidmarks()
    {
        if (!skidmake)
        {
            AttachToWheels();
            skidmake = true;
        }

        if (!updated || _mesh is null)
        {
            return;
        }

        updated = false;
        RebuildMesh(_mesh);
    }

    private static void AttachToWheels()
    {
        foreach (var wheel in SceneObject.FindObjectsOfType<WheelCollider>())
        {
            if (wheel.GetComponent<WheelSkidmarks>() is null)
            {
                wheel.SceneObject.AddComponent<WheelSkidmarks>();
            }
        }
    }

    internal void RebuildMesh(Mesh mesh)
    {
        var ring = skidmarks.Length;
        var live = Math.Min(numMarks, ring);
        var oldest = numMarks - ring;

        var segments = 0;
        for (var i = 0; i < live; i++)
        {
            var last = skidmarks[i].lastIndex;
            if (last != -1 && last > oldest)
            {
                segments++;
            }
        }

        var v = 0;
        var t = 0;
        for (var i = 0; i < live; i++)
        {
            var c = skidmarks[i];
            if (c.lastIndex == -1 || c.lastIndex <= oldest)
            {
                continue;
            }

            var p = skidmarks[c.lastIndex % ring];
            _vertices[v] = p.posl;
            _vertices[v + 1] = p.posr;
            _vertices[v + 2] = c.posl;
            _vertices[v + 3] = c.posr;

            _normals[v] = p.normal;
            _normals[v + 1] = p.normal;
            _normals[v + 2] = c.normal;
            _normals[v + 3] = c.normal;

            _tangents[v] = p.tangent;
            _tangents[v + 1] = p.tangent;
            _tangents[v + 2] = c.tangent;
            _tangents[v + 3] = c.tangent;

            var pc = new Color(0f, 0f, 0f, p.intensity);
            var cc = new Color(0f, 0f, 0f, c.intensity);
            _colors[v] = pc;
            _colors[v + 1] = pc;
            _colors[v + 2] = cc;
            _colors[v + 3] = cc;

            _uvs[v] = new Vec2(0f, 0f);
            _uvs[v + 1] = new Vec2(1f, 0f);
            _uvs[v + 2] = new Vec2(0f, 1f);
            _uvs[v + 3] = new Vec2(1f, 1f);

            _triangles[t] = v;
            _triangles[t + 1] = v + 2;
            _triangles[t + 2] = v + 1;
            _triangles[t + 3] = v + 2;
            _triangles[t + 4] = v + 3;
            _triangles[t + 5] = v + 1;

            v += 4;
            t += 6;
        }

        // The mesh always has room for a full ring, so its arrays are made once, at load, and
        // never again as the segment count goes up and down. The room past the used quads
        // collapses onto one used point: zero-area triangles that draw nothing and leave the
        // bounds alone.
        var rest = v > 0 ? _vertices[0] : Vec3.Zero;
        var vertexRoom = ring * 4;
        _vertices.AsSpan(v, vertexRoom - v).Fill(rest);
        _normals.AsSpan(v, vertexRoom - v).Fill(Vec3.Up);
        _tangents.AsSpan(v, vertexRoom - v).Clear();
        _colors.AsSpan(v, vertexRoom - v).Clear();
        _uvs.AsSpan(v, vertexRoom - v).Clear();
        _triangles.AsSpan(t, (ring * 6) - t).Clear();
        SegmentCount = segments;

        // The same lengths every time: the mesh copies into the arrays it has.
        mesh.SetVertices(_vertices.AsSpan(0, vertexRoom));
        mesh.SetNormals(_normals.AsSpan(0, vertexRoom));
        mesh.SetTangents(_tangents.AsSpan(0, vertexRoom));
        mesh.SetTriangles(_triangles.AsSpan(0, ring * 6));
        mesh.SetColors(_colors.AsSpan(0, vertexRoom));
        mesh.SetUv(_uvs.AsSpan(0, vertexRoom));
        mesh.RecalculateBounds();
    }
}
