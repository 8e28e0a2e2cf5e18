using System.Globalization;
using Switchback.Content.Ads;
using Switchback.Content.Ui;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;
using Switchback.Game.Progress;
using TextAnchor = Switchback.Engine.Rendering.TextAnchor;

namespace Switchback.Content.Menu;

/// <summary>
/// Build index 0: the main menu. A slowly circling view over a mountain road, the title, the
/// level selection (twenty buttons behind lock images, the start button), the music and sound
/// buttons, the loading panel and the no-connection panel of the connectivity gate.
/// </summary>
public sealed class MainMenuScene : ISceneBuilder
{
    public const string Name = "Main Menu";

    /// <summary>The level whose road makes the menu's backdrop.</summary>
    public const int BackdropLevel = 16;

    public IEnumerable<float> Build(Scene scene)
    {
        var plan = LevelPlan.For(BackdropLevel);
        SceneEnvironment.For(plan.Theme);
        yield return 0.1f;

        var backdrop = LevelLand.Backdrop(plan);
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClipPlane = 1100f;
        cameraObject.AddComponent<AudioListener>();
        var orbit = cameraObject.AddComponent<ShowcaseCamera>();
        orbit.Target = backdrop.Focus;
        orbit.Radius = backdrop.Radius;
        orbit.Height = backdrop.Radius * 0.3f;
        orbit.Speed = 2.2f;
        orbit.Angle = 200f;
        yield return 0.5f;

        var music = new SceneObject("Music") { Tag = "music" };
        var source = music.AddComponent<AudioSource>();
        source.Clip = MenuMusic.Create();
        source.Loop = true;
        source.Volume = 0.55f;
        source.PlayOnAwake = true;
        source.Group = AudioGroup.Music;
        yield return 0.7f;

        BuildUi();
        AdsSetup.AddTo();
        yield return 0.95f;
    }

    private static void BuildUi()
    {
        var ui = new UiKit();
        var canvas = ui.Canvas("Menu");
        var root = canvas.Transform;

        // A dark wash on the left keeps the title legible over the moving view.
        var wash = ui.Image(root, "Wash", Color.White, ui.Sprites.Fade(256, opaqueAtTop: true));
        wash.Color = new Color(0.02f, 0.03f, 0.07f, 0.5f);
        wash.RaycastTarget = false;
        wash.RectTransform.Stretch();

        var title = ui.Label(root, "Title", "SWITCHBACK", 92, TextAnchor.MiddleLeft, Palette.Text, bold: true, shadow: true);
        UiKit.Place(title, new Vec2(0f, 1f), new Vec2(60f, -92f), new Vec2(700f, 110f), new Vec2(0f, 0.5f));
        var tagline = ui.Label(root, "Tagline", "Twenty mountain roads. Every one twistier than the last.", 24, TextAnchor.MiddleLeft, Palette.Muted, shadow: true);
        UiKit.Place(tagline, new Vec2(0f, 1f), new Vec2(64f, -160f), new Vec2(700f, 34f), new Vec2(0f, 0.5f));
        var accent = ui.Image(root, "Accent", Palette.Accent, ui.Sprites.Rounded(160, 8, 4f, 0f));
        accent.RectTransform.Place(new Vec2(0f, 1f), new Vec2(64f, -190f), new Vec2(160f, 8f), new Vec2(0f, 0.5f));

        var help = ui.Label(root, "Controls", "Arrows or WASD drive  ·  Space handbrake  ·  Shift boost\nC changes the view  ·  G rights the car  ·  R restarts", 20, TextAnchor.LowerLeft, Palette.Muted, shadow: true);
        UiKit.Place(help, new Vec2(0f, 0f), new Vec2(64f, 40f), new Vec2(640f, 60f), new Vec2(0f, 0f));
        KeyHintLabel.Follow(help);

        RoadsPanel.AddTo(ui, root, new Vec2(0f, 1f), new Vec2(60f, -214f));

        // The level selection card on the right.
        var card = ui.Card(root, "Level Selection", new Vec2(1f, 0.5f), new Vec2(-310f, -24f), new Vec2(520f, 560f), Palette.Panel, 22f);
        var selection = card.SceneObject.AddComponent<level_selection>();
        var heading = ui.Label(card.Transform, "Heading", "SELECT LEVEL", 30, TextAnchor.MiddleCenter, Palette.Text, bold: true);
        UiKit.Place(heading, new Vec2(0.5f, 1f), new Vec2(0f, -44f), new Vec2(480f, 40f));

        var grid = ui.Group(card.Transform, "Levels");
        UiKit.Center(grid, new Vec2(0.5f, 1f), new Vec2(0f, -248f), new Vec2(460f, 320f));
        var levels = new Button[LevelPlan.LevelCount];
        var locks = new SceneObject[LevelPlan.LevelCount];
        var rings = new SceneObject[LevelPlan.LevelCount];
        const float cell = 92f;
        for (var i = 0; i < LevelPlan.LevelCount; i++)
        {
            var column = i % 5;
            var row = i / 5;
            var position = new Vec2((column - 2f) * cell, (1.5f - row) * 80f);
            var theme = LevelTheme.For(i + 1);
            var color = theme.Badge;

            var ring = ui.Image(grid.Transform, string.Create(CultureInfo.InvariantCulture, $"Ring {i + 1}"), Palette.Accent, ui.Sprites.Rounded(88, 74, 16f, 0f));
            ring.RaycastTarget = false;
            UiKit.Center(ring.RectTransform, new Vec2(0.5f, 0.5f), position, new Vec2(88f, 74f));
            ring.SceneObject.SetActive(false);
            rings[i] = ring.SceneObject;

            var button = ui.Button(grid.Transform, string.Create(CultureInfo.InvariantCulture, $"Level {i + 1}"), new Vec2(0.5f, 0.5f), position, new Vec2(78f, 64f), color, string.Create(CultureInfo.InvariantCulture, $"{i + 1}"), fontSize: 30, radius: 12f);
            button.OnClick.AddCall(selection, nameof(level_selection.Select_Level), i + 1);
            levels[i] = button;

            // The lock covers its button and takes the clicks, so a locked level cannot be picked.
            var cover = ui.Image(UiKit.HolderOf(button).Transform, "Lock", new Color(0.08f, 0.09f, 0.12f, 0.86f), ui.Sprites.Rounded(78, 64, 12f, 0f));
            cover.RectTransform.Stretch();
            var padlock = ui.Image(cover.Transform, "Padlock", new Color(0.85f, 0.87f, 0.92f), ui.Sprites.Icon(IconKind.Lock));
            padlock.RaycastTarget = false;
            UiKit.Center(padlock.RectTransform, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(40f, 40f));
            locks[i] = cover.SceneObject;
        }

        selection.Lock_imgs = locks;
        var start = ui.Button(card.Transform, "Start Button", new Vec2(0.5f, 0f), new Vec2(0f, 70f), new Vec2(400f, 76f), Palette.Accent, "START  LEVEL 1", IconKind.Play, 32);
        start.OnClick.AddCall(selection, nameof(level_selection.Lvl_srt));
        var status = card.SceneObject.AddComponent<MenuStatus>();
        status.StartCaption = UiKit.CaptionOf(start);
        status.Rings = rings;

        // Music and sound: each button has an "on" and an "off" face that swap when clicked.
        var soundObject = new SceneObject("Sound");
        var sound = soundObject.AddComponent<sound_handler>();
        Toggle(ui, root, "Music", new Vec2(-170f, -52f), IconKind.MusicOn, IconKind.MusicOff, sound, nameof(sound_handler.Music_Disable), nameof(sound_handler.Music_enable), followsVolume: false);
        Toggle(ui, root, "Sound", new Vec2(-92f, -52f), IconKind.SoundOn, IconKind.SoundOff, sound, nameof(sound_handler.Mute_sound), nameof(sound_handler.Un_Mute_sound), followsVolume: true);

        var overlay = ui.Canvas("Menu Overlay", sortOrder: 20);
        var (loadingPanel, bar) = ui.LoadingPanel(overlay.Transform, "Loading");
        selection.loadingScreen = loadingPanel;
        selection.loadingBar = bar;

        NoConnectionPanel(ui, overlay.Transform);
        MenuShell.Build(ui, root);
    }

