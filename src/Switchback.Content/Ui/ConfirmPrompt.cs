using Switchback.Engine;
using TextAnchor = Switchback.Engine.Rendering.TextAnchor;

namespace Switchback.Content.Ui;

/// <summary>A yes-or-no question on a panel of the stack: yes runs the action, no (or Esc) goes back.</summary>
public static class ConfirmPrompt
{
    public static SceneObject Build(UiKit ui, Transform parent, PanelStack stack, string name, string title, string question, string yes, Action onYes)
    {
        var (root, card) = PanelKit.Modal(ui, parent, name, title, new Vec2(560f, 260f));
        PanelKit.Label(ui, card, "Question", question, new Vec2(0f, -100f), new Vec2(500f, 60f), 22, TextAnchor.MiddleCenter, Palette.Muted);
        var confirm = PanelKit.Footer(ui, card, "Yes Button", yes, -120f, 200f, Palette.Red);
        confirm.OnClick.AddListener(() => onYes());
        var cancel = PanelKit.Footer(ui, card, "No Button", "CANCEL", 120f, 200f, Palette.Slate);
        cancel.OnClick.AddListener(stack.Back);
        return root;
    }
}
