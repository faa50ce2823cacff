using System.Globalization;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// The ending, after the last stage of the last country is won: the player's totals (stars, coins,
/// stages won in their fewest moves) and the way back to the globe, where every country then
/// stands unlocked.
/// </summary>
public sealed class FinaleForm : UIFormBase
{
    private Text m_Stars = null!;
    private Text m_Coins = null!;
    private Text m_Minimum = null!;

    /// <summary>
    /// Whether <paramref name="stage"/> is the last stage of the last city of the last country of
    /// the tables. A build whose level table stops short of that stage has no ending yet.
    /// </summary>
    public static bool IsLastStage(int stage) => LastStage() is { } last && stage == last;

    /// <summary>The last stage of the last country's last city, when the level table has it.</summary>
    public static int? LastStage()
    {
        int lastNation = 0;
        foreach (int id in GameTables.Nations.table.Keys) lastNation = Math.Max(lastNation, id);
        var citys = GameTables.Nations.getData(lastNation)?.GetCitys;
        if (citys is null || citys.Length == 0) return null;
        var city = GameTables.Cities.getData(citys[^1]);
        if (city is null) return null;
        int end = city.GetEndLevel;
        // Asked without a lookup that reports the missing row: a short table is no fault here.
        return GameEntry.DataTable.GetTable<LevelEntity>()?.table.ContainsKey(end) == true ? end : null;
    }

    public override void OnInit()
    {
        var root = FormTransform;
        m_Stars = BattleForm.Child(root, "Stars/Value").GameObject.GetComponent<Text>()!;
        m_Coins = BattleForm.Child(root, "Coins/Value").GameObject.GetComponent<Text>()!;
        m_Minimum = BattleForm.Child(root, "Minimum/Value").GameObject.GetComponent<Text>()!;
        Focus.BackButton = HallForm.Bind(root, "GlobeBtn", BtnCallBack_Globe);
    }

    public override void OnOpen()
    {
        var game = TrainRunGame.Instance;
        var c = CultureInfo.InvariantCulture;
        m_Stars.Content = game.NumericalSystem.GetNumerical(Numerical.Star).Value.ToString(c);
        m_Coins.Content = game.NumericalSystem.GetNumerical(Numerical.Coin).Value.ToString(c);
        m_Minimum.Content = game.Statistics.SolvedInMinimumCount.ToString(c);
    }

    /// <summary>Back to the globe with every country unlocked.</summary>
    public void BtnCallBack_Globe()
    {
        BattleForm.PlayButton();
        UnlockEveryCountry();
        Close();
        GameEntry.Procedure.ChangeState(ProcedureState.Main);
    }

    /// <summary>Every country of the table recorded as unlocked, and shown so on the globe.</summary>
    public static void UnlockEveryCountry()
    {
        var unlocked = Saved.List(MemoPropertyType.Nations).GetValue();
        foreach (int id in GameTables.Nations.table.Keys)
            if (!unlocked.Contains(id)) EarthSystem.UnlockNation(id);
        foreach (var country in TrainRunGame.Instance.EarthSystem.countryCompoents)
            if (!country.m_IsUnlock) country.OnUnlock();
        MementoManager.Instance.SaveGameConfig();
    }
}
