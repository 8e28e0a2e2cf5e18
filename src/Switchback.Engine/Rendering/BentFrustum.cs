namespace Switchback.Engine.Rendering;

/// <summary>
/// The view a pass draws, as the curved world bends it: a box is inside when any of it can land
/// on screen after each vertex moves by curvature × (depth − distance)² sideways and up, and (in
/// a mirror's pass) when any of it lies above the mirror's clip plane. The engine's own cull is
/// wider on purpose (the main camera culls with a near-full field of view, so geometry the bend
/// moves into sight survives); drawing tests this tighter view, which drops only what cannot
/// show, so the picture is the same for fewer vertices.
/// </summary>
public readonly struct BentFrustum
{
    private readonly Frustum _lens;
    private readonly Mat4 _view;
    private readonly Vec3 _bend;
    private readonly Vec4 _clip;
    private readonly bool _hasClip;

    /// <param name="view">World to view space (looking along +z).</param>
    /// <param name="projection">The lens the pass draws with (not the widened culling one).</param>
    /// <param name="bend">Sideways curvature, vertical curvature, and the depth the bend starts at.</param>
    /// <param name="clipPlane">A plane in view space; what lies wholly below it is out.</param>
    /// <param name="area">The part of the picture that shows; what lands wholly outside is out.</param>
    public BentFrustum(in Mat4 view, in Mat4 projection, Vec3 bend, Vec4? clipPlane = null, ViewportRect? area = null)
    {
        _lens = Frustum.FromMatrix(area is { IsFull: false } part ? Narrowed(projection, part) : projection);
        _view = view;
        _bend = bend;
        _hasClip = clipPlane.HasValue;
        _clip = clipPlane ?? default;
    }

    /// <summary>
    /// Where <paramref name="world"/> lands in the picture of (<paramref name="view"/>,
    /// <paramref name="projection"/>) as the world bends, as viewport fractions with
    /// <paramref name="margin"/> around; only the part beyond <paramref name="near"/> counts.
    /// Sampled on a grid through the box, cut where its lines cross the near plane: the bend
    /// curves the box's edges.
    /// </summary>
    public static ViewportRect Footprint(in Mat4 view, in Mat4 projection, Vec3 bend, in AxisBox world, float near, float margin = 0.05f)
    {
        const int N = Steps + 1;
        Span<Vec3> points = stackalloc Vec3[N * N * N];
        var min = world.Min;
        var size = world.Size;
        for (var i = 0; i < N; i++)
        {
            for (var j = 0; j < N; j++)
            {
                for (var k = 0; k < N; k++)
                {
                    points[(((i * N) + j) * N) + k] = view.MultiplyPoint3x4(min + new Vec3(size.X * i / Steps, size.Y * j / Steps, size.Z * k / Steps));
                }
            }
        }

        var hull = new Hull(projection, bend);
        var cut = near * 1.001f;
        for (var i = 0; i < N; i++)
        {
            for (var j = 0; j < N; j++)
            {
                for (var k = 0; k < N; k++)
                {
                    var index = (((i * N) + j) * N) + k;
                    var p = points[index];
                    if (p.Z > near)
                    {
                        hull.Add(p);
                    }

                    // Where a grid line leaves the near side, its crossing bounds what shows.
                    if (i + 1 < N)
                    {
                        hull.Cross(p, points[index + (N * N)], cut);
                    }

                    if (j + 1 < N)
                    {
                        hull.Cross(p, points[index + N], cut);
                    }

                    if (k + 1 < N)
                    {
                        hull.Cross(p, points[index + 1], cut);
                    }
                }
            }
        }

        if (!hull.Any)
        {
            return new ViewportRect(0f, 0f, 0f, 0f);
        }

        var x0 = ((hull.Lo.X + 1f) * 0.5f) - margin;
        var y0 = ((hull.Lo.Y + 1f) * 0.5f) - margin;
        var x1 = ((hull.Hi.X + 1f) * 0.5f) + margin;
        var y1 = ((hull.Hi.Y + 1f) * 0.5f) + margin;
        return new ViewportRect(x0, y0, x1 - x0, y1 - y0).Clamped;
    }

    private const int Steps = 6;

    // The screen box of bent, projected view-space points.
    private ref struct Hull(in Mat4 projection, Vec3 bend)
    {
        private readonly Mat4 _projection = projection;
        public Vec2 Lo = new(float.MaxValue, float.MaxValue);
        public Vec2 Hi = new(float.MinValue, float.MinValue);
        public bool Any;

        public void Add(Vec3 p)
        {
            var d = MathF.Max(0f, p.Z - bend.Z);
            var clip = _projection * new Vec4(p.X + (bend.X * d * d), p.Y + (bend.Y * d * d), p.Z, 1f);
            var v = new Vec2(clip.X / clip.W, clip.Y / clip.W);
            Lo = Vec2.Min(Lo, v);
            Hi = Vec2.Max(Hi, v);
            Any = true;
        }

        public void Cross(Vec3 a, Vec3 b, float z)
        {
            if ((a.Z > z) != (b.Z > z))
            {
                Add(Vec3.Lerp(a, b, (z - a.Z) / (b.Z - a.Z)));
            }
        }
    }

    // The lens whose clip space covers only the part: x and y of the part map to -1..1.
    private static Mat4 Narrowed(in Mat4 projection, ViewportRect part)
    {
        var r = part.Clamped;
        var sx = 1f / MathF.Max(r.Width, 1e-4f);
        var sy = 1f / MathF.Max(r.Height, 1e-4f);
        var cx = ((r.X + (r.Width * 0.5f)) * 2f) - 1f;
        var cy = ((r.Y + (r.Height * 0.5f)) * 2f) - 1f;
        var m = projection;
        var row0 = (m.GetRow(0) - (m.GetRow(3) * cx)) * sx;
        var row1 = (m.GetRow(1) - (m.GetRow(3) * cy)) * sy;
        m.SetRow(0, row0);
        m.SetRow(1, row1);
        return m;
    }

    public bool Intersects(in AxisBox world)
    {
        var box = Renderer.TransformBounds(world, _view);
        var min = box.Min;
        var max = box.Max;
        if (_hasClip)
        {
            // The corner furthest along the plane's normal decides.
            var x = _clip.X >= 0f ? max.X : min.X;
            var y = _clip.Y >= 0f ? max.Y : min.Y;
            var z = _clip.Z >= 0f ? max.Z : min.Z;
            if ((_clip.X * x) + (_clip.Y * y) + (_clip.Z * z) + _clip.W < 0f)
            {
                return false;
            }
        }

        if (_bend.X != 0f || _bend.Y != 0f)
        {
            // The push grows with depth: its range over the box's depths widens the box.
            var near = MathF.Max(0f, min.Z - _bend.Z);
            var far = MathF.Max(0f, max.Z - _bend.Z);
            near *= near;
            far *= far;
            min = new Vec3(min.X + MathF.Min(_bend.X * near, _bend.X * far), min.Y + MathF.Min(_bend.Y * near, _bend.Y * far), min.Z);
            max = new Vec3(max.X + MathF.Max(_bend.X * near, _bend.X * far), max.Y + MathF.Max(_bend.Y * near, _bend.Y * far), max.Z);
        }

        return _lens.Intersects(AxisBox.FromMinMax(min, max));
    }
}
