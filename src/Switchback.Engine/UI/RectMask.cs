namespace Switchback.Engine.UI;

/// <summary>Clips the drawing and the pointer hits of everything below it to its own screen rect.</summary>
public sealed class RectMask : Component
{
    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
}
