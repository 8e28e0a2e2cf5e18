using Switchback.Engine;
using Switchback.Game.Spline;

namespace Switchback.Game.Actors;

/// <summary>Builds a road from code: gives its former a set number of nodes and lays them on a sine wave.</summary>
public sealed class ProceduralSpline : Component
{
    public int _nodesNumber = 4;
    public float _step = 0.25f;
    public float _scale = 5f;
    public SplineFormer? _sf;

    public override void OnStart() => UpdateNodes();

    public override void OnValidate()
    {
        if (Application.IsPlaying)
        {
            UpdateNodes();
        }
    }

    public void UpdateNodes()
    {
        _sf ??= GetComponent<SplineFormer>();
        if (_sf == null)
        {
            return;
        }

        // The first nodes stay; only those beyond the count go.
        while (_sf.Nodes.Count > _nodesNumber)
        {
            var node = _sf.Nodes[_nodesNumber];
            _sf.RemoveNodeImmediately(node);
            SceneObject.Destroy(node.SceneObject);
        }

        while (_sf.Nodes.Count < _nodesNumber)
        {
            _sf.AddNodeImmediately(null);
        }

        for (var i = 0; i < _sf.Nodes.Count; i++)
        {
            var a = i * MathF.PI * _step;
            _sf.Nodes[i].Transform.Position = new Vec3(MathF.Sin(a) * _scale, 0f, a * _scale);
        }

        _sf.InvalidateMesh();
    }
}
