/*
 * Runs two game worlds one after the other in the same process and checks that static accessors
 * hand over nothing from the first to the second. The first world is put into a stage, its static
 * values are changed, and its service objects are collected in a Seen record. After it is disposed
 * the accessors must throw, and the second world must show default values and different objects.
 * The second world is checked twice, just after booting and again once it has reached the Main
 * procedure.
 */
using Engine;
using QelFrame;

namespace TrainRun.Tests.GameRoot;

/// <summary>Everything the game reaches by a static accessor belongs to one world and ends with it.</summary>
public sealed class WorldServicesTests
{
    /// <summary>What the accessors give while the first world is in a stage with every singleton touched.</summary>
    private sealed record Seen(
        EventComponent Events, QelBaseComponent? Registered, TrainRunGame Game, IStageBoard Board, MementoManager Memento,
        TipControl Tip, SoundManager Sound, EffectManager Effects, GrundMlManager Grounds, NetSettings Net);

    [Fact]
    public void A_second_world_in_the_same_process_finds_nothing_of_the_first()
    {
        Seen first;
        using (var host = GameWorlds.BootGame())
        {
            TrainRunGame.Instance.ChallengeStageById(8);
            host.RunFrames(2);
            // These values differ from what a new world starts with, so any that leaked would show
            // up in the checks on the second world.
            TrainRunGameData.ISNEW_CITY = true;
            TrainRunGameData.New_CITY = 3;
            SoundManager.Locked = true;
            SoundManager.Manage.EffectPlayState = 0;
            TipControl.Instance.Show(EUNM_Tip.Star);
            // The record holds plain references that outlive the first world, and they serve only
            // for the comparisons by identity below.
            first = new Seen(GameEntry.Event, GameEntry.GetBaseComponent<EventComponent>(), TrainRunGame.Instance, StageBoard.Current,
                MementoManager.Instance, TipControl.Instance, SoundManager.Manage, EffectManager.Instance, GrundMlManager.Instance,
                NetSettings.Current);
            Assert.Equal((1, 1, 8), (TrainRunGameData.NATION, TrainRunGameData.CITY, TrainRunGameData.STAGE));
        }

        // Between the worlds no accessor finds anything to hand out.
        Assert.Throws<InvalidOperationException>(() => GameEntry.Event);
        Assert.Throws<InvalidOperationException>(() => TrainRunGameData.STAGE);

        using var second = Support.TestWorlds.Boot(Support.TestWorlds.GameAssets());
        // The second world is booted but has run no frames yet. The event and game accessors give
        // null at this point, while the stage board throws because no stage has been started.
        Assert.Null(GameEntry.Event);
        Assert.Null(TrainRunGame.Instance);
        Assert.Throws<InvalidOperationException>(() => StageBoard.Current);
        Assert.Equal((0, 0, 0, false, 0),
            (TrainRunGameData.NATION, TrainRunGameData.CITY, TrainRunGameData.STAGE, TrainRunGameData.ISNEW_CITY, TrainRunGameData.New_CITY));
        Assert.False(SoundManager.Locked);
        Assert.NotSame(first.Memento, MementoManager.Instance);
        Assert.NotSame(first.Effects, EffectManager.Instance);
        Assert.NotSame(first.Grounds, GrundMlManager.Instance);
        Assert.NotSame(first.Net, NetSettings.Current);

        Assert.True(second.RunUntil(() => GameEntry.Procedure?.CurrProcedureState == ProcedureState.Main, 10));
        Assert.NotSame(first.Events, GameEntry.Event);
        Assert.NotSame(first.Registered, GameEntry.GetBaseComponent<EventComponent>());
        Assert.NotSame(first.Game, TrainRunGame.Instance);
        Assert.NotSame(first.Sound, SoundManager.Manage);
        // The effect state was set to 0 in the first world, so the 1 here shows that it was not
        // carried over.
        Assert.Equal((1, 1), (SoundManager.Manage.BGMPlayState, SoundManager.Manage.EffectPlayState));
        Assert.NotSame(first.Tip, TipControl.Instance);
        TrainRunGame.Instance!.ChallengeStageById(1);
        second.RunFrames(2);
        Assert.NotSame(first.Board, StageBoard.Current);
        // Each world started one stage, so a total of 1 means that the first world's challenge was
        // not counted in the second one's progress.
        Assert.Equal(1, MementoManager.Instance.Property<PropertInt>(MemoPropertyType.TotalOfChallenges).GetValue());
    }
}
