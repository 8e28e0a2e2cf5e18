using Switchback.Engine;
using Switchback.Engine.UI;
using TextAnchor = Switchback.Engine.Rendering.TextAnchor;

namespace Switchback.Content.Ui;

/// <summary>The game's UI colours.</summary>
public static class Palette
{
    public static readonly Color Accent = new(1f, 0.56f, 0.12f);
    public static readonly Color Blue = new(0.22f, 0.52f, 0.96f);
    public static readonly Color Green = new(0.22f, 0.74f, 0.42f);
    public static readonly Color Red = new(0.90f, 0.26f, 0.26f);
    public static readonly Color Gold = new(1f, 0.80f, 0.22f);
    public static readonly Color Slate = new(0.28f, 0.32f, 0.40f);
    public static readonly Color Panel = new(0.07f, 0.09f, 0.14f, 0.90f);
    public static readonly Color PanelLight = new(0.14f, 0.17f, 0.24f, 0.96f);
    public static readonly Color Dim = new(0.02f, 0.03f, 0.06f, 0.62f);
    public static readonly Color Text = new(1f, 1f, 1f);
    public static readonly Color Muted = new(0.74f, 0.79f, 0.88f);
}

/// <summary>
/// Builds the game's screen UI from plain parts: canvases, rounded panels, labels with a drop
/// shadow, buttons with an icon or a caption, and bars. Every part is laid out for a 1280 x 720
/// reference screen and scales with the window.
/// </summary>
public sealed class UiKit
{
    public static readonly Vec2 Reference = new(1280, 720);

    public Sprites Sprites { get; } = new();

    /// <summary>A root canvas scaled from the reference resolution, halfway between width and height.</summary>
    public Canvas Canvas(string name, int sortOrder = 0)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.ReferenceResolution = Reference;
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty UI element, for grouping.</summary>
    public RectTransform Group(Transform parent, string name)
    {
        return UiElement.Create<RectTransform>(parent, name);
    }

