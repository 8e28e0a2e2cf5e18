using Switchback.Game.Ads;
using Switchback.Game.Progress;

namespace Switchback.Testing;

/// <summary>
/// The game's static flags are shared by every test in the process: the tests that touch them
/// (directly or by running scenes with a game-over screen, crash objects or ads) run one at a
/// time in this collection and start from cleared flags.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStaticsCollection : ICollectionFixture<GameStatics>
{
    /// <summary>
    /// Kept for classes written before the kit. Prefer the type: a collection named by this string
    /// is another collection, without this one's fixture.
    /// </summary>
    public const string Name = "Game statics";
}

/// <summary>Clears every static flag the game keeps; a new flag gets one line in <see cref="Flags"/>.</summary>
public sealed class GameStatics
{
    /// <summary>Each flag by its field's name, with what puts it back to a fresh game's value.</summary>
    public static readonly IReadOnlyList<(string Field, Action Reset)> Flags =
    [
        ($"{nameof(GoogleAdMobController)}.{nameof(GoogleAdMobController.adcounter)}", () => GoogleAdMobController.adcounter = 0),
        ($"{nameof(game_over_handler)}.{nameof(game_over_handler.Gameover_var)}", () => game_over_handler.Gameover_var = 0),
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
