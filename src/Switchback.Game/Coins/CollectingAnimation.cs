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

    public IEnumerator CollectAnimation()
    {
        var t = 0f;
        var s = 1f;
        if (_playSoundMode == PLAY_SOUND_MODE.AT_BEGINNING)
        {
            _collectinEffectController?.PlayCollectingSound();
        }

        var r1 = Engine.Random.Value;
        var r2 = Engine.Random.Value;
        var d = _expansionMode == EXPANSION_MODE.EXPLOSION
            ? new Vec3((r1 - 0.5f) * _moveHorizontalFactor, (r2 - 0.5f) * _moveUpFactor, 0f)
            : new Vec3((r1 - 0.5f) * _moveHorizontalFactor, _moveUpFactor, 0f);

        // The burst moves by a step per physics step, slowing as animation time runs out.
        while (t < _expansionDuration)
        {
            t += Time.FixedDeltaTime * _animationSpeed;
            Transform.Position += _expansionMode == EXPANSION_MODE.EXPLOSION
                ? new Vec3(d.X * s, d.Y * s, d.Z)
                : new Vec3(d.X, d.Y * s, d.Z);
            s = MathF.Exp(-4f * t / _expansionDuration);
            yield return WaitForFixedStep.Instance;
        }

        t = 0f;
        var p0 = Transform.Position;
        var targetScale = Transform.LocalScale / _scaleDiminutionFactor;
        while (t < 1f)
        {
            t += Time.FixedDeltaTime * _animationSpeed;

            // Aimed at where the counter is now, so a moving counter is still reached.
            var destination = _itemDisplayerTransform?.Position ?? p0;
            Transform.Position = p0 + ((destination - p0) * Mathx.Clamp01(t));
            var scale = Transform.LocalScale;
            Transform.LocalScale = scale + ((targetScale - scale) * Mathx.Clamp01(t));
            yield return WaitForFixedStep.Instance;
        }

        if (_playSoundMode == PLAY_SOUND_MODE.AT_THE_END)
        {
            _collectinEffectController?.PlayCollectingSound();
        }

        _itemDisplayer?.AddItem(CoinsPerIcon);
        _animationRunning = false;
        if (_image is not null)
        {
            _image.Enabled = false;
        }

        yield return null;
    }
}
