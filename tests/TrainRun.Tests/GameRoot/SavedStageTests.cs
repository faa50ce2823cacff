/*
 * Saves a stage number in one run of the game, boots a second run over the same store and checks
 * where it goes on: 999 becomes 90, 0 becomes 1 and 7 stays 7.
 */
using Engine;
using QelFrame;

namespace TrainRun.Tests.GameRoot;

public sealed class SavedStageTests
{
    [Theory]
    [InlineData(999, 90)]
    [InlineData(0, 1)]
    [InlineData(7, 7)]
    public void A_saved_stage_that_names_no_stage_goes_on_from_the_furthest_stage_that_exists(int saved, int expected)
    {
        var store = KeyValueStore.InMemory();
        using (GameWorlds.BootGame(store))
        {
            MementoManager.Instance.Property<PropertInt>(MemoPropertyType.Stage).SetValue(saved);
            MementoManager.Instance.SaveGameConfig();
        }
        using var log = new LogCapture();

        using var host = GameWorlds.BootGame(store);

        Assert.Equal(expected, MementoManager.Instance.Property<PropertInt>(MemoPropertyType.Stage).GetValue());
        // The notice must appear only when the number was replaced, so the case of 7 expects none.
        Assert.Equal(saved != expected, log.Sink.Contains(LogLevel.Info, $"The saved stage {saved} is not among the stages; going on from stage {expected}, the furthest that exists."));
    }
}
