namespace Switchback.Content.Vehicles;

/// <summary>The ground tags a car's tyres know: what they sound and smoke like on each.</summary>
public static class Surfaces
{
    public const string StreetTag = "street";
    public const string GrassTag = "grass";
}
