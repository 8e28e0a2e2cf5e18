using Switchback.Content.Demos;
using Switchback.Content.Scenes;
using Switchback.Engine;

namespace Switchback.Content;

/// <summary>The game's build list: every scene the executable can open, by build index and name.</summary>
public static class SceneList
{
    public static void Register(EngineContext context)
    {
        // Index 0 shows the presentation layer until the menu exists.
        context.Scenes.Register(0, RenderTestScene.Name, new RenderTestScene());
        context.Scenes.Register(-1, PhysicsRigScene.Name, new PhysicsRigScene());
        context.Scenes.Register(-1, SplineRoadScene.Name, new SplineRoadScene());
    }
}
