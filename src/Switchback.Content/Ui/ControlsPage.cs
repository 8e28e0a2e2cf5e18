using Switchback.Content.Vehicles;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.UI;
using Switchback.Game.Settings;
using TextAnchor = Switchback.Engine.Rendering.TextAnchor;

namespace Switchback.Content.Ui;

/// <summary>
/// The controls page: every driving action with its keyboard key and its gamepad control. A
/// click on a key waits for the next key pressed and binds it (Esc leaves it as it was); the
/// defaults button puts every key back. Bindings are kept in the settings.
/// </summary>
public static class ControlsPage
{
    public const string Name = "Controls Page";

    private const float RowGap = 44f;

    /// <summary>
    /// Builds the page (inactive). <paramref name="driver"/> is the scene's driver, whose keys
    /// change at once; without one (the menu) the page keeps a table of its own.
    /// </summary>
    public static SceneObject Build(UiKit ui, Transform parent, PanelStack stack, DriverInput? driver)
    {
        var (root, card) = PanelKit.Modal(ui, parent, Name, "CONTROLS", new Vec2(760f, 640f));
        var view = root.AddComponent<ControlsView>();
        view.Stack = stack;
        view.Driver = driver;

        const float top = -96f;
        PanelKit.Label(ui, card, "Action Heading", "ACTION", new Vec2(-200f, top), new Vec2(260f, 30f), 16, TextAnchor.MiddleLeft, Palette.Muted);
        PanelKit.Label(ui, card, "Key Heading", "KEY", new Vec2(40f, top), new Vec2(180f, 30f), 16, TextAnchor.MiddleCenter, Palette.Muted);
        PanelKit.Label(ui, card, "Pad Heading", "GAMEPAD", new Vec2(250f, top), new Vec2(200f, 30f), 16, TextAnchor.MiddleCenter, Palette.Muted);

        var actions = Enum.GetValues<DriveAction>();
        view.Keys = new Button[actions.Length];
        view.Pads = new Text[actions.Length];
        for (var i = 0; i < actions.Length; i++)
        {
            var action = actions[i];
            var y = top - 40f - (i * RowGap);
            PanelKit.Label(ui, card, action + " Label", TitleOf(action), new Vec2(-200f, y), new Vec2(260f, 36f), 20, TextAnchor.MiddleLeft);
            var key = PanelKit.Button(ui, card, action + " Key", "", new Vec2(40f, y), new Vec2(180f, 38f));
            key.OnClick.AddListener(() => view.Listen(action));
            view.Keys[i] = key;
            view.Pads[i] = PanelKit.Label(ui, card, action + " Pad", "", new Vec2(250f, y), new Vec2(200f, 36f), 18, TextAnchor.MiddleCenter, Palette.Muted);
        }

        view.Note = PanelKit.Label(ui, card, "Note", "", new Vec2(0f, top - 40f - (actions.Length * RowGap) + 6f), new Vec2(700f, 30f), 16, TextAnchor.MiddleCenter, Palette.Muted);
        PanelKit.Footer(ui, card, "Defaults Button", "DEFAULTS", -130f, 220f, new Color(0.45f, 0.22f, 0.22f)).OnClick.AddListener(view.ResetToDefaults);
        PanelKit.Footer(ui, card, "Back Button", "BACK", 130f, 220f, Palette.Slate).OnClick.AddListener(stack.Back);
        return root;
    }

    public static string TitleOf(DriveAction action) => action switch
    {
        DriveAction.Throttle => "Throttle",
        DriveAction.Brake => "Brake and reverse",
        DriveAction.SteerLeft => "Steer left",
        DriveAction.SteerRight => "Steer right",
        DriveAction.Handbrake => "Handbrake",
        DriveAction.Boost => "Boost",
        DriveAction.View => "Next view",
        DriveAction.Reset => "Put the car back on its wheels",
        _ => "Restart the level",
    };

    /// <summary>The page's rows, and the wait for a new key.</summary>
    public sealed class ControlsView : Component
    {
        private static readonly Key[] AllKeys = Enum.GetValues<Key>();

        public PanelStack? Stack;
        public DriverInput? Driver;
        public Button[] Keys = [];
        public Text[] Pads = [];
        public Text? Note;

        private readonly DriverActions _own = new();
        private DriveAction? _listening;
        private bool _release;

        /// <summary>The table the page edits: the scene's driver's, or its own.</summary>
        public DriverActions Actions => Driver?.Actions ?? _own;

        public DriveAction? Listening => _listening;

        public override void OnEnable()
        {
            if (Driver is null)
            {
                _own.Load(GameSettings.Current, EngineContext.Current.Module<InputState>());
            }

            _listening = null;
            Refresh();
        }

        public override void OnDisable()
        {
            _listening = null;
            Stack?.Capturing = false;
        }

        /// <summary>Waits for the next key pressed, to bind it to <paramref name="action"/>.</summary>
        public void Listen(DriveAction action)
        {
            _listening = action;
            Stack?.Capturing = true;
            Refresh();
        }

        /// <summary>Binds a key as if it had been pressed while waiting; false when it cannot be bound.</summary>
        public bool Bind(DriveAction action, Key key)
        {
            var bound = Actions.Bind(action, key, GameSettings.Current, EngineContext.Current.Module<InputState>());
            Driver?.LoadKeys();
            _listening = null;
            Refresh(bound ? null : $"{DriverActions.NameOf(key)} cannot be bound: it is kept for the arrows, the menus or the function keys.");
            return bound;
        }

        public void ResetToDefaults()
        {
            Actions.ResetToDefaults(GameSettings.Current, EngineContext.Current.Module<InputState>());
            Driver?.LoadKeys();
            _listening = null;
            Refresh();
        }

        public override void OnUpdate()
        {
            // Esc that ended a wait is not also a step back: the stack listens again a frame later.
            if (_release)
            {
                _release = false;
                Stack?.Capturing = false;
            }

            if (_listening is not { } action || !Input.AnyKeyDown)
            {
                return;
            }

            if (Input.GetKeyDown(Key.Escape))
            {
                _listening = null;
                _release = true;
                Refresh();
                return;
            }

            foreach (var key in AllKeys)
            {
                if (key != Key.None && Input.GetKeyDown(key))
                {
                    Bind(action, key);
                    _release = true;
                    return;
                }
            }
        }

        private void Refresh(string? problem = null)
        {
            var actions = Enum.GetValues<DriveAction>();
            for (var i = 0; i < actions.Length && i < Keys.Length; i++)
            {
                var row = Actions[actions[i]];
                var name = _listening == actions[i]
                    ? "press a key..."
                    : row.Alternate is { } alt && DriverActions.NameOf(alt) != Actions.KeyName(actions[i]) ? $"{Actions.KeyName(actions[i])} / {DriverActions.NameOf(alt)}" : Actions.KeyName(actions[i]);
                PanelKit.Caption(Keys[i], name);
                if (i < Pads.Length)
                {
                    var pad = Actions.PadName(actions[i]);
                    UiKit.SetText(Pads[i], pad.Length > 0 ? pad : "-");
                }
            }

            if (Note is not null)
            {
                UiKit.SetText(Note, problem ?? (_listening is null
                    ? "Click a key to change it. The arrows always drive too."
                    : "Press the new key, or Esc to keep the old one."));
            }
        }
    }
}
