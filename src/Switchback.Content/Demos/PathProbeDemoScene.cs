using System.Globalization;
using Switchback.Content.Ui;
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;
using Switchback.Game.Actors;

namespace Switchback.Content.Demos;

/// <summary>
/// The path probe: it follows the mouse over the ground of the hilly circuit, a red line points
/// from it to the closest point of the waypoint path, and its label shows the query's whole answer.
/// </summary>
public sealed class PathProbeDemoScene : ISceneBuilder
{
    public const string Name = "path-probe-demo";

    public IEnumerable<float> Build(Scene scene)
    {
        ActorDemoKit.Daylight();
        ActorDemoKit.Ground();
        yield return 0.2f;

        var former = SplineRoadScene.BuildRoad();
        yield return 0.6f;

        var probe = ActorDemoKit.Ball("Probe", new Color(0.95f, 0.2f, 0.15f), 2f);
        var checker = probe.AddComponent<PathIntersectionDataChecker>();
        checker._splineFormer = former;
        checker._lineMaterial = new Material(Shader.Unlit) { Color = new Color(1f, 0.2f, 0.15f) };
        probe.Transform.Position = new Vec3(10f, 0f, -10f);
        var marker = ActorDemoKit.Ball("Closest point", new Color(0.1f, 0.9f, 0.95f), 2f).AddComponent<PathProbeMarker>();
        marker.Probe = checker;

        ActorDemoKit.Camera(new Vec3(0f, 78f, -76f), new Vec3(0f, 0f, -4f));
        marker.Live = ActorDemoKit.Caption(
            "Path probe",
            "Move the mouse over the ground: the red probe follows it, the red line\n" +
            "points to the closest point of the path (cyan), and the label beside\n" +
            "the probe is the whole answer of the path query. F3 shows the path.",
            3);
        yield return 1f;
    }
}

/// <summary>Puts its ball on the probe's closest path point and keeps the caption's distance line.</summary>
public sealed class PathProbeMarker : Component
{
    public PathIntersectionDataChecker? Probe;
    public Text? Live;

    private int _shown = -1;

    public override void OnLateUpdate()
    {
        if (Probe == null)
        {
            return;
        }

        Transform.Position = Probe.ClosestPoint;
        var along = (int)MathF.Round(Probe._data.PathDistance);
        if (Live != null && along != _shown)
        {
            _shown = along;
            UiKit.SetText(Live, string.Create(CultureInfo.InvariantCulture, $"{along} m along the path"));
        }
    }
}
