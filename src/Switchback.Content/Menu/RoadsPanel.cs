using System.Globalization;
using Switchback.Content.Editor;
using Switchback.Content.Ui;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.UI;
using TextAnchor = Switchback.Engine.Rendering.TextAnchor;

namespace Switchback.Content.Menu;

/// <summary>
/// The menu's way into the track editor and to the player's own roads: EDITOR (a new road),
/// EDIT LEVEL n (a built-in level's road, saved as a new road) and "My roads", the saved roads,
/// each played like a level or opened in the editor.
/// </summary>
public static class RoadsPanel
{
    /// <summary>Rows of saved roads shown; the newest come first.</summary>
    public const int Rows = 5;

    public static void AddTo(UiKit ui, Transform root, Vec2 anchor, Vec2 position)
    {
        var session = EditorSession.Current;
        var roads = session.SavedRoads(Rows);
        var card = ui.Card(root, "My Roads", anchor, position, new Vec2(440f, 150f + (Math.Max(1, roads.Count) * 40f)), Palette.Panel, 18f, new Vec2(0f, 1f));
        var status = ui.Label(card.Transform, "Status", "", 15, TextAnchor.MiddleLeft, Palette.Gold);
        UiKit.Place(status, new Vec2(0f, 0f), new Vec2(18f, 14f), new Vec2(410f, 24f), new Vec2(0f, 0f));

        var editor = ui.Button(card.Transform, "Editor Button", new Vec2(0f, 1f), new Vec2(18f, -38f), new Vec2(150f, 48f), Palette.Accent, "EDITOR", fontSize: 22, radius: 10f, pivot: new Vec2(0f, 0.5f));
        editor.OnClick.AddListener(() =>
        {
            session.OpenNew();
            SceneManager.LoadScene(EditorScene.Name);
        });

        var level = 1;
        var editLevel = ui.Button(card.Transform, "Edit Level Button", new Vec2(0f, 1f), new Vec2(180f, -38f), new Vec2(170f, 48f), Palette.Slate, "EDIT LEVEL 1", fontSize: 18, radius: 10f, pivot: new Vec2(0f, 0.5f));
        editLevel.OnClick.AddListener(() =>
        {
            session.OpenLevel(level);
            SceneManager.LoadScene(EditorScene.Name);
        });
        var next = ui.Button(card.Transform, "Next Level Button", new Vec2(0f, 1f), new Vec2(358f, -38f), new Vec2(48f, 48f), Palette.Slate, "+", fontSize: 24, radius: 10f, pivot: new Vec2(0f, 0.5f));
        next.OnClick.AddListener(() =>
        {
            level = (level % LevelPlan.LevelCount) + 1;
            UiKit.SetText(UiKit.CaptionOf(editLevel)!, string.Create(CultureInfo.InvariantCulture, $"EDIT LEVEL {level}"));
        });

        var heading = ui.Label(card.Transform, "Heading", "MY ROADS", 20, TextAnchor.MiddleLeft, Palette.Text, bold: true);
        UiKit.Place(heading, new Vec2(0f, 1f), new Vec2(18f, -86f), new Vec2(300f, 28f), new Vec2(0f, 0.5f));

        if (roads.Count == 0)
        {
            var none = ui.Label(card.Transform, "None", "Roads you save in the editor appear here.", 16, TextAnchor.MiddleLeft, Palette.Muted);
            UiKit.Place(none, new Vec2(0f, 1f), new Vec2(18f, -120f), new Vec2(400f, 26f), new Vec2(0f, 0.5f));
        }

        for (var i = 0; i < roads.Count; i++)
        {
            var (path, name) = roads[i];
            var y = -124f - (i * 40f);
            var play = ui.Button(card.Transform, "Road " + name, new Vec2(0f, 1f), new Vec2(18f, y), new Vec2(300f, 34f), Palette.Blue, Title(path) ?? name, IconKind.Play, 16, 8f, new Vec2(0f, 0.5f));
            play.OnClick.AddListener(() => Open(path, status, edit: false));
            var edit = ui.Button(card.Transform, "Edit " + name, new Vec2(0f, 1f), new Vec2(326f, y), new Vec2(80f, 34f), Palette.Slate, "EDIT", fontSize: 15, radius: 8f, pivot: new Vec2(0f, 0.5f));
            edit.OnClick.AddListener(() => Open(path, status, edit: true));
        }
    }

    // The road's own name; a file that cannot be read shows its file name and says why when clicked.
    private static string? Title(string path)
    {
        try
        {
            return RoadFile.Load(path).Name;
        }
        catch (RoadFileException)
        {
            return null;
        }
    }

    // A file that went bad since it was listed says so here; the menu stays.
    private static void Open(string path, Text status, bool edit)
    {
        var session = EditorSession.Current;
        try
        {
            if (edit)
            {
                session.OpenFile(path);
                SceneManager.LoadScene(EditorScene.Name);
            }
            else
            {
                session.Run(RoadFile.Load(path), fromEditor: false);
                SceneManager.LoadScene(RoadRunScene.Name);
            }
        }
        catch (RoadFileException e)
        {
            UiKit.SetText(status, e.Message);
        }
    }
}
