using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Input;
using Switchback.Engine.Physics;
using Switchback.Game.Spline;

namespace Switchback.Game.Actors;

/// <summary>
/// Drives a kart on the road named "Road": the player through the two input axes, or a bot
/// chasing the road's waypoints. Both turn a throttle and a steering value into thrust along
/// the kart's forward axis and a turn about its up axis once per physics step.
/// </summary>
public sealed class KartScript : Component
{
    public enum ControlType
    {
        Player = 0,
        Bot = 1,
    }

    /// <summary>The scene object whose former is the road every kart drives on.</summary>
    public const string RoadName = "Road";

    /// <summary>Below this height a kart has left the road for good and is put back.</summary>
    public const float FallHeight = -15f;

    public ControlType controlType = ControlType.Player;
    public float _maxSpeed = 8f;
    public SplineFormer? _splineFormer;
    public Waypoint? _closestNode;
    public float _accelerateAxis;
    public float _turnAxis;
    public Waypoint? _nextNode;
    public Waypoint? _currentNode;
    public float _random;

    private Rigidbody? _body;
    private AudioSource? _audio;

    /// <summary>Speed of the kart's body in units per second.</summary>
    public float Speed => _body?.Velocity.Magnitude ?? 0f;

    public override void OnStart()
    {
        _body = GetComponent<Rigidbody>();
        _audio = GetComponent<AudioSource>();
        _splineFormer = SceneObject.Find(RoadName)?.GetComponent<SplineFormer>();
        _random = Engine.Random.Value;
    }

    public override void OnFixedUpdate()
    {
        var dt = Time.DeltaTime;
        var speed = Speed;
        _closestNode = GetClosest();

        switch (controlType)
        {
            case ControlType.Player:
                _accelerateAxis = Input.GetAxis("Vertical");
                _turnAxis = Input.GetAxis("Horizontal");
                break;
            case ControlType.Bot:
                SteerBot(dt, speed);
                break;
        }

        if (speed < _maxSpeed && _body != null)
        {
            _body.AddRelativeForce(new Vec3(0f, 0f, _accelerateAxis * dt * (500f - (100f * _random))), ForceMode.Acceleration);
        }

        Transform.Rotate(Vec3.Up, dt * 180f * _turnAxis);

        if (Transform.Position.Y < FallHeight && _closestNode != null)
        {
            Transform.Position = _closestNode.Position + (Vec3.Up * 5f);
        }

        if (_audio != null)
        {
            _audio.Pitch = speed / _maxSpeed * 8f;
        }
    }

    /// <summary>The waypoint nearest to the kart; the first of equals wins.</summary>
    internal Waypoint? GetClosest()
    {
        var waypoints = _splineFormer?.WaypointsModule?.Waypoints;
        if (waypoints == null)
        {
            return null;
        }

        var position = Transform.Position;
        Waypoint? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < waypoints.Count; i++)
        {
            var d = Vec3.Distance(waypoints[i].Position, position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = waypoints[i];
            }
        }

        return best;
    }

    /// <summary>
    /// Whether the kart has gone by its target without coming within 2 units of it: it is past
    /// the target's cross line on the way from the last waypoint. Without this a bot that
    /// misses a waypoint turns back and circles it for ever.
    /// </summary>
    private bool Passed(Vec3 position) =>
        Vec3.Dot(position - _nextNode!.Position, _nextNode.Position - _currentNode!.Position) > 0f;

    private void SteerBot(float dt, float speed)
    {
        // Without a road there is nothing to chase: the kart keeps its last controls.
        if (_closestNode == null)
        {
            return;
        }

        var waypoints = _splineFormer!.WaypointsModule!.Waypoints;
        _currentNode ??= _closestNode;
        _nextNode ??= _currentNode.Next ?? waypoints[0];

        var position = Transform.Position;
        if (Vec3.Distance(position, _nextNode.Position) < 2f || Passed(position))
        {
            _currentNode = _nextNode;
            _nextNode = _currentNode.Next ?? waypoints[0];
        }

        var aim = _nextNode.Position - ((_currentNode.Position + position) * 0.5f);
        var c = Quat.FromToRotation(Transform.Forward, aim).EulerAngles.Y;
        if (c > 180f)
        {
            c -= 360f;
        }

        var s = Mathx.Clamp01(dt);
        if (c > 15f)
        {
            _turnAxis += s * (1f - _turnAxis);
        }
        else if (c < -15f)
        {
            _turnAxis += s * (-1f - _turnAxis);
        }

        var throttle = MathF.Abs(c) < 60f ? 1f : 0f;
        _accelerateAxis += Mathx.Clamp01(3f * dt) * (throttle - _accelerateAxis);
        _maxSpeed = 12f - _random;

        if (MathF.Abs(c) < 30f && MathF.Abs(_accelerateAxis) > 0.95f)
        {
            var w = MathF.Cos((Time.SinceSceneLoad * 0.001f) + (_random * 2f * MathF.PI));
            var f = Mathx.Clamp01(MathF.Abs(_accelerateAxis) - (2f * speed));
            _turnAxis += f * (w - _turnAxis);
        }
    }
}
