/*
 * Boots the real game over a temporary player folder holding a remote configuration file, and
 * checks which values reach the facade and the interstitial timer. The file must exist before the
 * boot, and the checks wait until the main procedure is reached and the fetched values are active.
 */
using Engine;
using Engine.Tests;
using QelFrame;
using TrainRun.Tests.GameRoot;
using TrainRun.Tests.Net;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.Sdk;

/// <summary>Remote values reaching the pacing through the real game: the player's remote file, the services and the facade.</summary>
public sealed class RemotePacingTests : OwnedResources
{
    [Theory]
    // remote InsertTriggerTime, remote RefreshCount, the timer's length and the free resets in force
    [InlineData("0", "-5", 60, 2)]
    [InlineData("-5", "0", 60, 0)]
    [InlineData("90", "4", 90, 4)]
    public void Remote_values_out_of_range_are_refused_and_the_defaults_kept(string triggerTime, string refreshCount, float timer, int freeResets)
    {
        var folder = Own(new TempFolder());
        var folders = new UserFolders(folder["data"], folder["state"]);
        Directory.CreateDirectory(folders.Data);
        // The third value is valid in each case, so finding 0 for it below shows that a refused
        // neighbour does not discard the rest of the file.
        File.WriteAllText(Path.Combine(folders.Data, RemoteConfigService.FileName),
            $$"""{"InsertTriggerTime":{{triggerTime}},"RefreshCount":{{refreshCount}},"OnSettleShowInterstInterval":0}""");
        using var log = new LogCapture();
        var host = Own(TestWorlds.Boot(TestWorlds.GameAssets(), folders: folders));
        Assert.True(RealTime.RunUntil(host, () => GameEntry.Procedure?.CurrProcedureState == ProcedureState.Main && SDKSystem.Instance.Analytics.IsActivateFetched));

        Assert.Equal(freeResets, SDKSystem.Instance.GetDoubleValue(CloudParameter.RefreshCount));
        Assert.Equal(0, SDKSystem.Instance.GetDoubleValue(CloudParameter.OnSettleShowInterstInterval));
        // The timer length is read after this reset, when the fetched values are already in force.
        InsertLogic.ResetInsertTime();
        Assert.Equal(timer, InsertLogic.TriggerTime);
        // The expected defaults 60 and 2 also mark the refused cases. A new row whose remote value
        // is a valid 60 or 2 would wrongly be expected to log a warning here.
        if (timer == 60) Assert.Contains(log.Sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains($"InsertTriggerTime: {triggerTime} refused"));
        if (freeResets == 2) Assert.Contains(log.Sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains($"RefreshCount: {refreshCount} refused"));
    }
}
