using Switchback.Content.Ui;
using Switchback.Engine;
using Switchback.Engine.Platform;

namespace Switchback.Content.Menu;

/// <summary>
/// What the menus share around their own screens: the panel stack (Esc goes back one panel and,
/// with none open, asks whether to quit), the settings panel with its controls page, the quit
/// question, the frame counter, and settings and quit buttons at the top right.
/// </summary>
public static class MenuShell
{
    public const string QuitPromptName = "Quit Prompt";

    public sealed record Parts(PanelStack Stack, SceneObject Settings, SceneObject Controls, SceneObject QuitPrompt);

    /// <summary>Builds the shell on a canvas of its own; <paramref name="buttons"/> gets the two buttons (none leaves them out).</summary>
    public static Parts Build(UiKit ui, Transform? buttons)
    {
        var canvas = ui.Canvas("Menu Shell", sortOrder: 15);
        var stack = canvas.SceneObject.AddComponent<PanelStack>();
        var controls = ControlsPage.Build(ui, canvas.Transform, stack, driver: null);
        // Progress gone: the menu starts over to show it.
        var settings = SettingsPanel.Build(ui, canvas.Transform, stack, controls, () => SceneManager.LoadScene(SceneManager.ActiveScene.Name));
        var quit = ConfirmPrompt.Build(ui, canvas.Transform, stack, QuitPromptName, "QUIT?", "Leave the game? Your progress is saved.", "QUIT", () => EngineContext.Current.Module<ApplicationServices>().Quit());
        stack.AtTop = () => stack.Open(quit);
        FpsOverlay.Build(ui);

        if (buttons is not null)
        {
            ui.Button(buttons, "Settings Button", new Vec2(1f, 1f), new Vec2(-290f, -52f), new Vec2(150f, 62f), Palette.Slate, "SETTINGS", fontSize: 20)
                .OnClick.AddListener(() => stack.Open(settings));
            ui.Button(buttons, "Quit Button", new Vec2(1f, 1f), new Vec2(-426f, -52f), new Vec2(100f, 62f), Palette.Slate, "QUIT", fontSize: 20)
                .OnClick.AddListener(() => stack.Open(quit));
        }

        return new Parts(stack, settings, controls, quit);
    }
}
