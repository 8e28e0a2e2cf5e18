/*
 * Stores the points, widths and colours of a camera-facing strip and works out the box that
 * encloses it. The points sit in a buffer that may be longer than the live count, so reads and
 * writes check against the count, not the buffer's length. Set the count before setting single
 * points, or pass them all at once. World positions and bounds are computed on each call, so they
 * follow the transform when points are local.
 */
namespace Switchback.Engine.Rendering;

/// <summary>A strip through a list of points, facing the camera, with a width and colour from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    [SceneField]
    private Vec3[] _positions = new Vec3[2];

    [SceneField]
    private int _count = 2;

    /// <summary>Points are in world space; otherwise in this object's local space.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public float StartWidth { get; set; } = 1f;

    public float EndWidth { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    public int PositionCount
    {
        get => _count;
        set
        {
            var count = Math.Max(0, value);
            // Grows at least twofold, so adding points one by one seldom reallocates: from 2
            // slots, a count of 3 gives 4 and a count of 5 gives 8.
            if (count > _positions.Length)
            {
                Array.Resize(ref _positions, Math.Max(count, _positions.Length * 2));
            }

            // Slots left over from an earlier, larger count are zeroed, so shrinking and growing
            // again doesn't bring old points back.
            for (var i = _count; i < count; i++)
            {
                _positions[i] = Vec3.Zero;
            }

            _count = count;
        }
    }

    public void SetPosition(int index, Vec3 position)
    {
        // The cast turns a negative index into a huge one, so one comparison rejects both ends.
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"Index {index} is outside 0..{_count - 1}.");
        }

        _positions[index] = position;
    }

    public Vec3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"Index {index} is outside 0..{_count - 1}.");
        }

        return _positions[index];
    }

    /// <summary>Sets the count and every point at once.</summary>
    public void SetPositions(ReadOnlySpan<Vec3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    /// <summary>
    /// A view of the live buffer in the points' own space; growing the count can replace the buffer
    /// and leave an older span behind.
    /// </summary>
    public ReadOnlySpan<Vec3> Positions => _positions.AsSpan(0, _count);

    public Vec3 GetWorldPosition(int index)
    {
        var p = GetPosition(index);
        return UseWorldSpace ? p : Transform.TransformPoint(p);
    }

    public override AxisBox WorldBounds
    {
        get
        {
            if (_count == 0)
            {
                return new AxisBox(Transform.Position, Vec3.Zero);
            }

            var min = GetWorldPosition(0);
            var max = min;
            for (var i = 1; i < _count; i++)
            {
                var p = GetWorldPosition(i);
                min = Vec3.Min(min, p);
                max = Vec3.Max(max, p);
            }

            // Half the wider end reaches past the points on either side: widths 1 and 3 pad by
            // 1.5.
            var pad = MathF.Max(StartWidth, EndWidth) * 0.5f;
            return AxisBox.FromMinMax(min - (Vec3.One * pad), max + (Vec3.One * pad));
        }
    }
}
