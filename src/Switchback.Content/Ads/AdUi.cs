/*
 * Makes the scene objects behind the ad screens: a canvas, filled boxes, text labels and captioned
 * buttons in a shared set of colours. Each factory creates its element, sets it up and returns it,
 * and leaves the placing to the caller; only a button's caption is stretched here, over its box.
 * Button is put together from Box and Label, so a change to either reaches it too.
 */
using Switchback.Engine;
using Switchback.Engine.UI;
using TextAnchor = Switchback.Engine.Rendering.TextAnchor;

namespace Switchback.Content.Ads;

/// <summary>The few plain elements the ad screens are made of.</summary>
internal static class AdUi
{
    public static readonly Color Panel = new(0.10f, 0.12f, 0.18f, 1f);
    public static readonly Color Accent = new(1f, 0.62f, 0.12f, 1f);
    public static readonly Color Muted = new(0.62f, 0.66f, 0.76f);
    public static readonly Color Soft = new(0.85f, 0.88f, 0.95f);

    public static Canvas Canvas(Transform? parent, string name, int sortOrder)
    {
        var o = new SceneObject(name);
        if (parent is not null)
        {
            o.Transform.SetParent(parent, worldPositionStays: false);
        }

        var canvas = o.AddComponent<Canvas>();
        // The ad screens give sizes and offsets in these units: the 820 wide consent card leaves
        // 230 free on either side of 1280.
        canvas.ReferenceResolution = new Vec2(1280, 720);
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    public static Image Box(Transform parent, string name, Color color)
    {
        var image = UiElement.Create<Image>(parent, name);
        image.Color = color;
        return image;
    }

    public static Text Label(Transform parent, string name, string value, int size, TextAnchor alignment, Color? color = null, bool bold = false)
    {
        var text = UiElement.Create<Text>(parent, name);
        text.Value = value;
        text.FontSize = size;
        text.Alignment = alignment;
        // Color.White is no compile-time constant, so null stands in for it as the parameter's
        // default.
        text.Color = color ?? Color.White;
        text.Bold = bold;
        return text;
    }

    /// <summary>A filled button with a centred caption that calls <paramref name="operation"/> on <paramref name="target"/>.</summary>
    public static Button Button(Transform parent, string name, string caption, Color fill, Color ink, Component target, string operation)
    {
        var box = Box(parent, name, fill);
        var button = box.SceneObject.AddComponent<Button>();
        // The call is bound by method name, so callers pass nameof to keep it in step with a
        // rename.
        button.OnClick.AddCall(target, operation);
        Label(box.Transform, "Label", caption, 22, TextAnchor.MiddleCenter, ink, bold: true).RectTransform.Stretch();
        return button;
    }
}