    private static void Toggle(UiKit ui, Transform root, string name, Vec2 position, IconKind onIcon, IconKind offIcon, sound_handler sound, string turnOff, string turnOn, bool followsVolume)
    {
        var on = ui.Button(root, name + " On", new Vec2(1f, 1f), position, new Vec2(62f, 62f), Palette.Slate, icon: onIcon);
        var off = ui.Button(root, name + " Off", new Vec2(1f, 1f), position, new Vec2(62f, 62f), new Color(0.45f, 0.22f, 0.22f), icon: offIcon);
        var toggle = new SceneObject(name + " Toggle").AddComponent<SoundToggle>();
        toggle.OnFace = UiKit.HolderOf(on);
        toggle.OffFace = UiKit.HolderOf(off);
        toggle.FollowsVolume = followsVolume;
        on.OnClick.AddCall(sound, turnOff);
        on.OnClick.AddListener(() => toggle.Show(false));
        off.OnClick.AddCall(sound, turnOn);
        off.OnClick.AddListener(() => toggle.Show(true));
    }

    /// <summary>The connectivity gate's panel: it covers the menu while the network is unreachable.</summary>
    private static void NoConnectionPanel(UiKit ui, Transform parent)
    {
        var panel = ui.Blocker(parent, "No Connection Panel", new Color(0.03f, 0.04f, 0.08f, 0.92f));
        var card = ui.Card(panel.Transform, "Card", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(600f, 330f), Palette.PanelLight);
        var icon = ui.Image(card.Transform, "Icon", Palette.Muted, ui.Sprites.Icon(IconKind.Wifi));
        UiKit.Center(icon.RectTransform, new Vec2(0.5f, 1f), new Vec2(0f, -70f), new Vec2(84f, 84f));
        var title = ui.Label(card.Transform, "Title", "NO CONNECTION", 38, TextAnchor.MiddleCenter, Palette.Text, bold: true);
        UiKit.Place(title, new Vec2(0.5f, 1f), new Vec2(0f, -148f), new Vec2(560f, 48f));
        var text = ui.Label(card.Transform, "Text", "Check your network, then try again.", 22, TextAnchor.MiddleCenter, Palette.Muted);
        UiKit.Place(text, new Vec2(0.5f, 1f), new Vec2(0f, -192f), new Vec2(560f, 30f));
        var retry = ui.Button(card.Transform, "Try Again Button", new Vec2(0.5f, 0f), new Vec2(0f, 60f), new Vec2(280f, 64f), Palette.Blue, "TRY AGAIN", IconKind.Restart, 26);
        panel.SceneObject.SetActive(false);

        var gate = new SceneObject("Connectivity").AddComponent<check_internet>();
        gate.Internet_connection_Panel = panel.SceneObject;
        retry.OnClick.AddCall(gate, nameof(check_internet.Try_Again));
    }
}
