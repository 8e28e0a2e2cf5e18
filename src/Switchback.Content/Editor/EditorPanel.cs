/*
 * Builds the editor's screen from captions and callbacks handed in by the caller, then keeps the
 * inspector's values up to date. Build lays out the bar, the tools and the inspector, and calls
 * Section once each for the node, item and road fields. Section pairs every value label with its
 * field's Show function in one shared list, and Refresh polls that list. A click on − or +
 * therefore only runs the field's Step; the new value appears at the next Refresh. The panel
 * itself keeps no copy of the road.
 */
using Switchback.Content.Ui;
using Switchback.Engine;
using Switchback.Engine.UI;
using TextAnchor = Switchback.Engine.Rendering.TextAnchor;

namespace Switchback.Content.Editor;

/// <summary>One line of the inspector: a name, the value as shown, and what − and + do.</summary>
public sealed record InspectorField(string Label, Func<string> Show, Action<int> Step);

/// <summary>
/// The editor's screen: the tool bar along the top, the tools down the left, the inspector on
/// the right (the selected node or item, then the road) and a status line at the bottom.
/// </summary>
public sealed class EditorPanel
{
    /// <summary>
    /// Filled by Section while the panel is built and only read afterwards, so a field's label and
    /// its Show function stay paired for the panel's life.
    /// </summary>
    private readonly List<(Text Value, Func<string> Show)> _values = [];
    /// <summary>
    /// The hint label's holder, set at the end of Build's hint step; Refresh shows it while neither
    /// a node nor an item is selected.
    /// </summary>
    private SceneObject? _hint;

    public required Text Title { get; init; }

    public required Text Status { get; init; }

    public required SceneObject NodeGroup { get; init; }

    public required SceneObject ItemGroup { get; init; }

    /// <summary>Shows the current values; called every frame.</summary>
    public void Refresh(bool nodeSelected, bool itemSelected)
    {
        if (NodeGroup.ActiveSelf != nodeSelected)
        {
            NodeGroup.SetActive(nodeSelected);
        }

        if (ItemGroup.ActiveSelf != itemSelected)
        {
            ItemGroup.SetActive(itemSelected);
        }

        // The hint's right state is the opposite of "something is selected", so equal values mean
        // it must flip: with a node selected (true) and the hint active (true), it is switched
        // off.
        if (_hint is not null && _hint.ActiveSelf == (nodeSelected || itemSelected))
        {
            _hint.SetActive(!(nodeSelected || itemSelected));
        }

        foreach (var (value, show) in _values)
        {
            // Fields of a hidden group are passed over, so their Show functions are not called
            // while nothing of that kind is selected.
            if (value.SceneObject.ActiveInHierarchy)
            {
                var text = show();
                // Show runs on each pass, but the label is written only when the text differs.
                if (value.Value != text)
                {
                    value.Value = text;
                }
            }
        }
    }

