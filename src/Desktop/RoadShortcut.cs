using Engine;
using QelFrame;
using TrainRun;

namespace Desktop;

/// <summary>
/// The command line's shortcuts along the game's own road, taken once the game has reached its
/// globe: --country opens a country's map as its entrance's Go does, --city that map's city with
/// its stage list open as the city's Go does, --stage starts a stage as the stage list does. What
/// the save has locked is refused with a message (the player stays where the road stopped),
/// unless --unlock-all was given.
/// </summary>
internal sealed class RoadShortcut(DesktopOptions options)
{
    private enum Step { WaitGlobe, WaitMap, Done }

    private Step m_step;
    private int m_city;

    /// <summary>Whether the stage was started.</summary>
    public bool Started { get; private set; }

    public static RoadShortcut? For(DesktopOptions options) =>
        options.ShowForm is null && (options.Stage ?? options.City ?? options.Country) is not null ? new RoadShortcut(options) : null;

    /// <summary>Called before every frame.</summary>
    public void BeforeFrame()
    {
        if (m_step == Step.Done || TrainRunGame.Instance is not { } game || GameEntry.Procedure is not { } procedure) return;
        if (m_step == Step.WaitGlobe)
        {
            if (procedure.CurrProcedureState != ProcedureState.Main) return;
            m_step = Step.Done;
            if (options.Stage is { } stage) StartStage(game, stage);
            else OpenMap(options.City);
            return;
        }
        // The map is up: the city's Go opens its stage list.
        if (procedure.CurrProcedureState != ProcedureState.Nation) return;
        m_step = Step.Done;
        GameEntry.UI.OpenUIForm<StageForm, int>((int)UIFormId.Stage, m_city);
    }

    private void StartStage(TrainRunGame game, int stage)
    {
        if (!Allowed(Saved(MemoPropertyType.Stages).ContainsKey(stage), $"--stage {stage}: that stage is locked on this save; finish the stages before it")) return;
        Log.Info($"Starting stage {stage}.");
        game.ChallengeStageById(stage);
        Started = GameEntry.Procedure.CurrProcedureState == ProcedureState.Battle;
    }

    private void OpenMap(int? city)
    {
        int country = options.Country ?? 0;
        if (city is { } c)
        {
            var row = GameEntry.DataTable.GetTable<CityEntity>()?.table.GetValueOrDefault(c);
            if (row is null)
            {
                Log.Error($"--city {c}: the city table has no such city.");
                return;
            }
            if (!Allowed(MementoManager.Instance.Property<PropertIntList>(MemoPropertyType.Citys).GetValue().Contains(c), $"--city {c}: that city is locked on this save")) return;
            country = row.nation;
            m_city = c;
            // The map opens on the city last played there.
            MementoManager.Instance.Property<PropertInt>(MemoPropertyType.City).SetValue(c);
        }
        if (GameEntry.DataTable.GetTable<NationEntity>()?.table.ContainsKey(country) != true)
        {
            Log.Error($"--country {country}: the nation table has no such country.");
            return;
        }
        if (!Allowed(MementoManager.Instance.Property<PropertIntList>(MemoPropertyType.Nations).GetValue().Contains(country), $"--country {country}: that country is locked on this save")) return;
        Log.Info($"Opening the map of country {country}.");
        MementoManager.Instance.Property<PropertInt>(MemoPropertyType.Nation).SetValue(country);
        TrainRunGameData.NATION = country;
        GameEntry.Procedure.ChangeState(ProcedureState.Nation);
        if (city is not null) m_step = Step.WaitMap;
    }

    private bool Allowed(bool unlocked, string refusal)
    {
        if (unlocked || options.UnlockAll) return true;
        Log.Error($"{refusal}, or pass --unlock-all to go there anyway.");
        return false;
    }

    private static PropertDictionary Saved(MemoPropertyType type) => MementoManager.Instance.Property<PropertDictionary>(type);
}
