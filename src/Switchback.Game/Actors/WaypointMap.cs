using System.Globalization;
using System.Text;
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Game.Spline;

namespace Switchback.Game.Actors;

/// <summary>
/// A small top-down map of the road in the map object's own plane: the closed path line, a dot
/// per kart at its closest path point, laps counted from the path query's lap signal, and the
/// player's lap with the standings as text. Nothing is allocated per frame; the text is written
/// only when it reads differently.
/// </summary>
public sealed class WaypointMap : Component
{
    public Material? _lineMaterial;
    public Material? _dotsMaterial;
    public SplineFormer? _splineFormer;
    public LineRenderer? _lineRenderer;
    public List<KartPlace> _places = [];
    public TextMesh? _text;
    public Transform? _player;

    private readonly StringBuilder _builder = new();
    private int[] _ranking = [];
    private int[] _shownRanking = [];
    private int _shownCount = -1;
    private int _shownLaps;
    private bool _ready;

    /// <summary>The places from the leader down, as ranked at the start of the last update.</summary>
    public int RankedCount { get; private set; }

    public KartPlace RankedPlace(int rank) => _places[_ranking[rank]];

    public static Vec3 ProjectPoint(Vec3 point) => new(point.X, point.Z, 0f);

    public override void OnStart()
    {
        _lineRenderer = GetComponent<LineRenderer>();
        var waypoints = _splineFormer?.WaypointsModule?.Waypoints;

        // Without waypoints the line cannot be closed; the map stays empty.
        if (_lineRenderer == null || waypoints == null || waypoints.Count == 0)
        {
            return;
        }

        _lineRenderer.UseWorldSpace = false;
        if (_lineMaterial != null)
        {
            _lineRenderer.SharedMaterial = new Material(_lineMaterial);
        }

        _lineRenderer.PositionCount = waypoints.Count + 1;
        for (var i = 0; i < waypoints.Count; i++)
        {
            _lineRenderer.SetPosition(i, ProjectPoint(waypoints[i].Position));
        }

        _lineRenderer.SetPosition(waypoints.Count, ProjectPoint(waypoints[0].Position));

        for (var i = 0; i < _places.Count; i++)
        {
            var place = _places[i];
            if (place.KartTransform == null)
            {
                continue;
            }

            var dot = Primitive.Create(PrimitiveType.Sphere, place.KartTransform.SceneObject.Name + "LR");
            dot.Transform.SetParent(Transform, false);
            place.Material = _dotsMaterial != null ? new Material(_dotsMaterial) : new Material(Shader.Unlit);
            place.Material.Color = place.Color;
            dot.GetComponent<MeshRenderer>()!.SharedMaterial = place.Material;
            place.Dot = dot;
        }

        _ranking = new int[_places.Count];
        _shownRanking = new int[_places.Count];
        _ready = true;
    }

    public override void OnUpdate()
    {
        var module = _splineFormer?.WaypointsModule;
        if (!_ready || module == null)
        {
            return;
        }

        Rank();
        var leader = RankedCount > 0 ? _places[_ranking[0]] : null;
        for (var i = 0; i < _places.Count; i++)
        {
            var place = _places[i];
            if (place.KartTransform == null)
            {
                continue;
            }

            place.Data = module.GetPathIntersectionData(place.KartTransform.Position, place.Data);
            place.Laps += place.Data.LoopIncrement;
            if (place.Dot != null)
            {
                var size = place == leader ? 4f : 3f;
                place.Dot.Transform.LocalScale = new Vec3(size, size, size);
                place.Dot.Transform.LocalPosition = ProjectPoint(place.Data.ClosestPoint);
            }

            if (place.KartTransform == _player)
            {
                WriteText(place.Laps);
            }
        }
    }

    /// <summary>
    /// Most laps first, then furthest along; equal places come in reverse list order (a stable
    /// ascending sort, reversed). An insertion sort, as the list is short and nearly sorted.
    /// </summary>
    private void Rank()
    {
        var count = 0;
        for (var i = 0; i < _places.Count; i++)
        {
            if (_places[i].KartTransform == null)
            {
                continue;
            }

            var j = count++;
            while (j > 0 && !Ahead(_ranking[j - 1], i))
            {
                _ranking[j] = _ranking[j - 1];
                j--;
            }

            _ranking[j] = i;
        }

        RankedCount = count;
    }

    // Whether place a stays in front of the later-listed place b.
    private bool Ahead(int a, int b)
    {
        var pa = _places[a];
        var pb = _places[b];
        if (pa.Laps != pb.Laps)
        {
            return pa.Laps > pb.Laps;
        }

        return pa.Data.PathDistance > pb.Data.PathDistance;
    }

    private void WriteText(int laps)
    {
        if (_text == null || !StandingsChanged(laps))
        {
            return;
        }

        _builder.Clear();
        _builder.Append(CultureInfo.InvariantCulture, $"Lap: {laps}");
        for (var r = 0; r < RankedCount; r++)
        {
            _builder.Append(CultureInfo.InvariantCulture, $"\n{r + 1}:{_places[_ranking[r]].KartTransform!.SceneObject.Name}");
        }

        _text.Text = _builder.ToString();
    }

    private bool StandingsChanged(int laps)
    {
        var changed = laps != _shownLaps || RankedCount != _shownCount;
        for (var r = 0; r < RankedCount && !changed; r++)
        {
            changed = _ranking[r] != _shownRanking[r];
        }

        if (changed)
        {
            _shownLaps = laps;
            _shownCount = RankedCount;
            Array.Copy(_ranking, _shownRanking, RankedCount);
        }

        return changed;
    }
}
