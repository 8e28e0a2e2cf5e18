/*
 * Fills the engine's scene registry in a single call. The menu, an unbroken run of levels and the
 * finale get build indices, while the other scenes share index -1 and are told apart by name
 * alone. Each entry pairs its index and name with a builder object created here, so registering
 * sets up no scene content in this code.
 */
using Switchback.Content.Ads;
using Switchback.Content.Demos;
using Switchback.Content.Editor;
using Switchback.Content.Levels;
using Switchback.Content.Menu;
using Switchback.Content.Race;
using Switchback.Content.Scenes;
using Switchback.Engine;
using Switchback.Game.Progress;

namespace Switchback.Content;

/// <summary>The game's build list: every scene the executable can open, by build index and name.</summary>
public static class SceneList
{
    public static void Register(EngineContext context)
    {
        context.Scenes.Register(ProgressKeys.MenuBuildIndex, MainMenuScene.Name, new MainMenuScene());
        // Both ends are included, so the run holds last minus first plus one levels. The name and
        // the builder both receive the build index itself, not a count from zero.
        for (var level = ProgressKeys.FirstLevelBuildIndex; level <= ProgressKeys.LastLevelBuildIndex; level++)
        {
            context.Scenes.Register(level, LevelScene.NameOf(level), new LevelScene(level));
        }

        context.Scenes.Register(ProgressKeys.FinaleBuildIndex, FinaleScene.Name, new FinaleScene());

        // Scenes opened by name only.
        context.Scenes.Register(-1, ConsentScene.Name, new ConsentScene());
        context.Scenes.Register(-1, KartRaceScene.Name, new KartRaceScene());
        context.Scenes.Register(-1, BikeGarageScene.Name, new BikeGarageScene());
        // Created with its init defaults: reflections on at medium quality, bending on.
        context.Scenes.Register(-1, RenderTestScene.Name, new RenderTestScene());
        context.Scenes.Register(-1, PhysicsRigScene.Name, new PhysicsRigScene());
        context.Scenes.Register(-1, SplineRoadScene.Name, new SplineRoadScene());
        context.Scenes.Register(-1, DriveTestScene.Name, new DriveTestScene());
        context.Scenes.Register(-1, FollowerDemoScene.Name, new FollowerDemoScene());
        context.Scenes.Register(-1, PathProbeDemoScene.Name, new PathProbeDemoScene());
        context.Scenes.Register(-1, SteeringWheelDemoScene.Name, new SteeringWheelDemoScene());
        context.Scenes.Register(-1, RiderDemoScene.Name, new RiderDemoScene());
        context.Scenes.Register(-1, EffectsDemoScene.Name, new EffectsDemoScene());
        context.Scenes.Register(-1, EditorScene.Name, new EditorScene());
        context.Scenes.Register(-1, RoadRunScene.Name, new RoadRunScene());
    }
}
