using Switchback.Content.Levels;
using Switchback.Engine;
using Switchback.Game.Driving;
using Switchback.Game.Progress;

namespace Switchback.Testing;

/// <summary>How a drive ended: the level recorded as finished, the game-over screen, or neither within the bound.</summary>
public readonly record struct LevelDriveResult(int Level, bool Finished, bool Crashed, Vec3? At)
{
    /// <summary>Neither finished nor crashed when the time ran out.</summary>
    public bool Stuck => !Finished && !Crashed;
}

/// <summary>Drives a level with the autopilot, the way the play-through tests and the level checks do.</summary>
public static class LevelDrive
{
    /// <summary>Game seconds the slowest level needs with room to spare.</summary>
    public const float DefaultBound = 150f;

    /// <summary>Gives the running level's car to an autopilot on its follow camera; returns the camera.</summary>
    public static VehicleCamera Autopilot(GameWorld world)
    {
        var camera = world.Find<VehicleCamera>();
        camera.SceneObject.AddComponent<Autopilot>();
        return camera;
    }

    /// <summary>Loads the level, lets it start, and drives until it is recorded finished or the game-over screen shows.</summary>
    public static LevelDriveResult ToFinish(GameWorld world, int level, float maxSeconds = DefaultBound)
    {
        world.Load(level);
        world.Run(1);
        var camera = Autopilot(world);
        var gameOver = world.Object("Game Over Panel");
        world.RunUntil(() => world.Read(ProgressKeys.CurrentLevelNumber) == level || gameOver.ActiveSelf, maxSeconds);
        return new LevelDriveResult(level, world.Read(ProgressKeys.CurrentLevelNumber) == level, gameOver.ActiveSelf, camera.target?.Position);
    }
}
