using Switchback.Game.Actors;
using Switchback.Game.Ads;
using Switchback.Game.Progress;

namespace Switchback.Game.Tests.Progress;

/// <summary>
/// The game's static flags are shared by every test in the process, so the tests that touch
/// them run one at a time in this collection and start from cleared flags.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStaticsCollection : ICollectionFixture<GameStatics>
{
    public const string Name = "Game statics";
}

public sealed class GameStatics
{
    public void Reset()
    {
        GoogleAdMobController.adcounter = 0;
        game_over_handler.Gameover_var = 0;
        SteeringWheel.axis = 0f;
    }
}
