using Switchback.Engine.Input;

namespace Switchback.Engine.UI;

/// <summary>Receives Esc on the keyboard and B on a gamepad: a screen's "back" or "close".</summary>
public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel();
}

/// <summary>
/// Moves a focus through the buttons on screen without a pointer: arrow keys and the D-pad go
/// to the nearest button that way, Tab (Shift+Tab back) through them in reading order, Enter
/// and A press the focused one, Esc and B cancel. A button takes part when it is interactable,
/// navigable and what a pointer would hit at its centre, so a panel over the screen keeps the
/// focus on its own buttons and a scene needs nothing extra.
/// </summary>
public sealed class UiNavigation
{
    private static readonly (Key Key, GamepadButton Pad, Vec2 Direction)[] Moves =
    [
        (Key.UpArrow, GamepadButton.DpadUp, new Vec2(0, 1)),
        (Key.DownArrow, GamepadButton.DpadDown, new Vec2(0, -1)),
        (Key.LeftArrow, GamepadButton.DpadLeft, new Vec2(-1, 0)),
        (Key.RightArrow, GamepadButton.DpadRight, new Vec2(1, 0)),
    ];

    private readonly List<Button> _candidates = [];
    private readonly List<Graphic> _graphics = [];
    private readonly bool[] _padBefore = new bool[InputSnapshot.GamepadButtonCount];
    private Button? _selected;

    /// <summary>The focused button, or null; a button that left the screen counts as none.</summary>
    public Button? Selected => _selected is { IsInteractable: true, IsDestroyed: false } b ? b : null;

    /// <summary>Whether the focus is drawn: after keyboard or gamepad use, until a pointer presses.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The colour of the ring drawn around the focused button.</summary>
    public Color FocusColor { get; set; } = new(1f, 0.85f, 0.15f, 1f);

    /// <summary>Width of the focus ring in pixels.</summary>
    public float FocusWidth { get; set; } = 3f;

    /// <summary>Raised on Esc or B when no cancel handler above the focused button took it, nor any in the scene.</summary>
    public event Action? Cancelled;

    /// <summary>Focuses <paramref name="button"/> (null clears the focus) and shows it.</summary>
    public void Select(Button? button)
    {
        if (_selected is { IsDestroyed: false } old && old != button)
            old.SetFocused(false);
        _selected = button;
        button?.SetFocused(true);
        FocusVisible = button is not null;
    }

    /// <summary>A pointer was pressed: the pointer leads now, so the focus hides.</summary>
    internal void PointerPressed()
    {
        FocusVisible = false;
        _selected?.SetFocused(false);
    }

    /// <summary>The buttons that can take the focus, in reading order: rows from the top, each from the left.</summary>
    public IReadOnlyList<Button> Candidates(UiSystem ui)
    {
        Collect(ui);
        return _candidates;
    }

    /// <summary>This frame's Cancel went to a handler (a card's way back), so nothing else should answer it.</summary>
    public bool CancelTaken { get; private set; }

    internal void Update(InputState input, UiSystem ui)
    {
        CancelTaken = false;
        var tab = input.GetKeyDown(Key.Tab);
        // The "Submit" and "Cancel" buttons: Enter and A, Esc and B, unless a designer remaps them.
        // Alt+Enter belongs to the window (full screen), not to the focused button.
        var alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        var submit = input.GetButtonDown("Submit") && !alt;
        var cancel = input.GetButtonDown("Cancel");
        var direction = Vec2.Zero;
        foreach (var (key, pad, dir) in Moves)
        {
            if (input.GetKeyDown(key) || PadDown(input, pad))
                direction = dir;
        }
        for (var b = 0; b < _padBefore.Length; b++)
            _padBefore[b] = input.GetGamepadButton((GamepadButton)b);

        if (cancel)
            Cancel();
        if (!tab && !submit && direction == Vec2.Zero)
        {
            // The focused button left the screen (its panel closed): the focus goes on to the
            // first button of what is shown now, so keys keep working without a pointer.
            if (FocusVisible && (Selected is not { } shown || !Reachable(ui, shown)))
            {
                Collect(ui);
                Select(FirstChoice());
                FocusVisible = true;
            }
            return;
        }

        Collect(ui);
        var current = Selected is { } s && _candidates.Contains(s) ? s : null;
        if (current is null || !FocusVisible)
        {
            // The first key only shows where the focus is, but Enter on a screen's main button
            // presses it at once: a card that says GOT IT should go with one key.
            var first = current ?? FirstChoice();
            Select(first);
            if (submit && first is { FocusFirst: true })
                first.Click();
            return;
        }

        if (submit)
        {
            current.Click();
            return;
        }

        if (tab)
        {
            var back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            var i = _candidates.IndexOf(current);
            Select(_candidates[(i + (back ? _candidates.Count - 1 : 1)) % _candidates.Count]);
            return;
        }

        if (Nearest(current, direction) is { } next)
            Select(next);
    }

