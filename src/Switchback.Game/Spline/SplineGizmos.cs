using Switchback.Engine;
using Switchback.Engine.Rendering;

namespace Switchback.Game.Spline;

/// <summary>The editor drawing the track builder needs: coloured lines, rays and spheres.</summary>
internal interface ISplineGizmos
{
    Color Color { get; set; }

    void DrawLine(Vec3 from, Vec3 to);

    void DrawRay(Vec3 from, Vec3 direction);

    void DrawSphere(Vec3 center, float radius);
}

/// <summary>Where the track builder's editor drawing goes: the engine's gizmos, unless replaced.</summary>
internal static class SplineGizmos
{
    [ThreadStatic]
    private static ISplineGizmos? _override;

    /// <summary>The sink for the running thread; tests install a recorder here.</summary>
    public static ISplineGizmos Current
    {
        get => _override ?? EngineGizmos.Instance;
        set => _override = value;
    }

    private sealed class EngineGizmos : ISplineGizmos
    {
        public static readonly EngineGizmos Instance = new();

        public Color Color
        {
            get => Gizmos.Color;
            set => Gizmos.Color = value;
        }

        public void DrawLine(Vec3 from, Vec3 to) => Gizmos.DrawLine(from, to);

        public void DrawRay(Vec3 from, Vec3 direction) => Gizmos.DrawRay(from, direction);

        public void DrawSphere(Vec3 center, float radius) => Gizmos.DrawSphere(center, radius);
    }
}