    /// <summary>
    /// Calls each field's Show once through Section, so those functions must already work when
    /// nothing is selected.
    /// </summary>
    public static EditorPanel Build(
        UiKit ui,
        IReadOnlyList<(string Caption, Action Click)> bar,
        IReadOnlyList<(string Caption, Action Click)> tools,
        IReadOnlyList<InspectorField> nodeFields,
        IReadOnlyList<InspectorField> itemFields,
        IReadOnlyList<InspectorField> roadFields)
    {
        var canvas = ui.Canvas("Editor UI", sortOrder: 5);
        var root = canvas.Transform;

        var top = ui.Image(root, "Tool Bar", Palette.Panel);
        top.RectTransform.Place(new Vec2(0f, 1f), Vec2.Zero, new Vec2(1280f, 54f), new Vec2(0f, 1f));
        for (var i = 0; i < bar.Count; i++)
        {
            var (caption, click) = bar[i];
            // Buttons are 96 wide at a pitch of 104, leaving gaps of 8: five of them end at 12 + 4
            // × 104 + 96 = 524, clear of the title on the right.
            var button = ui.Button(top.Transform, caption, new Vec2(0f, 0.5f), new Vec2(12f + (i * 104f), 0f), new Vec2(96f, 40f), i == 0 ? Palette.Slate : Palette.Blue, caption, fontSize: 17, radius: 8f, pivot: new Vec2(0f, 0.5f));
            button.OnClick.AddListener(click);
        }

        var title = ui.Label(top.Transform, "Title", "", 20, TextAnchor.MiddleRight, Palette.Text, bold: true);
        UiKit.Place(title, new Vec2(1f, 0.5f), new Vec2(-16f, 0f), new Vec2(420f, 40f), new Vec2(1f, 0.5f));

        var left = ui.Image(root, "Tools", Palette.Panel);
        // Starts 8 below the 54 high tool bar and grows by 42 per tool: ten tools give 432.
        left.RectTransform.Place(new Vec2(0f, 1f), new Vec2(0f, -62f), new Vec2(118f, (tools.Count * 42f) + 12f), new Vec2(0f, 1f));
        for (var i = 0; i < tools.Count; i++)
        {
            var (caption, click) = tools[i];
            // The colour goes by position: the first three tools are slate and the rest brown, so
            // the caller's order matters.
            var button = ui.Button(left.Transform, caption, new Vec2(0.5f, 1f), new Vec2(0f, -27f - (i * 42f)), new Vec2(104f, 36f), i < 3 ? Palette.Slate : new Color(0.45f, 0.36f, 0.20f), caption, fontSize: 15, radius: 8f);
            button.OnClick.AddListener(click);
        }

        // Node and item rows overlap, so only the longer list counts; the 2 are the shared heading
        // row and the ROAD heading. With 7 node, 4 item and 8 road fields that is 17 rows, 534
        // high.
        var rows = Math.Max(nodeFields.Count, itemFields.Count) + roadFields.Count + 2;
        var inspector = ui.Image(root, "Inspector", Palette.Panel);
        inspector.RectTransform.Place(new Vec2(1f, 1f), new Vec2(0f, -62f), new Vec2(300f, (rows * 30f) + 24f), new Vec2(1f, 1f));

        var panel = new EditorPanel
        {
            Title = title,
            Status = ui.Label(root, "Status", "", 17, TextAnchor.MiddleLeft, Palette.Text, shadow: true),
            NodeGroup = ui.Group(inspector.Transform, "Node").SceneObject,
            ItemGroup = ui.Group(inspector.Transform, "Item").SceneObject,
        };
        UiKit.Place(panel.Status, new Vec2(0f, 0f), new Vec2(14f, 14f), new Vec2(1250f, 28f), new Vec2(0f, 0f));

        // Node and item share the top of the inspector: only one is ever selected.
        var y = -14f;
        var hint = ui.Label(inspector.Transform, "Hint", "Click a node or an item to change it.", 15, TextAnchor.MiddleLeft, Palette.Muted);
        UiKit.Place(hint, new Vec2(0f, 1f), new Vec2(14f, y - 30f), new Vec2(270f, 26f), new Vec2(0f, 1f));
        panel._hint = UiKit.HolderOf(hint).SceneObject;
        var node = panel.NodeGroup.GetComponent<RectTransform>()!;
        node.Stretch();
        panel.Section(ui, node.Transform, "NODE", nodeFields, y);
        var item = panel.ItemGroup.GetComponent<RectTransform>()!;
        item.Stretch();
        panel.Section(ui, item.Transform, "ITEM", itemFields, y);
        // Skips the longer list and its heading, whichever group is showing, so the road fields
        // never move: with 7 node fields, from -14 to -254.
        y -= (Math.Max(nodeFields.Count, itemFields.Count) + 1) * 30f;
        panel.Section(ui, inspector.Transform, "ROAD", roadFields, y);
        return panel;
    }

    private void Section(UiKit ui, Transform parent, string heading, IReadOnlyList<InspectorField> fields, float y)
    {
        var title = ui.Label(parent, heading, heading, 16, TextAnchor.MiddleLeft, Palette.Accent, bold: true);
        UiKit.Place(title, new Vec2(0f, 1f), new Vec2(14f, y), new Vec2(270f, 26f), new Vec2(0f, 1f));
        for (var i = 0; i < fields.Count; i++)
        {
            var field = fields[i];
            // Row 0 lies one step of 30 under the heading, which takes y itself.
            var rowY = y - ((i + 1) * 30f);
            var label = ui.Label(parent, field.Label, field.Label, 15, TextAnchor.MiddleLeft, Palette.Muted);
            UiKit.Place(label, new Vec2(0f, 1f), new Vec2(14f, rowY), new Vec2(110f, 26f), new Vec2(0f, 1f));
            var value = ui.Label(parent, field.Label + " Value", field.Show(), 15, TextAnchor.MiddleCenter, Palette.Text, bold: true);
            UiKit.Place(value, new Vec2(0f, 1f), new Vec2(150f, rowY), new Vec2(90f, 26f), new Vec2(0f, 1f));
            var minus = ui.Button(parent, field.Label + " Minus", new Vec2(0f, 1f), new Vec2(124f, rowY), new Vec2(26f, 26f), Palette.Slate, "-", fontSize: 16, radius: 6f, pivot: new Vec2(0f, 1f));
            // The field variable is declared inside the loop, so each button's handler keeps its
            // own field.
            minus.OnClick.AddListener(() => field.Step(-1));
            var plus = ui.Button(parent, field.Label + " Plus", new Vec2(0f, 1f), new Vec2(242f, rowY), new Vec2(26f, 26f), Palette.Slate, "+", fontSize: 16, radius: 6f, pivot: new Vec2(0f, 1f));
            plus.OnClick.AddListener(() => field.Step(1));
            _values.Add((value, field.Show));
        }
    }
}
