using System.Runtime.InteropServices;

namespace Switchback.Engine.Rendering;

public enum GizmoKind
{
    Line,
    Sphere,
    WireSphere,
    Cube,
    WireCube,
}

/// <summary>One editor or debug drawing aid, in world space.</summary>
public struct GizmoCommand
{
    public GizmoKind Kind;
    public Vec3 A;

    /// <summary>Line end, or the box size.</summary>
    public Vec3 B;
    public float Radius;
    public Color Color;

    /// <summary>Debug lines: real time after which the line goes; 0 for one frame.</summary>
    public double Until;
}

/// <summary>What the gizmo pass and the debug lines want drawn this frame.</summary>
public sealed class GizmoList
{
    private readonly List<GizmoCommand> _commands = [];

    public int Count => _commands.Count;

    public ReadOnlySpan<GizmoCommand> Commands => CollectionsMarshal.AsSpan(_commands);

    public void Add(in GizmoCommand command) => _commands.Add(command);

    public void Clear() => _commands.Clear();

    /// <summary>Drops commands whose time is up (those of one frame always).</summary>
    // Compacts in place: a capturing predicate would allocate every frame.
    public void Expire(double now)
    {
        var span = CollectionsMarshal.AsSpan(_commands);
        var kept = 0;
        for (var i = 0; i < span.Length; i++)
        {
            if (span[i].Until > now)
            {
                span[kept++] = span[i];
            }
        }

        _commands.RemoveRange(kept, span.Length - kept);
    }
}

/// <summary>Drawing aids for the scene view, called from <c>OnDrawGizmos</c>.</summary>
public static class Gizmos
{
    public static Color Color
    {
        get => RenderModule.Current.GizmoColor;
        set => RenderModule.Current.GizmoColor = value;
    }

    /// <summary>Applied to the positions of the following calls.</summary>
    public static Mat4 Matrix
    {
        get => RenderModule.Current.GizmoMatrix;
        set => RenderModule.Current.GizmoMatrix = value;
    }

    public static void DrawLine(Vec3 from, Vec3 to)
    {
        var m = RenderModule.Current;
        m.Gizmos.Add(new GizmoCommand { Kind = GizmoKind.Line, A = m.GizmoMatrix.MultiplyPoint3x4(from), B = m.GizmoMatrix.MultiplyPoint3x4(to), Color = m.GizmoColor });
    }

    public static void DrawRay(Vec3 from, Vec3 direction) => DrawLine(from, from + direction);

    public static void DrawSphere(Vec3 center, float radius) => Add(GizmoKind.Sphere, center, Vec3.Zero, radius);

    public static void DrawWireSphere(Vec3 center, float radius) => Add(GizmoKind.WireSphere, center, Vec3.Zero, radius);

    public static void DrawCube(Vec3 center, Vec3 size) => Add(GizmoKind.Cube, center, size, 0f);

    public static void DrawWireCube(Vec3 center, Vec3 size) => Add(GizmoKind.WireCube, center, size, 0f);

    private static void Add(GizmoKind kind, Vec3 center, Vec3 size, float radius)
    {
        var m = RenderModule.Current;
        var scale = m.GizmoMatrix.LossyScale;
        m.Gizmos.Add(new GizmoCommand
        {
            Kind = kind,
            A = m.GizmoMatrix.MultiplyPoint3x4(center),
            B = Vec3.Scale(size, scale),
            Radius = radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))),
            Color = m.GizmoColor,
        });
    }
}

/// <summary>Debug lines, shown with the gizmos.</summary>
public static class Debug
{
    /// <summary>A line for this frame, or for <paramref name="duration"/> seconds of real time.</summary>
    public static void DrawLine(Vec3 start, Vec3 end, Color? color = null, float duration = 0f)
    {
        var m = RenderModule.Current;
        m.DebugLines.Add(new GizmoCommand
        {
            Kind = GizmoKind.Line,
            A = start,
            B = end,
            Color = color ?? Color.White,
            Until = duration > 0f ? Time.RealTime + duration : 0,
        });
    }

    public static void DrawRay(Vec3 start, Vec3 direction, Color? color = null, float duration = 0f) =>
        DrawLine(start, start + direction, color, duration);
}
