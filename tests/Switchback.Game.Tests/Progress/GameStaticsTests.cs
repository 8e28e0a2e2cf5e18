using System.Reflection;
using System.Runtime.CompilerServices;
using Switchback.Content;
using Switchback.Game.Ads;

namespace Switchback.Game.Tests.Progress;

[Collection<GameStaticsCollection>]
public sealed class GameStaticsTests
{
    // Shared values that are the same in every game, so a test cannot leave them dirty.
    private static readonly string[] NotFlags =
    [
        "SplineFormer._dummyBox", // a unit cube built once and never changed
        "KartRig.s_engine", // the karts' engine clip, made once and shared like any asset
    ];

    private static IEnumerable<FieldInfo> MutableStatics() =>
        new[] { typeof(GoogleAdMobController).Assembly, typeof(SceneList).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => t.GetCustomAttribute<CompilerGeneratedAttribute>() is null)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsInitOnly && !f.IsLiteral
                && f.GetCustomAttribute<ThreadStaticAttribute>() is null
                && f.GetCustomAttribute<CompilerGeneratedAttribute>() is null);

    private static string NameOf(FieldInfo field) => $"{field.DeclaringType!.Name}.{field.Name}";

    [Fact]
    public void Every_static_the_game_can_change_is_cleared_by_the_reset_or_known_to_be_shared()
    {
        var covered = GameStatics.Flags.Select(f => f.Field).Concat(NotFlags).ToHashSet();
        var missing = MutableStatics().Select(NameOf).Where(n => !covered.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "add these to GameStatics.Flags: " + string.Join(", ", missing));
    }

    [Fact]
    public void The_reset_puts_every_flag_back_to_a_fresh_games_value()
    {
        var flags = MutableStatics().Where(f => GameStatics.Flags.Any(g => g.Field == NameOf(f))).ToList();
        Assert.Equal(GameStatics.Flags.Count, flags.Count);
        foreach (var field in flags)
        {
            // Any value a game could leave behind: a number, or an instance of the field's type.
            field.SetValue(null, field.FieldType == typeof(int) ? 7 : System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(field.FieldType));
        }

        GameStatics.ResetAll();

        Assert.All(flags, f => Assert.Equal(f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null, f.GetValue(null)));
    }
}
