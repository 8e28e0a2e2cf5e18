/*
 * Builds the bike garage scene and keeps its text in step with the bike on show.
 * BikeGarageScene.Build sets up the stage, the bikes and the music, then puts a Bike_Select on the
 * turntable and passes it to BuildUi, which connects the buttons and the loading bar to it. That
 * component is the shared state: the buttons act on it, and BikeReadout polls its BikeIndex every
 * update to rewrite the name and kind. The index must mean the same bike in Bike_prefabs and in
 * BikeModels.Styles.
 */
using Switchback.Content.Ui;
using Switchback.Content.Vehicles;
using Switchback.Content.World;
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.UI;
using Switchback.Game.Garage;
using Switchback.Game.Progress;
using TextAnchor = Switchback.Engine.Rendering.TextAnchor;

namespace Switchback.Content.Menu;

/// <summary>
/// The bike garage, opened by name from the menu: the bikes turn one at a time on the garage's
/// turntable; ‹ › step, RIDE stores the bike and starts level 1 behind the loading bar, BACK (or
/// Esc) returns to the menu.
/// </summary>
public sealed class BikeGarageScene : ISceneBuilder
{
    public const string Name = "Bike Garage";

    /// <summary>
    /// An iterator: each step runs only when the caller asks for the next value, and the values
    /// rise from 0.2 to 0.95 as progress. Keep them increasing if a step is added.
    /// </summary>
    public IEnumerable<float> Build(Scene scene)
    {
        var (_, turntable) = GarageStage.Build(viewDistance: 3.9f, lookHeight: 0.55f, radius: 1.9f);
        yield return 0.2f;

        // Builds one model per index from 0 to BikeModels.Count - 1, in order, because the readout
        // looks up a bike's style by that same index.
        var bikes = GarageStage.Stand(turntable, Enumerable.Range(0, BikeModels.Count).Select(i => BikeModels.Build(i).Root));
        yield return 0.6f;

        GarageStage.Music();
        yield return 0.7f;

        // The component is added first and its fields filled afterwards, ending with the loading
        // panel in BuildUi. There is no yield in between, so the caller does not get control back
        // while it is half set up.
        var garage = turntable.SceneObject.AddComponent<Bike_Select>();
        garage.vehicleRoot = turntable;
        garage.Bike_prefabs = bikes;
        turntable.SceneObject.AddComponent<GarageKeys>().bikes = garage;
        BuildUi(garage);
        yield return 0.95f;
    }

