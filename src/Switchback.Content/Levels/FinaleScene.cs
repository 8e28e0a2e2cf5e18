/*
 * Builds the closing scene in code and gives it one way out. Build is an iterator that makes the
 * trophy, lamps and ground first, then the camera and particles, then the interface, yielding a
 * rising fraction after each stage. Its last stage wires the menu button to a FinaleScreen
 * component and hands that component the loading panel and bar. A click runs Home, which shows the
 * panel and starts the LoadMenu routine; from then on OnUpdate copies the load's progress to the
 * bar.
 */
using System.Collections;
using Switchback.Content.Toolkit;
using Switchback.Content.Ui;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;
using Switchback.Game.Progress;
using TextAnchor = Switchback.Engine.Rendering.TextAnchor;

namespace Switchback.Content.Levels;

/// <summary>
/// The finale after the last level: a trophy moment under fireworks and the way back to the
/// menu. Reached when the start button or a level skip asks for the build index after level 20.
/// </summary>
public sealed class FinaleScene : ISceneBuilder
{
    public const string Name = "Finale";

    /// <summary>
    /// Being an iterator, it creates nothing until the caller enumerates it, and each step runs
    /// only as far as the next yield. The caller has to run it to the end, or the menu button is
    /// never wired.
    /// </summary>
    public IEnumerable<float> Build(Scene scene)
    {
        var theme = LevelTheme.Night;
        SceneEnvironment.For(theme);
        var props = new Props();
        var podium = props.Podium(3.4f, new Color(0.16f, 0.18f, 0.26f), Palette.Gold);
        podium.Transform.Position = new Vec3(0f, -0.35f, 0f);
        var trophy = new ModelBuilder();
        var gold = new Color(1f, 0.78f, 0.22f);
        // The three pieces stack by height: the base fills 0 to 0.5, the stem adds 1.4 to reach
        // 1.9, and the cup adds 1.6 to reach 3.5. Changing one height means moving the pieces
        // above it.
        trophy.Frustum(ModelBuilder.At(Vec3.Zero), 1.2f, 1f, 0.5f, 12, gold * 0.8f);
        trophy.Frustum(ModelBuilder.At(new Vec3(0f, 0.5f, 0f)), 0.35f, 0.25f, 1.4f, 10, gold);
        trophy.Frustum(ModelBuilder.At(new Vec3(0f, 1.9f, 0f)), 0.5f, 1.5f, 1.6f, 14, gold);
        // The trophy glows a little, and two warm lamps light it against the night.
        var shine = new Material(Shader.Lit) { Name = "Trophy", Color = Color.White };
        shine.SetColor("_EmissionColor", new Color(0.35f, 0.25f, 0.05f));
        Props.Show("Trophy", trophy.ToMesh("Trophy"), shine).AddComponent<Spin>();
        // The lamps stand at opposite corners, about 6.2 and 5.6 units from the trophy's middle,
        // so a range of 14 covers it from both sides.
        foreach (var (x, z) in new[] { (-4f, -4f), (4f, 3f) })
        {
            var lamp = new SceneObject("Lamp");
            lamp.Transform.Position = new Vec3(x, 4.5f, z);
            var light = lamp.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = new Color(1f, 0.85f, 0.6f);
            light.Intensity = 1.6f;
            light.Range = 14f;
        }

        var ground = new ModelBuilder();
        ground.Frustum(ModelBuilder.At(new Vec3(0f, -40f, 0f)), 400f, 400f, 0.1f, 24, theme.Ground, topColor: theme.GroundAlt);
        Props.Show("Ground", ground.ToMesh("Ground"), props.VertexColoured);
        yield return 0.3f;

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>().FieldOfView = 50f;
        cameraObject.AddComponent<AudioListener>();
        var orbit = cameraObject.AddComponent<ShowcaseCamera>();
        // Aims at the joint of stem and cup, near the middle of the 3.5 high trophy.
        orbit.Target = new Vec3(0f, 1.9f, 0f);
        orbit.Radius = 11f;
        orbit.Height = 2.2f;
        orbit.Speed = 10f;
        Effects.Confetti("Fireworks Left", new Vec3(-6f, 0f, 3f), spread: 35f, speed: 12f).SetActive(true);
        Effects.Confetti("Fireworks Right", new Vec3(6f, 0f, 3f), spread: 35f, speed: 12f).SetActive(true);
        Effects.Sparkles("Sparkles", new Vec3(0f, 0.2f, 0f), new Color(1f, 0.85f, 0.35f, 0.9f)).SetActive(true);
        yield return 0.6f;

        var ui = new UiKit();
        var canvas = ui.Canvas("Finale");
        var title = ui.Label(canvas.Transform, "Title", "YOU FINISHED EVERY LEVEL!", 64, TextAnchor.MiddleCenter, Palette.Gold, bold: true, shadow: true);
        UiKit.Place(title, new Vec2(0.5f, 1f), new Vec2(0f, -110f), new Vec2(1200f, 80f));
        var text = ui.Label(canvas.Transform, "Text", "All twenty roads driven. Pick any level again from the menu.", 26, TextAnchor.MiddleCenter, Palette.Text, shadow: true);
        UiKit.Place(text, new Vec2(0.5f, 1f), new Vec2(0f, -170f), new Vec2(1200f, 40f));
        var menu = ui.Button(canvas.Transform, "Menu Button", new Vec2(0.5f, 0f), new Vec2(0f, 90f), new Vec2(340f, 76f), Palette.Accent, "BACK TO MENU", IconKind.Home, 30);
        var overlay = ui.Canvas("Overlay", sortOrder: 20);
        var (panel, bar) = ui.LoadingPanel(overlay.Transform, "Loading");
        var back = canvas.SceneObject.AddComponent<FinaleScreen>();
        back.loadingScreen = panel;
        back.loadingBar = bar;
        // The call is bound by method name; nameof keeps it in step when Home is renamed.
        menu.OnClick.AddCall(back, nameof(FinaleScreen.Home));
        yield return 0.95f;
    }
}

/// <summary>The finale's way home: the menu loads behind the loading panel.</summary>
public sealed class FinaleScreen : Component
{
    public SceneObject? loadingScreen;
    public Slider? loadingBar;
    /// <summary>
    /// Null until the menu load has begun; it both feeds the bar and tells Home that a load is
    /// running.
    /// </summary>
    private AsyncLoad? _load;

    public override void OnUpdate()
    {
        // Also false while no load exists, so the bar keeps its value until then.
        if (_load is { IsDone: false } && loadingBar is not null)
        {
            loadingBar.Value = _load.Progress;
        }
    }

    public void Home()
    {
        if (_load is not null)
        {
            return;
        }

        // The panel is optional: without one the menu still loads, only unseen.
        loadingScreen?.SetActive(true);
        StartRoutine(LoadMenu());
    }

    private IEnumerator LoadMenu()
    {
        // A moment for the panel to show before the build starts.
        yield return null;
        _load = SceneManager.LoadSceneAsync(ProgressKeys.MenuBuildIndex);
    }
}