    /// <summary>A flat coloured rect, or one showing a sprite.</summary>
    public Image Image(Transform parent, string name, Color color, Sprite? sprite = null)
    {
        var image = UiElement.Create<Image>(parent, name);
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A rounded panel of the given reference size with a soft shadow below it; placed by its centre unless a pivot is given.</summary>
    public Image Card(Transform parent, string name, Vec2 anchor, Vec2 position, Vec2 size, Color color, float radius = 18f, Vec2? pivot = null)
    {
        var holder = Group(parent, name);
        holder.Place(anchor, position, size, pivot ?? new Vec2(0.5f, 0.5f));
        var shadow = Image(holder.Transform, "Shadow", new Color(0f, 0f, 0f, 0.45f), Sprites.Shadow((int)size.X + 40, (int)size.Y + 40, radius + 10f, 20f));
        shadow.RaycastTarget = false;
        shadow.RectTransform.Stretch(-20f, -26f, -20f, -14f);
        var face = Image(holder.Transform, "Face", color, Sprites.Rounded((int)size.X, (int)size.Y, radius, 0.08f));
        face.RectTransform.Stretch();
        return face;
    }

    /// <summary>A text element; <paramref name="shadow"/> puts a dark copy under it for legibility over the 3D view.</summary>
    public Text Label(Transform parent, string name, string value, int size, TextAnchor alignment, Color color, bool bold = false, bool shadow = false)
    {
        var rect = Group(parent, name);
        if (shadow)
        {
            var back = AddText(rect.Transform, "Shadow", value, size, alignment, new Color(0f, 0f, 0f, 0.55f), bold);
            var offset = MathF.Max(1f, size / 18f);
            back.RectTransform.Stretch(offset, -offset, -offset, offset);
        }

        var text = AddText(rect.Transform, "Text", value, size, alignment, color, bold);
        text.RectTransform.Stretch();
        return text;
    }

    private static Text AddText(Transform parent, string name, string value, int size, TextAnchor alignment, Color color, bool bold)
    {
        var text = UiElement.Create<Text>(parent, name);
        text.Value = value;
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = color;
        text.Bold = bold;
        return text;
    }

    /// <summary>Places a label made by <see cref="Label"/> (it sits on a holder that carries its shadow), by its centre unless a pivot is given.</summary>
    public static void Place(Text label, Vec2 anchor, Vec2 position, Vec2 size, Vec2? pivot = null) =>
        HolderOf(label).Place(anchor, position, size, pivot ?? new Vec2(0.5f, 0.5f));

    /// <summary>Places an element by its centre at an offset from an anchor point of its parent.</summary>
    public static void Center(RectTransform rect, Vec2 anchor, Vec2 position, Vec2 size) =>
        rect.Place(anchor, position, size, new Vec2(0.5f, 0.5f));

    /// <summary>The holder of a label made by <see cref="Label"/>: moving or hiding it moves or hides the shadow too.</summary>
    public static RectTransform HolderOf(Text label) =>
        label.Transform.Parent?.SceneObject.GetComponent<RectTransform>() ?? label.RectTransform;

    /// <summary>Sets a label's text and its shadow's.</summary>
    public static void SetText(Text label, string value)
    {
        label.Value = value;
        if (label.Transform.Parent?.Find("Shadow")?.SceneObject.GetComponent<Text>() is { } back)
        {
            back.Value = value;
        }
    }

    /// <summary>
    /// A rounded button with a caption, an icon or both, and a shadow under it, placed by its
    /// centre unless a pivot is given. Hover brightens it, pressing darkens it.
    /// </summary>
    public Button Button(Transform parent, string name, Vec2 anchor, Vec2 position, Vec2 size, Color color, string? caption = null, IconKind? icon = null, int fontSize = 26, float radius = 14f, Vec2? pivot = null)
    {
        var holder = Group(parent, name);
        holder.Place(anchor, position, size, pivot ?? new Vec2(0.5f, 0.5f));
        var shadow = Image(holder.Transform, "Shadow", new Color(0f, 0f, 0f, 0.4f), Sprites.Shadow((int)size.X + 24, (int)size.Y + 24, radius + 6f, 12f));
        shadow.RaycastTarget = false;
        shadow.RectTransform.Stretch(-12f, -17f, -12f, -7f);

        var face = Image(holder.Transform, "Face", color, Sprites.Rounded((int)size.X, (int)size.Y, radius, 0.18f));
        face.RectTransform.Stretch();
        var button = face.SceneObject.AddComponent<Button>();
        button.NormalColor = new Color(0.9f, 0.9f, 0.9f);
        button.HighlightedColor = Color.White;
        button.PressedColor = new Color(0.7f, 0.7f, 0.7f);
        button.DisabledColor = new Color(0.55f, 0.55f, 0.55f, 0.6f);
        button.TargetGraphic = face;

        var iconSize = MathF.Min(size.Y * 0.62f, 56f);
        if (icon is { } kind)
        {
            var image = Image(face.Transform, "Icon", Color.White, Sprites.Icon(kind));
            image.RaycastTarget = false;
            if (caption is null)
            {
                UiKit.Center(image.RectTransform, new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(iconSize, iconSize));
            }
            else
            {
                image.RectTransform.Place(new Vec2(0f, 0.5f), new Vec2(16f, 0f), new Vec2(iconSize, iconSize), new Vec2(0f, 0.5f));
            }
        }

        if (caption is not null)
        {
            var text = Label(face.Transform, "Caption", caption, fontSize, TextAnchor.MiddleCenter, Palette.Text, bold: true, shadow: true);
            var left = icon is null ? 8f : iconSize + 22f;
            HolderOf(text).Stretch(left, 0f, 8f, 0f);
        }

        return button;
    }

    /// <summary>Makes a button good for one press: it stops taking input once clicked (a scene change is on its way).</summary>
    public static Button Once(Button button)
    {
        button.OnClick.AddListener(() => button.Interactable = false);
        return button;
    }

    /// <summary>The caption label of a button made by <see cref="Button"/>.</summary>
    public static Text? CaptionOf(Button button) =>
        button.Transform.Find("Caption")?.Find("Text")?.SceneObject.GetComponent<Text>();

    /// <summary>The holder of a button made by <see cref="Button"/>, which carries its shadow.</summary>
    public static SceneObject HolderOf(Button button) => button.Transform.Parent!.SceneObject;

    /// <summary>A bar that fills from the left: a track, a fill and a slider that shows a value from 0 to 1.</summary>
    public Slider Bar(Transform parent, string name, Vec2 anchor, Vec2 position, Vec2 size, Color fill)
    {
        var radius = size.Y * 0.5f;
        var track = Image(parent, name, new Color(1f, 1f, 1f, 0.16f), Sprites.Rounded((int)size.X, (int)size.Y, radius, 0f));
        track.RectTransform.Place(anchor, position, size, new Vec2(0.5f, 0.5f));
        var fillArea = Group(track.Transform, "Fill Area");
        fillArea.Stretch();
        var bar = Image(fillArea.Transform, "Fill", fill, Sprites.Rounded((int)size.X, (int)size.Y, radius, 0.25f));
        bar.RectTransform.Stretch();
        bar.RaycastTarget = false;
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = bar.RectTransform;
        slider.Interactable = false;
        slider.NormalColor = Color.White;
        slider.DisabledColor = Color.White;
        slider.TargetGraphic = track;
        slider.Value = 0f;
        return slider;
    }

    /// <summary>A screen-filling dim layer that also keeps clicks from reaching what lies under it.</summary>
    public Image Blocker(Transform parent, string name, Color color)
    {
        var image = Image(parent, name, color);
        image.RectTransform.Stretch();
        return image;
    }

    /// <summary>A full-screen loading panel with a title, a hint and a bar; inactive until a load shows it.</summary>
    public (SceneObject Panel, Slider Bar) LoadingPanel(Transform parent, string caption)
    {
        var panel = Blocker(parent, "Loading Panel", new Color(0.05f, 0.07f, 0.11f, 0.97f));
        var label = Label(panel.Transform, "Caption", caption.ToUpperInvariant(), 44, TextAnchor.MiddleCenter, Palette.Text, bold: true, shadow: true);
        UiKit.Place(label, new Vec2(0.5f, 0.5f), new Vec2(0f, 70f), new Vec2(800f, 60f));
        var hint = Label(panel.Transform, "Hint", "Arrows or WASD drive  ·  Space brakes  ·  Shift boosts  ·  C changes the view", 20, TextAnchor.MiddleCenter, Palette.Muted);
        UiKit.Place(hint, new Vec2(0.5f, 0.5f), new Vec2(0f, -70f), new Vec2(1100f, 30f));
        KeyHintLabel.Follow(hint);
        var bar = Bar(panel.Transform, "Loading Bar", new Vec2(0.5f, 0.5f), new Vec2(0f, 0f), new Vec2(640f, 22f), Palette.Accent);
        panel.SceneObject.SetActive(false);
        return (panel.SceneObject, bar);
    }
}
