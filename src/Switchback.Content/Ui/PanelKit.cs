using Switchback.Engine;
using Switchback.Engine.UI;
using TextAnchor = Switchback.Engine.Rendering.TextAnchor;

namespace Switchback.Content.Ui;

/// <summary>The parts the shell's panels share: a modal card over a dim screen, and rows of a label and a control.</summary>
public static class PanelKit
{
    /// <summary>x of a row's label and of its control, from the card's centre.</summary>
    public const float LabelX = -170f;

    public const float ControlX = 170f;

    /// <summary>A screen-filling dim layer that takes the clicks, with a titled card in the middle; inactive until opened.</summary>
    public static (SceneObject Root, Transform Card) Modal(UiKit ui, Transform parent, string name, string title, Vec2 size)
    {
        var root = ui.Blocker(parent, name, Palette.Dim);
        var card = ui.Card(root.Transform, "Card", new Vec2(0.5f, 0.5f), Vec2.Zero, size, Palette.PanelLight);
        var heading = ui.Label(card.Transform, "Title", title, 36, TextAnchor.MiddleCenter, Palette.Text, bold: true);
        UiKit.Place(heading, new Vec2(0.5f, 1f), new Vec2(0f, -40f), new Vec2(size.X - 40f, 48f));
        root.SceneObject.SetActive(false);
        return (root.SceneObject, card.Transform);
    }

    /// <summary>A row's name on the left, <paramref name="y"/> down from the card's top.</summary>
    public static Text RowLabel(UiKit ui, Transform card, string name, string text, float y, int size = 22) =>
        Label(ui, card, name, text, new Vec2(LabelX, y), new Vec2(300f, 40f), size, TextAnchor.MiddleLeft);

    public static Text Label(UiKit ui, Transform card, string name, string text, Vec2 at, Vec2 size, int fontSize, TextAnchor alignment, Color? color = null)
    {
        var label = ui.Label(card, name, text, fontSize, alignment, color ?? Palette.Text);
        UiKit.Place(label, new Vec2(0.5f, 1f), at, size);
        return label;
    }

    /// <summary>A button with a caption, placed by its centre from the card's top.</summary>
    public static Button Button(UiKit ui, Transform card, string name, string caption, Vec2 at, Vec2 size, Color? color = null, int fontSize = 20) =>
        ui.Button(card, name, new Vec2(0.5f, 1f), at, size, color ?? Palette.Slate, caption, fontSize: fontSize, radius: 10f);

    /// <summary>A button along the card's bottom edge.</summary>
    public static Button Footer(UiKit ui, Transform card, string name, string caption, float x, float width, Color color) =>
        ui.Button(card, name, new Vec2(0.5f, 0f), new Vec2(x, 48f), new Vec2(width, 54f), color, caption, fontSize: 22, radius: 12f);

    /// <summary>Sets a button's caption (and its shadow's).</summary>
    public static void Caption(Button button, string value)
    {
        if (UiKit.CaptionOf(button) is { } caption)
        {
            UiKit.SetText(caption, value);
        }
    }
}
