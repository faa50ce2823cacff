using Engine;
using QelFrame;

namespace TrainRun.Tests.StageFlow;

/// <summary>What a process killed right after a stage ends still finds in its saved-values file.</summary>
public sealed class SettleSaveTests
{
    [Fact]
    public void A_won_stage_is_on_disk_when_it_settles_without_waiting_for_a_quit_or_pause()
    {
        string dir = Path.Combine(Path.GetTempPath(), "trainrun-settle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "store.json");
        try
        {
            using (var play = new StagePlay(store: KeyValueStore.Open(path)))
            {
                play.Enter(1);
                foreach (var move in StagePlay.Solutions[1]) play.Play(move);
                Assert.True(play.Host.RunUntil(() => StagePlay.Stage.IsState(ENUM_Stage.Settle), 60 * 20));
                Assert.True(StagePlay.Game.MarkingSystem.IsSucceed);

                // Read back as the next run would after a kill: the file alone, no quit has run.
                var stages = new PropertDictionary();
                Assert.True(PrefStoreExtend.GetValue(KeyValueStore.Open(path)).TryGetValue((byte)MemoPropertyType.Stages, out var text));
                stages.WriteData(MemoPropertyType.Stages, text);
                int star = 0;
                Assert.True(stages.TryGetValue(1, ref star));
                Assert.Equal(StagePlay.Game.MarkingSystem.Star, star);
                Assert.True(stages.ContainsKey(2), "the unlocked next stage was not saved");
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
