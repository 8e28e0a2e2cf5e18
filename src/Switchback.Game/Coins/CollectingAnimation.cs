using System.Collections;
using Switchback.Engine;
using Switchback.Engine.UI;

namespace Switchback.Game.Coins;

/// <summary>
/// One flying coin icon: bursts away from the pop position, flies into the coin counter while it
/// shrinks, and credits the counter when it arrives. After arrival it stays in the pool, hidden.
/// </summary>
public class CollectingAnimation : Component
{
    public enum PLAY_SOUND_MODE
    {
        NONE = 0,
        AT_BEGINNING = 1,
        AT_THE_END = 2,
    }

    public enum EXPANSION_MODE
    {
        UPWARD = 0,
        EXPLOSION = 1,
    }

    /// <summary>Coins each arriving icon adds to the balance.</summary>
    public const int CoinsPerIcon = 50;

    public float _moveUpFactor = 8f;
    public float _moveHorizontalFactor = 3f;
    public float _scaleDiminutionFactor = 2f;
    public float _expansionDuration = 1f;
    public float _animationSpeed = 2f;
    public Image? _image;
    internal bool _animationRunning;
    internal CollectingEffectController? _collectinEffectController;
    internal Transform? _itemDisplayerTransform;
    internal ItemDisplayer? _itemDisplayer;
    internal PLAY_SOUND_MODE _playSoundMode = PLAY_SOUND_MODE.NONE;
    internal EXPANSION_MODE _expansionMode = EXPANSION_MODE.UPWARD;

    /// <summary>True from the start of the flight until arrival.</summary>
    public bool IsRunning => _animationRunning;

    public void Initialize(
        Transform? destination,
        Transform parent,
        Vec3 localPosition,
        Vec3 localScale,
        PLAY_SOUND_MODE playSoundMode,
        EXPANSION_MODE expansionMode,
        CollectingEffectController collectingEffectController)
    {
        _itemDisplayerTransform = destination;
        _itemDisplayer = destination?.SceneObject.GetComponent<ItemDisplayer>();
        Transform.SetParent(parent, worldPositionStays: true);
        Transform.LocalPosition = localPosition;
        Transform.LocalScale = localScale;
        _collectinEffectController = collectingEffectController;
        _playSoundMode = playSoundMode;
        _expansionMode = expansionMode;
    }

    public void StartAnimation()
    {
        _animationRunning = true;
        if (_image is not null)
        {
            _image.Enabled = true;
        }

        StartRoutine(nameof(CollectAnimation));
    }

    // Flights whose routine ended, for the next start. One still in its last frame (landed, its
    // routine not yet done) is not reused: a start then takes the other, so an icon needs two.
    private Flight? _idleFlight;
    private Flight? _spareFlight;

    /// <summary>Makes both flights ahead of the first start, so no start allocates.</summary>
    internal void PrepareFlight()
    {
        _idleFlight ??= new Flight(this);
        _spareFlight ??= new Flight(this);
    }

    public IEnumerator CollectAnimation()
    {
        Flight flight;
        if (_idleFlight is { } idle)
        {
            flight = idle;
            _idleFlight = null;
        }
        else if (_spareFlight is { } spare)
        {
            flight = spare;
            _spareFlight = null;
        }
        else
        {
            flight = new Flight(this);
        }

        flight.Reset();
        return flight;
    }

    private void ReturnFlight(Flight flight)
    {
        if (_idleFlight is null)
        {
            _idleFlight = flight;
        }
        else
        {
            _spareFlight ??= flight;
        }
    }

    /// <summary>The flight as a reusable enumerator, so a pickup allocates no routine body.</summary>
    private sealed class Flight(CollectingAnimation icon) : IEnumerator
    {
        private int _step;
        private float _t;
        private float _s;
        private Vec3 _d;
        private Vec3 _p0;
        private Vec3 _targetScale;

        public object? Current { get; private set; }

        public void Reset()
        {
            _step = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            var transform = icon.Transform;
            switch (_step)
            {
                case 0:
                    _t = 0f;
                    _s = 1f;
                    if (icon._playSoundMode == PLAY_SOUND_MODE.AT_BEGINNING)
                    {
                        icon._collectinEffectController?.PlayCollectingSound();
                    }

                    var r1 = Engine.Random.Value;
                    var r2 = Engine.Random.Value;
                    _d = icon._expansionMode == EXPANSION_MODE.EXPLOSION
                        ? new Vec3((r1 - 0.5f) * icon._moveHorizontalFactor, (r2 - 0.5f) * icon._moveUpFactor, 0f)
                        : new Vec3((r1 - 0.5f) * icon._moveHorizontalFactor, icon._moveUpFactor, 0f);
                    _step = 1;
                    goto case 1;
                case 1:
                    // The burst moves by a step per physics step, slowing as animation time runs out.
                    if (_t < icon._expansionDuration)
                    {
                        _t += Time.FixedDeltaTime * icon._animationSpeed;
                        transform.Position += icon._expansionMode == EXPANSION_MODE.EXPLOSION
                            ? new Vec3(_d.X * _s, _d.Y * _s, _d.Z)
                            : new Vec3(_d.X, _d.Y * _s, _d.Z);
                        _s = MathF.Exp(-4f * _t / icon._expansionDuration);
                        Current = WaitForFixedStep.Instance;
                        return true;
                    }

                    _t = 0f;
                    _p0 = transform.Position;
                    _targetScale = transform.LocalScale / icon._scaleDiminutionFactor;
                    _step = 2;
                    goto case 2;
                case 2:
                    if (_t < 1f)
                    {
                        _t += Time.FixedDeltaTime * icon._animationSpeed;

                        // Aimed at where the counter is now, so a moving counter is still reached.
                        var destination = icon._itemDisplayerTransform?.Position ?? _p0;
                        transform.Position = _p0 + ((destination - _p0) * Mathx.Clamp01(_t));
                        var scale = transform.LocalScale;
                        transform.LocalScale = scale + ((_targetScale - scale) * Mathx.Clamp01(_t));
                        Current = WaitForFixedStep.Instance;
                        return true;
                    }

                    if (icon._playSoundMode == PLAY_SOUND_MODE.AT_THE_END)
                    {
                        icon._collectinEffectController?.PlayCollectingSound();
                    }

                    icon._itemDisplayer?.AddItem(CoinsPerIcon);
                    icon._animationRunning = false;
                    if (icon._image is not null)
                    {
                        icon._image.Enabled = false;
                    }

                    _step = 3;
                    Current = null;
                    return true;
                case 3:
                    _step = 4;
                    Current = null;
                    icon.ReturnFlight(this);
                    return false;
                default:
                    return false;
            }
        }
    }
}
