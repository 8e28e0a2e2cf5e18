using Switchback.Engine;

namespace Switchback.Game.Driving;

/// <summary>
/// Tells when the player's car is stuck: throttle held with no progress, or tipped over, for
/// <see cref="stuckSeconds"/>. The level shows its hint while <see cref="IsStuck"/> holds.
/// </summary>
public sealed class StuckDetector : Component
{
    /// <summary>The car watched; when unset, the car of the scene's follow camera.</summary>
    public VehicleControl? vehicle;

    /// <summary>How long the car must stay stuck before it counts.</summary>
    public float stuckSeconds = 2f;

    /// <summary>Speed below which a car with the throttle held makes no progress, km/h.</summary>
    public float minSpeed = 3f;

    /// <summary>Throttle input (either way) that counts as held.</summary>
    public float minThrottle = 0.1f;

    /// <summary>Tilt of the car's up from the vertical that counts as tipped, degrees.</summary>
    public float maxTilt = 35f;

    private float _stuckFor;
    private VehicleCamera? _camera;

    /// <summary>The name of the key that puts the car back, for the hint.</summary>
    /// <summary>The key the hint names: the follow camera's put-back key, as the player bound it.</summary>
    public string PutBackKeyName => (_camera ?? SceneObject.FindObjectOfType<VehicleCamera>())?.ResetKey.ToString() ?? "G";

    /// <summary>Whether the car has been stuck for <see cref="stuckSeconds"/> and not freed since.</summary>
    public bool IsStuck { get; private set; }

    /// <summary>Raised once each time the car becomes stuck.</summary>
    public event Action? BecameStuck;

    /// <summary>Raised once when a stuck car is moving again.</summary>
    public event Action? Freed;

    public override void OnFixedUpdate()
    {
        var car = vehicle;
        if (car is null || car.IsDestroyed)
        {
            // Looked up once; the camera's car changes when it places or switches one.
            if (_camera is null || _camera.IsDestroyed)
            {
                _camera = SceneObject.FindObjectOfType<VehicleCamera>();
            }

            car = _camera?.carScript;
        }

        if (car is null || car.IsDestroyed)
        {
            Set(false);
            _stuckFor = 0f;
            return;
        }

        var tilted = Vec3.Angle(car.Transform.Up, Vec3.Up) > maxTilt;
        var spinning = MathF.Abs(car.accel) >= minThrottle && MathF.Abs(car.speed) < minSpeed;
        _stuckFor = tilted || spinning ? _stuckFor + Time.DeltaTime : 0f;
        Set(_stuckFor >= stuckSeconds);
    }

    private void Set(bool stuck)
    {
        if (stuck == IsStuck)
        {
            return;
        }

        IsStuck = stuck;
        (stuck ? BecameStuck : Freed)?.Invoke();
    }
}
