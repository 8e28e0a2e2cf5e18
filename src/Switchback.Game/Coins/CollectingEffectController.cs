using System.Collections;
using Switchback.Engine;
using Switchback.Engine.Audio;

namespace Switchback.Game.Coins;

/// <summary>
/// The level's coin effect, on the head-up display: turns each touched coin into a timed burst of
/// flying icons from a pool, and owns the collecting sound. The running scene's controller is
/// <see cref="_instance"/>.
/// </summary>
public class CollectingEffectController : Component
{
    public CollectingAnimation.PLAY_SOUND_MODE _playSoundMode;
    public CollectingAnimation.EXPANSION_MODE _expansionMode;
    public float _emissionRate;
    public Transform? _itemDisplayer;
    public Transform? _popPosition;
    public SceneObject? _itemPrefab;
    public static CollectingEffectController? _instance;
    internal readonly List<CollectingAnimation> _itemList = [];
    internal AudioSource? _audioSource;

    // Icons made ahead from the prefab and not yet in the pool: the pool takes one where it would
    // make a new icon, so a touch in play instantiates nothing.
    private readonly Stack<CollectingAnimation> _spareIcons = [];

    /// <summary>The icon pool, in the order icons were made.</summary>
    public IReadOnlyList<CollectingAnimation> Pool => _itemList;

    /// <summary>Icons made ahead and not yet taken into the pool.</summary>
    public int SpareIcons => _spareIcons.Count;

    /// <summary>
    /// Makes icons from the prefab until <paramref name="count"/> wait outside the pool, hidden.
    /// Only entry i is reused for icon i, so every touch while it still flies takes a new icon for
    /// good: a scene makes as many as its coins can release, at load rather than in play.
    /// </summary>
    public void PrepareIcons(int count)
    {
        while (_spareIcons.Count < count && _itemPrefab is not null
            && SceneObject.Instantiate(_itemPrefab).GetComponent<CollectingAnimation>() is { } icon)
        {
            // Already where a flight puts it, and with its flight made, so taking it moves nothing.
            if (_popPosition is not null)
            {
                icon.Transform.SetParent(_popPosition, worldPositionStays: true);
            }

            icon.PrepareFlight();
            _spareIcons.Push(icon);
        }

        while (_idleBursts.Count < SpareBursts)
        {
            _idleBursts.Add(new Burst(this));
        }

        _itemList.EnsureCapacity(_itemList.Count + _spareIcons.Count);

        // Every icon's flight and a burst per touch may run at once.
        ReserveRoutines(_itemList.Count + _spareIcons.Count + SpareBursts);
    }

    // Bursts made ahead: one lasts a few emission steps, so only touches that close run together.
    private const int SpareBursts = 4;

    public override void OnCreate()
    {
        _instance = this;
        _audioSource = GetComponent<AudioSource>();
    }

    /// <summary>Moves the pop position to <paramref name="position"/> (a screen point) and bursts from there.</summary>
    public void CollectItemAtPosition(int quantity, Vec3 position)
    {
        if (_popPosition is not null)
        {
            _popPosition.Position = position;
        }

        CollectItem(quantity);
    }

    public void CollectItem(int quantity) => StartRoutine(PopItems(quantity));

    // A delayed call by name carries no quantity: the button releases what one coin does.
    public void CollectItem() => CollectItem(1);

    public void Call_collectItem() => Invoke(nameof(CollectItem), 1f);

    // Bursts whose routine ended, for the next touch; each keeps its one wait.
    private readonly List<Burst> _idleBursts = new(SpareBursts);

    public IEnumerator PopItems(int quantity)
    {
        Burst burst;
        if (_idleBursts.Count > 0)
        {
            burst = _idleBursts[^1];
            _idleBursts.RemoveAt(_idleBursts.Count - 1);
        }
        else
        {
            burst = new Burst(this);
        }

        burst.Reset(quantity);
        return burst;
    }

    /// <summary>One burst as a reusable enumerator, so a touch allocates neither a routine body nor a wait.</summary>
    private sealed class Burst(CollectingEffectController controller) : IEnumerator
    {
        private WaitSeconds? _wait = new(controller._emissionRate);
        private int _quantity;
        private int _i;
        private bool _started;
        private bool _done;

        public object? Current { get; private set; }

        public void Reset(int quantity)
        {
            _quantity = quantity;
            _started = false;
            _done = false;
            Current = null;
        }

        void IEnumerator.Reset() => Reset(_quantity);

        public bool MoveNext()
        {
            if (_done)
            {
                return false;
            }

            if (!_started)
            {
                _started = true;
                _i = 0;
                if (_wait is null || _wait.Seconds != controller._emissionRate)
                {
                    _wait = new WaitSeconds(controller._emissionRate);
                }
            }
            else
            {
                _i++;
            }

            if (_i >= _quantity)
            {
                _done = true;
                Current = null;
                controller._idleBursts.Add(this);
                return false;
            }

            controller.Pop(_i);
            Current = _wait;
            return true;
        }
    }

    private void Pop(int i)
    {
        // Only entry i may be reused for icon i; a busy one means a new icon at the end.
        CollectingAnimation? icon = null;
        if (i < _itemList.Count && !_itemList[i]._animationRunning)
        {
            icon = _itemList[i];
        }
        else if (_spareIcons.TryPop(out var spare) && !spare.IsDestroyed)
        {
            icon = spare;
            _itemList.Add(icon);
        }
        else if (_itemPrefab is not null)
        {
            icon = SceneObject.Instantiate(_itemPrefab).GetComponent<CollectingAnimation>();
            if (icon is not null)
            {
                _itemList.Add(icon);
            }
        }

        if (icon is not null && _popPosition is not null)
        {
            icon.Initialize(_itemDisplayer, _popPosition, Vec3.Zero, Vec3.One, _playSoundMode, _expansionMode, this);
            icon.StartAnimation();
        }
    }

    public void PlayCollectingSound() => _audioSource?.Play();
}
