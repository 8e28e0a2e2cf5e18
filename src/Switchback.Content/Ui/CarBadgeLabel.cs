/*
 * On each update, finds a CarBadge in the scene and writes its upper-cased name through Format
 * into Label, leaving the text alone while either is missing.
 */
using Switchback.Content.Vehicles;
using Switchback.Engine;

namespace Switchback.Content.Ui;

/// <summary>Shows the name of the car on show, once one is placed.</summary>
public sealed class CarBadgeLabel : Component
{
    public Engine.UI.Text? Label;
    public string Format = "{0}";

    public override void OnUpdate()
    {
        if (Label is null || SceneObject.FindObjectOfType<CarBadge>() is not { } badge)
        {
            return;
        }

        var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Format, badge.CarName.ToUpperInvariant());
        // Compared first, so an unchanged name does not set the text every frame.
        if (Label.Value != text)
        {
            UiKit.SetText(Label, text);
        }
    }
}