    // Where the focus lands on a screen: its main button when it names one, else the first in reading order.
    private Button? FirstChoice()
    {
        foreach (var b in _candidates)
        {
            if (b.FocusFirst)
                return b;
        }
        return _candidates.Count > 0 ? _candidates[0] : null;
    }

    private bool PadDown(InputState input, GamepadButton button) =>
        input.GetGamepadButton(button) && !_padBefore[(int)button];

    private void Cancel()
    {
        var events = EngineContext.Current.Module<EventSystem>();
        var handler = Selected is { } s ? events.FindHandler<ICancelHandler>(s.SceneObject) : null;
        if (handler is not null)
        {
            foreach (var h in handler.GetComponents<Component>())
            {
                if (h is ICancelHandler c && h.IsActiveAndEnabled)
                    Call(c);
            }
            return;
        }
        foreach (var any in SceneObject.FindObjectsOfType<ICancelHandler>())
        {
            if (any is Component { IsActiveAndEnabled: true })
            {
                Call(any);
                return;
            }
        }
        Cancelled?.Invoke();
    }

    private void Call(ICancelHandler handler)
    {
        CancelTaken = true;
        try
        {
            handler.OnCancel();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    // The button that way (its centre past this one's edge) whose centre lies closest,
    // sideways distance counting double.
    private Button? Nearest(Button from, Vec2 direction)
    {
        var rect = RectOf(from);
        var origin = rect.Center;
        var edge = MathF.Abs(direction.X) * rect.Width * 0.5f + MathF.Abs(direction.Y) * rect.Height * 0.5f;
        Button? best = null;
        var bestScore = float.PositiveInfinity;
        foreach (var b in _candidates)
        {
            if (b == from)
                continue;
            var d = CenterOf(b) - origin;
            var along = Vec2.Dot(d, direction);
            if (along <= edge)
                continue;
            var across = MathF.Abs((d.X * direction.Y) - (d.Y * direction.X));
            var score = along + (2f * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }

    private static Vec2 CenterOf(Button b) => RectOf(b).Center;

    /// <summary>The screen rect of a button: its own, or its graphic's.</summary>
    internal static UiRect RectOf(Button b) =>
        (b.SceneObject.GetComponent<RectTransform>() ?? b.SceneObject.GetComponent<Graphic>()?.RectTransform)?.ScreenRect ?? default;

    /// <summary>
    /// Whether the focus can land on <paramref name="b"/>: interactable, navigable and what a
    /// pointer would press at its centre (not a button under a panel).
    /// </summary>
    internal static bool Reachable(UiSystem ui, Button b)
    {
        if (!b.IsInteractable || !b.Navigable)
            return false;
        var hit = ui.Raycast(RectOf(b).Center);
        return hit is not null && EngineContext.Current.Module<EventSystem>().FindHandler<IPointerClickHandler>(hit.SceneObject) == b.SceneObject;
    }

    private void Collect(UiSystem ui)
    {
        _candidates.Clear();
        ui.CollectHitGraphics(_graphics);
        foreach (var g in _graphics)
        {
            var owner = EngineContext.Current.Module<EventSystem>().FindHandler<IPointerClickHandler>(g.SceneObject);
            if (owner?.GetComponent<Button>() is { } b && !_candidates.Contains(b) && Reachable(ui, b))
                _candidates.Add(b);
        }

        // Reading order: rows from the top (a row holds buttons whose centres lie within half
        // the first one's height), each row from the left.
        _candidates.Sort((p, q) => CenterOf(q).Y.CompareTo(CenterOf(p).Y));
        var start = 0;
        while (start < _candidates.Count)
        {
            var first = RectOf(_candidates[start]);
            var end = start + 1;
            while (end < _candidates.Count && first.Center.Y - CenterOf(_candidates[end]).Y <= first.Height * 0.5f)
                end++;
            _candidates.Sort(start, end - start, Comparer<Button>.Create((p, q) => CenterOf(p).X.CompareTo(CenterOf(q).X)));
            start = end;
        }
    }
}
