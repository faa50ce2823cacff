using System.Collections.Frozen;

namespace TrainRun;

/// <summary>
/// The sane range of each remote parameter. A remote value outside it is refused and the
/// built-in default answers: a timer of 0 s would ask for an interstitial every frame, a
/// negative count of free resets would make every reset paid.
/// </summary>
public static class RemoteParameterRules
{
    public static readonly FrozenDictionary<string, RemoteValueRule> All = new Dictionary<string, RemoteValueRule>
    {
        ["OnSettleShowInterstInterval"] = RemoteValueRule.Number(0, 100),
        ["InsertTriggerTime"] = RemoteValueRule.Number(10, 86400),
        ["BannerSwitch"] = RemoteValueRule.Boolean,
        ["RefreshCount"] = RemoteValueRule.Number(0, 100),
    }.ToFrozenDictionary();
}