    /// <summary>
    /// Needs a garage whose bikes are already assigned; the last two lines complete it with the
    /// loading screen.
    /// </summary>
    private static void BuildUi(Bike_Select garage)
    {
        var ui = new UiKit();
        var root = ui.Canvas("Bike Garage").Transform;

        var title = ui.Label(root, "Title", "BIKE GARAGE", 54, TextAnchor.MiddleLeft, Palette.Text, bold: true, shadow: true);
        UiKit.Place(title, new Vec2(0f, 1f), new Vec2(40f, -52f), new Vec2(600f, 66f), new Vec2(0f, 0.5f));
        var accent = ui.Image(root, "Accent", Palette.Blue, ui.Sprites.Rounded(120, 6, 3f, 0f));
        accent.RectTransform.Place(new Vec2(0f, 1f), new Vec2(44f, -92f), new Vec2(120f, 6f), new Vec2(0f, 0.5f));

        var card = ui.Card(root, "Bike Panel", new Vec2(0f, 0.5f), new Vec2(40f, 40f), new Vec2(380f, 250f), Palette.Panel, 20f, new Vec2(0f, 0.5f));
        var name = ui.Label(card.Transform, "Bike Name", "", 40, TextAnchor.MiddleLeft, Palette.Text, bold: true);
        UiKit.Place(name, new Vec2(0f, 1f), new Vec2(28f, -46f), new Vec2(330f, 50f), new Vec2(0f, 0.5f));
        var kind = ui.Label(card.Transform, "Bike Kind", "", 18, TextAnchor.MiddleLeft, Palette.Muted, bold: true);
        UiKit.Place(kind, new Vec2(0f, 1f), new Vec2(30f, -84f), new Vec2(330f, 26f), new Vec2(0f, 0.5f));
        var note = ui.Label(card.Transform, "Note", "Every bike is free. Pick one and ride.", 18, TextAnchor.MiddleLeft, Palette.Muted);
        UiKit.Place(note, new Vec2(0f, 1f), new Vec2(30f, -122f), new Vec2(330f, 26f), new Vec2(0f, 0.5f));
        // The two labels above start empty and get their words from this component's first update.
        var readout = card.SceneObject.AddComponent<BikeReadout>();
        readout.Garage = garage;
        readout.BikeName = name;
        readout.Kind = kind;

        var ride = ui.Button(card.Transform, "Ride Button", new Vec2(0.5f, 0f), new Vec2(0f, 46f), new Vec2(320f, 62f), Palette.Accent, "RIDE", IconKind.Play, 28);
        // The call is registered by method name; nameof makes a rename of the method show up at
        // compile time.
        ride.OnClick.AddCall(garage, nameof(Bike_Select.Select_Bike));
        // Applied to RIDE alone, since the step buttons have to accept repeated presses.
        UiKit.Once(ride);

        var previous = ui.Button(root, "Previous Bike", new Vec2(0.5f, 0.5f), new Vec2(-150f, -20f), new Vec2(70f, 84f), Palette.Slate, icon: IconKind.Arrow);
        previous.OnClick.AddCall(garage, nameof(Bike_Select.Pre_Vehicle));
        var next = ui.Button(root, "Next Bike", new Vec2(1f, 0.5f), new Vec2(-70f, -20f), new Vec2(70f, 84f), Palette.Slate, icon: IconKind.Arrow);
        // Both step buttons use the same arrow icon, so this one is turned by half a circle. It
        // relies on the button having a child named "Icon".
        next.Transform.Find("Icon")!.LocalEulerAngles = new Vec3(0f, 0f, 180f);
        next.OnClick.AddCall(garage, nameof(Bike_Select.Next_Vehicle));

        var back = ui.Button(root, "Back Button", new Vec2(1f, 1f), new Vec2(-110f, -52f), new Vec2(170f, 60f), Palette.Slate, "BACK", IconKind.Home, 24);
        back.OnClick.AddListener(() => SceneManager.LoadScene(ProgressKeys.MenuBuildIndex));

        var overlay = ui.Canvas("Bike Overlay", sortOrder: 20);
        var (panel, bar) = ui.LoadingPanel(overlay.Transform, "Loading");
        garage.loadingScreen = panel;
        garage.loadingBar = bar;
    }
}

/// <summary>The bike garage's words about the shown bike: its name and its kind.</summary>
public sealed class BikeReadout : Component
{
    public Bike_Select? Garage;
    public Text? BikeName;
    public Text? Kind;

    /// <summary>
    /// Index last written to the labels. Real values are 0 or more, so -2 matches none and the
    /// first update always writes.
    /// </summary>
    private int _shown = -2;

    public override void OnUpdate()
    {
        if (Garage is null || Garage.Bike_prefabs.Length == 0)
        {
            return;
        }

        // A negative index stands for the last bike: with five bikes, -1 is read as 4.
        var shown = Garage.BikeIndex < 0 ? Garage.Bike_prefabs.Length - 1 : Garage.BikeIndex;
        // Skips the work while the bike is unchanged, and leaves the old text when there is no
        // style for the index.
        if (shown == _shown || shown >= BikeModels.Count)
        {
            return;
        }

        _shown = shown;
        var style = BikeModels.Styles[shown];
        if (BikeName is not null)
        {
            UiKit.SetText(BikeName, style.Name.ToUpperInvariant());
        }

        if (Kind is not null)
        {
            // Any kind not named here is shown as a scooter, so a new BikeKind needs its own case.
            UiKit.SetText(Kind, style.Kind switch
            {
                BikeKind.Sport => "SPORTS BIKE",
                BikeKind.Cruiser => "CRUISER",
                BikeKind.Trail => "TRAIL BIKE",
                _ => "SCOOTER",
            });
        }
    }
}
