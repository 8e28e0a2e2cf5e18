/*
 * Checks that a run gets one end when a level holds both a finish line and a crash object. Level
 * joins the rigs of FinishTests and GameOverTests in one ProgressWorld, and the crash rig's car
 * makes both contacts while it exists. The tests raise contacts directly through Contacts.Enter,
 * let frames pass, then compare the screens, the Finished and Crashed flags and the stored level.
 * Whether a frame lies between the two contacts matters, since a crash destroys the car only when
 * the handler's next frame runs.
 */
using Switchback.Engine;
using Switchback.Game.Progress;

namespace Switchback.Game.Tests.Progress;

/// <summary>A level with both end screens: a run ends in exactly one of them.</summary>
[Collection<GameStaticsCollection>]
public sealed class EndScreenTests
{
    public EndScreenTests(GameStatics statics) => statics.Reset();

    private sealed class Level : IDisposable
    {
        public Level()
        {
            World = new ProgressWorld(1);
            Finish = new FinishTests.Rig(5);
            Crash = new GameOverTests.Rig(5);
            // Both scripts need their first frame before any contact: the game-over handler drops
            // a crash that was raised before it started.
            World.Step();
        }

        public ProgressWorld World { get; }

        public FinishTests.Rig Finish { get; }

        public GameOverTests.Rig Crash { get; }

        /// <summary>
        /// The finish panel opens only 2.1 s after the contact, so a scheduled Show_Particles
        /// already counts as shown.
        /// </summary>
        public bool FinishShown => Finish.Finish.IsInvoking(nameof(finishScript.Show_Particles)) || Finish.Finish.Finish_panel!.ActiveSelf;

        public bool CrashShown => Crash.Handler.Gameover_panel!.ActiveSelf;

        // A car that is gone already stands in for any later contact with the line.
        public void CrossFinish() => Contacts.Enter(Finish.Finish, Crash.Car.IsDestroyed ? Contacts.Vehicle("Late") : Crash.Car);

        public void HitWall() => Contacts.Enter(Crash.Crash, Crash.Car);

        public void Dispose() => World.Dispose();
    }

    public enum Order
    {
        FinishThenCrash,
        FinishThenCrashSameFrame,
        CrashThenFinish,
        CrashThenFinishSameFrame,
    }

    [Theory]
    [InlineData(Order.FinishThenCrash, true)]
    [InlineData(Order.FinishThenCrashSameFrame, true)]
    [InlineData(Order.CrashThenFinish, false)]
    [InlineData(Order.CrashThenFinishSameFrame, false)]
    public void The_first_end_of_a_run_is_its_only_end(Order order, bool finished)
    {
        using var level = new Level();
        var sameFrame = order is Order.FinishThenCrashSameFrame or Order.CrashThenFinishSameFrame;
        Action first = finished ? level.CrossFinish : level.HitWall;
        Action second = finished ? level.HitWall : level.CrossFinish;

        first();
        if (!sameFrame)
        {
            level.World.Step();
        }

        second();
        level.World.Frames(400);

        Assert.Equal(finished, level.FinishShown);
        Assert.Equal(!finished, level.CrashShown);
        Assert.Equal(finished, level.Finish.Finish.Finished);
        Assert.Equal(!finished, level.Crash.Handler.Crashed);
        // The world is level 1, so a finish stores 1, while a crash leaves the key unwritten and
        // it reads 0.
        Assert.Equal(finished ? 1 : 0, PrefsStore.Read(ProgressKeys.CurrentLevelNumber));

        // The car is destroyed only by a crash; after a finish it coasts on.
        Assert.Equal(!finished, level.Crash.Car.IsDestroyed);
        Assert.Equal(0, game_over_handler.Gameover_var);
    }

    [Fact]
    public void The_retry_offer_never_opens_over_the_finish_panel()
    {
        using var level = new Level();
        level.CrossFinish();
        level.World.Frames(400);
        level.HitWall();
        level.World.Step();

        level.Crash.Handler.Retry();
        level.Crash.Handler.Yes_btn();

        Assert.False(level.Crash.Handler.vehicle_available_panel!.ActiveSelf);
        Assert.False(level.Crash.Handler.Car_claim_position!.ActiveSelf);
        Assert.Empty(Cars.Placed());
        Assert.True(level.Finish.Finish.Finish_panel!.ActiveSelf);
    }
}
