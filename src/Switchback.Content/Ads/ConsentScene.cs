/*
 * Builds the screen that asks whether ad cards may be picked from the player's progress, and
 * handles the answer. Build lays out a camera, a canvas and a centred card, and makes one
 * ConsentForm the target of the three buttons. The form writes the stored answer into the status
 * line when it starts. Accept and Decline store a choice and then load the menu; Back and Escape
 * load it and leave the stored choice alone.
 */
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;
using Switchback.Game.Ads;
using Switchback.Game.Progress;
using TextAnchor = Switchback.Engine.Rendering.TextAnchor;

namespace Switchback.Content.Ads;

/// <summary>
/// "GoogleUmpScene": the consent form. It says what the house ads use and keeps the player's
/// answer in the prefs; Accept, Decline and Back (or Esc) return to the menu.
/// </summary>
public sealed class ConsentScene : ISceneBuilder
{
    public const string Name = "GoogleUmpScene";

    public const string Explanation =
        "Between levels Switchback shows cards for its own content: a car you have not unlocked, a level ahead, the kart race. "
        + "They are made on this machine from your progress. Nothing is sent anywhere and nothing is tracked.\n\n"
        + "Accept: cards may be picked from your progress.\nDecline: only cards that do not look at your progress.";

    /// <summary>
    /// An iterator, so it runs only as the caller steps through it: the camera exists once 0.3 is
    /// yielded, the form and its card only after the next step.
    /// </summary>
    public IEnumerable<float> Build(Scene scene)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>();
        yield return 0.3f;

        var canvas = AdUi.Canvas(null, "Consent", sortOrder: 0);
        // Added before the card is filled because the buttons below need it as their call target.
        var form = canvas.SceneObject.AddComponent<ConsentForm>();
        AdUi.Box(canvas.Transform, "Backdrop", new Color(0.04f, 0.05f, 0.09f, 1f)).RectTransform.Stretch();
        var card = AdUi.Box(canvas.Transform, "Card", AdUi.Panel);
        card.RectTransform.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(820, 520));
        var t = card.Transform;

        AdUi.Label(t, "Title", "Ads and your privacy", 44, TextAnchor.UpperLeft, bold: true)
            .RectTransform.Place(new Vec2(0f, 1f), new Vec2(40, -36), new Vec2(740, 56), new Vec2(0f, 1f));
        AdUi.Label(t, "Explanation", Explanation, 22, TextAnchor.UpperLeft, AdUi.Soft)
            .RectTransform.Place(new Vec2(0f, 1f), new Vec2(40, -110), new Vec2(740, 250), new Vec2(0f, 1f));
        form.Status = AdUi.Label(t, "Status", "", 18, TextAnchor.MiddleLeft, AdUi.Muted);
        form.Status.RectTransform.Place(new Vec2(0f, 0f), new Vec2(40, 110), new Vec2(740, 30), Vec2.Zero);

        Place(AdUi.Button(t, "Accept", "Accept", AdUi.Accent, new Color(0.08f, 0.09f, 0.13f), form, nameof(ConsentForm.Accept)), 40);
        Place(AdUi.Button(t, "Decline", "Decline", AdUi.Soft, new Color(0.08f, 0.09f, 0.13f), form, nameof(ConsentForm.Decline)), 300);
        Place(AdUi.Button(t, "Back", "Back to menu", new Color(1f, 1f, 1f, 0.12f), Color.White, form, nameof(ConsentForm.Back_to_menu)), 560);
        yield return 1f;
    }

    /// <summary>
    /// Buttons are 220 wide, so starts at 40, 300 and 560 leave gaps of 40, and the last ends at
    /// 780, 40 short of the card's edge.
    /// </summary>
    private static void Place(Button button, float x) =>
        button.GetComponent<RectTransform>()!.Place(new Vec2(0f, 0f), new Vec2(x, 36), new Vec2(220, 56), Vec2.Zero);
}

/// <summary>The consent form's buttons: the answer goes to the prefs, then back to the menu.</summary>
public sealed class ConsentForm : Component
{
    public Text? Status;

    /// <summary>
    /// With no Status set, the null-conditional assignment skips the read as well. Any value other
    /// than the two answers gets the last text, which promises the same cards as declining.
    /// </summary>
    public override void OnStart() => Status?.Value = AdConsent.Read() switch
    {
        AdConsentChoice.Accepted => "You accepted: cards may be picked from your progress.",
        AdConsentChoice.Declined => "You declined: only cards that do not look at your progress.",
        _ => "You have not chosen yet: until you do, only cards that do not look at your progress.",
    };

    public override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            Back_to_menu();
        }
    }

    public void Accept() => Choose(AdConsentChoice.Accepted);

    public void Decline() => Choose(AdConsentChoice.Declined);

    public void Back_to_menu() => SceneManager.LoadScene(ProgressKeys.MenuBuildIndex);

    /// <summary>
    /// Writes first, so the choice is already stored when the menu load is requested.
    /// </summary>
    private void Choose(AdConsentChoice choice)
    {
        AdConsent.Write(choice);
        Back_to_menu();
    }
}
