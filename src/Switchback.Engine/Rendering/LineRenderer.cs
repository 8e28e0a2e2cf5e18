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
            if (count > _positions.Length)
            {
                Array.Resize(ref _positions, Math.Max(count, _positions.Length * 2));
            }

            for (var i = _count; i < count; i++)
            {
                _positions[i] = Vec3.Zero;
            }

            _count = count;
        }
    }

    public void SetPosition(int index, Vec3 position)
    {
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

            var pad = MathF.Max(StartWidth, EndWidth) * 0.5f;
            return AxisBox.FromMinMax(min - (Vec3.One * pad), max + (Vec3.One * pad));
        }
    }
}

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>Text placed in the world, in the object's x-y plane, read from the side its -z faces.</summary>
public sealed class TextMesh : Renderer
{
    /// <summary>World units per font pixel at a character size of 1.</summary>
    public const float UnitsPerPixel = 0.1f;

    public const int DefaultFontSize = 13;

    public string Text { get; set; } = "Hello World";

    /// <summary>Font pixel size; 0 means the default.</summary>
    public int FontSize { get; set; }

    public float CharacterSize { get; set; } = 1f;

    public float LineSpacing { get; set; } = 1f;

    public TextAnchor Anchor { get; set; } = TextAnchor.UpperLeft;

    public TextAlignment Alignment { get; set; } = TextAlignment.Left;

    public Color Color { get; set; } = Color.White;

    public bool Bold { get; set; }

    public int EffectiveFontSize => FontSize > 0 ? FontSize : DefaultFontSize;

    /// <summary>Size of the text block in local units.</summary>
    public Vec2 LocalSize
    {
        get
        {
            var measure = RenderModule.Of(SceneObject.Context).TextMeasurer;
            var size = EffectiveFontSize;
            float width = 0;
            var lines = 0;
            foreach (var line in Text.AsSpan().EnumerateLines())
            {
                width = MathF.Max(width, measure.MeasureWidth(line, size, Bold));
                lines++;
            }

            var scale = CharacterSize * UnitsPerPixel;
            return new Vec2(width * scale, Math.Max(1, lines) * measure.LineHeight(size) * LineSpacing * scale);
        }
    }

    public override AxisBox WorldBounds
    {
        get
        {
            var size = LocalSize;
            var r = MathF.Max(size.X, size.Y);
            var lossy = Transform.LossyScale;
            var s = MathF.Max(MathF.Abs(lossy.X), MathF.Max(MathF.Abs(lossy.Y), MathF.Abs(lossy.Z)));
            return new AxisBox(Transform.Position, Vec3.One * (2f * r * s));
        }
    }
}
