using Switchback.Game.Actors;
using Switchback.Game.Ads;
using Switchback.Game.Coins;
using Switchback.Game.Effects;
using Switchback.Game.Progress;

namespace Switchback.Testing;

/// <summary>
/// The game's static flags are shared by every test in the process: the tests that touch them
/// (directly or by running scenes with a game-over screen, crash objects or ads) run one at a
/// time in this collection and start from cleared flags.
/// </summary>
[CollectionDefinition(DisableParallelization = true)]
public sealed class GameStaticsCollection : ICollectionFixture<GameStatics>
{
}

/// <summary>Clears every static flag the game keeps; a new flag gets one line in <see cref="Flags"/>.</summary>
public sealed class GameStatics
{
    /// <summary>Each flag by its field's name, with what puts it back to a fresh game's value.</summary>
    public static readonly IReadOnlyList<(string Field, Action Reset)> Flags =
    [
        ($"{nameof(GoogleAdMobController)}.{nameof(GoogleAdMobController.adcounter)}", () => GoogleAdMobController.adcounter = 0),
        ($"{nameof(game_over_handler)}.{nameof(game_over_handler.Gameover_var)}", () => game_over_handler.Gameover_var = 0),
        ($"{nameof(CollectingEffectController)}.{nameof(CollectingEffectController._instance)}", () => CollectingEffectController._instance = null),
        ($"{nameof(CameraShake)}.{nameof(CameraShake.myCameraShake)}", () => CameraShake.myCameraShake = null),
        ($"{nameof(CurveController)}.{nameof(CurveController.Static)}", () => CurveController.Static = null),
        ($"{nameof(Reflection)}.{nameof(Reflection.s_InsideRendering)}", () => Reflection.s_InsideRendering = false),
        ($"{nameof(SteeringWheel)}.{nameof(SteeringWheel.axis)}", () => SteeringWheel.axis = 0f),
    ];

    public GameStatics() => ResetAll();

    public static void ResetAll()
    {
        foreach (var (_, reset) in Flags)
        {
            reset();
        }
    }

    /// <summary>Instance form for tests that take the collection fixture.</summary>
    public void Reset() => ResetAll();
}
