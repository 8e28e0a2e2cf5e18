/*
 * Each update sends the object's position to the former's waypoints module and keeps the answer in
 * _data, which the gizmo and label callbacks then only read. The update also draws that answer as
 * debug rays and through a line renderer fetched or created on first use. While playing, the
 * object moves to the mouse's ground point after the query, so a move shows in the answer one
 * update later.
 */
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.Rendering;
using Switchback.Game.Spline;

namespace Switchback.Game.Actors;

/// <summary>
/// A probe of the path query: asks for its own position every frame (also while editing), draws
/// the answer as lines, spheres and a label, and while playing follows the mouse over the ground.
/// </summary>
public sealed class PathIntersectionDataChecker : Component
{
    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color Cyan = new(0f, 1f, 1f, 1f);

    public SplineFormer? _splineFormer;
    public PathIntersectionData _data;
    public Material? _lineMaterial;
    public LineRenderer? _lineRenderer;

    private readonly Vec3[] _line = new Vec3[2];

    public override bool RunInEditMode => true;

    public Vec3 ClosestPoint => _data.ClosestPoint;

    public LineRenderer LineRenderer
    {
        get
        {
            if (_lineRenderer != null)
            {
                return _lineRenderer;
            }

            // Reached only until _lineRenderer is set: a renderer assigned there beforehand is
            // returned as it is, without the local space, colours and widths given here.
            var line = GetComponent<LineRenderer>() ?? SceneObject.AddComponent<LineRenderer>();
            line.UseWorldSpace = false;
            line.StartColor = Red;
            line.EndColor = Red;
            line.StartWidth = 0.1f;
            line.EndWidth = 0.1f;
            if (_lineMaterial != null)
            {
                line.SharedMaterial = new Material(_lineMaterial);
            }

            _lineRenderer = line;
            return line;
        }
    }

    public override void OnUpdate()
    {
        var module = _splineFormer?.WaypointsModule;
        if (module == null)
        {
            return;
        }

        var position = Transform.Position;
        // The previous answer goes in with the position, and the result replaces it.
        _data = module.GetPathIntersectionData(position, _data);

        // An empty path answers with no segment: there is nothing to point at.
        if (_data.Waypoints.Behind != null)
        {
            Debug.DrawRay(position, _data.VectorToPath, Red);
            Debug.DrawRay(_data.Waypoints.Behind.Position, _data.Projection, Cyan);
            // In local space the object itself is at zero, so the line starts there and ends at
            // the vector to the path.
            _line[0] = Vec3.Zero;
            _line[1] = _data.VectorToPath;
            LineRenderer.SetPositions(_line);
        }

        if (Application.IsPlaying)
        {
            FollowMouse();
        }
    }

    private void FollowMouse()
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            return;
        }

        var ray = camera.ScreenPointToRay(Input.MousePosition);
        var ground = new Plane(Vec3.Up, Vec3.Zero);
        // A ray that misses the plane through height zero leaves the object where it was.
        if (ground.Raycast(ray, out var enter))
        {
            Transform.Position = ray.GetPoint(enter);
        }
    }

    public override void OnDrawGizmos()
    {
        Gizmos.DrawSphere(ClosestPoint, 0.1f);
        Gizmos.Color = Cyan;
        if (_data.Waypoints.Behind != null)
        {
            Gizmos.DrawSphere(_data.Waypoints.Behind.Position, 0.1f);
        }

        if (_data.Waypoints.InFront != null)
        {
            Gizmos.DrawSphere(_data.Waypoints.InFront.Position, 0.1f);
        }
    }

    public override void OnGui()
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            return;
        }

        var s = camera.WorldToScreenPoint(Transform.Position);
        var text = _data.ToString();
        var size = Gui.Skin.Label.CalcSize(text);
        // Y is flipped for the GUI: with a screen height of 1080, a point at 200 puts the rect at
        // 880.
        var rect = new GuiRect(s.X, Screen.Height - s.Y, size.X, size.Y);
        Gui.Box(rect);
        Gui.Label(rect, text);
    }
}
