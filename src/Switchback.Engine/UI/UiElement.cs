namespace Switchback.Engine.UI;

/// <summary>Builds UI elements in code: an object under a parent, laid out by a rect.</summary>
public static class UiElement
{
    /// <summary>A new element named <paramref name="name"/> under <paramref name="parent"/>, with its rect and a <typeparamref name="T"/>.</summary>
    public static T Create<T>(Transform parent, string name) where T : Component, new()
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent, worldPositionStays: false);
        var rect = so.AddComponent<RectTransform>();
        return rect as T ?? so.AddComponent<T>();
    }
}
