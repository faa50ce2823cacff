using System.Numerics;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// The globe of the hall: built once from "Earth/Earth", its countries locked or unlocked from
/// the saved progress, turned by a tween to a tapped country, and spun three extra turns onto a
/// newly bought country, which then shows itself with smoke.
/// </summary>
public sealed class EarthSystem(TrainRunGame game) : IGameSystem(game)
{
    public const string EarthPath = "Earth/Earth";
    public const string OrbitPath = "OrbitTarget/EarthOrbit";
    public const string CountrysPath = OrbitPath + "/Countrys";

    /// <summary>Seconds of the turn to a tapped country, and of the unlock spin.</summary>
    public const float TurnSeconds = 2f;
    public const float SpinSeconds = 5f;

    /// <summary>The extra turns of the unlock spin, on every axis.</summary>
    public static readonly Vector3 SpinTurns = new(1080f, 1080f, 1080f);

    public GameObject? earthontainer;
    public Transform? earthOrbit;
    public Transform? tweenTm;
    public CountryCompoent? m_country;
    public List<CountryCompoent> countryCompoents = [];

    private Action? m_onSpinEnd;
    private Action? m_showTurn;

    public override void Initialize()
    {
        var world = LiveWorld;
        var template = world.Resources.LoadTemplate(EarthPath);
        if (template is null)
        {
            Log.Error($"The globe template \"{EarthPath}\" does not exist; the hall shows no globe.");
            return;
        }
        earthontainer = world.Instantiate(template, m_TRGame.Transform);
        earthOrbit = earthontainer.Transform.Find(OrbitPath);
        tweenTm = world.CreateObject("TweenGameObj", earthontainer.Transform).Transform;
        MigrateProgress();
        var nations = Saved.List(MemoPropertyType.Nations).GetValue();
        var countrys = earthontainer.Transform.Find(CountrysPath);
        if (earthOrbit is null || countrys is null)
        {
            Log.Error($"The globe template \"{EarthPath}\" has no \"{CountrysPath}\"; its countries cannot be shown.");
        }
        else
        {
            for (int i = 0; i < countrys.ChildCount; i++)
            {
                var country = countrys.GetChild(i).GameObject.GetComponent<CountryCompoent>();
                if (country is null) continue;
                country.Init(nations.Contains((int)country.ENUM_Country), Movingtarget);
                countryCompoents.Add(country);
            }
        }
        GameEntry.Event.AddListener(CommonEventId.NATION_UNLOCK, OnUnlockTheNation);
        SetActive(false);
    }

    /// <summary>
    /// A first run unlocks the first country. A save made before the globe existed has stages but
    /// no countries: it gets the first country too, its results kept, and every city whose first
    /// stage it has reached counts as unlocked.
    /// </summary>
    private static void MigrateProgress()
    {
        var nations = Saved.List(MemoPropertyType.Nations);
        if (nations.GetValue().Count > 0) return;
        UnlockNation((int)ENUM_Country.Japan);
        var stages = Saved.Map(MemoPropertyType.Stages);
        var citys = Saved.List(MemoPropertyType.Citys);
        foreach (var city in GameTables.Cities.table.Values)
            if (city.nation == (int)ENUM_Country.Japan && stages.ContainsKey(city.GetStartLevel)) citys.AddElement(city.id);
    }

    /// <summary>
    /// Records country <paramref name="eNUM_Country"/> as unlocked with its first city and that
    /// city's first stage; a result already earned on that stage is kept. Saved data only.
    /// </summary>
    public static void UnlockNation(int eNUM_Country)
    {
        var row = GameTables.Nations.getData(eNUM_Country);
        if (row is null) return;
        Saved.List(MemoPropertyType.Nations).AddElement(row.id);
        var citys = row.GetCitys;
        if (citys.Length == 0) return;
        Saved.List(MemoPropertyType.Citys).AddElement(citys[0]);
        var city = GameTables.Cities.getData(citys[0]);
        if (city is not null) TrainRunGameData.SetStageStar(city.GetStartLevel, 0);
    }

    /// <summary>The country after the unlocked ones, or 0 when every row of the nation table is unlocked.</summary>
    public static int NextNation()
    {
        int next = Saved.List(MemoPropertyType.Nations).GetValue().Count + 1;
        return GameTables.Nations.table.ContainsKey(next) ? next : 0;
    }

    /// <summary>The unlock screen has taken the stars: the next country is recorded and the globe spins to it.</summary>
    public void OnUnlockTheNation()
    {
        int next = NextNation();
        if (next == 0)
        {
            Log.Error("A country unlock was asked for, but every country is unlocked already.");
            return;
        }
        UnlockNation(next);
        m_country = FindCountry(next);
        if (m_country is null)
        {
            Log.Error($"The globe has no country {next}; it is unlocked without its spin.");
            return;
        }
        DoTurn(m_country.AngleOfView);
    }

    public CountryCompoent? FindCountry(int id)
    {
        foreach (var c in countryCompoents)
            if ((int)c.ENUM_Country == id) return c;
        return null;
    }

    /// <summary>The unlock spin: three extra turns on every axis, ending on the new country, which then shows itself.</summary>
    public void DoTurn(Vector3 angle) => Movingtarget(angle + SpinTurns, SpinSeconds, m_onSpinEnd ??= OnRotateKillCallBack);

    /// <summary>
    /// Turns the globe to the Euler angles <paramref name="target"/> in <paramref name="duration"/>
    /// seconds, easing out; <paramref name="action"/> runs when the turn ends or is cut short by
    /// the next one.
    /// </summary>
    public void Movingtarget(Vector3 target, float duration, Action action)
    {
        if (earthOrbit is null || tweenTm is null) return;
        var tweens = LiveWorld.Tweens;
        tweens.Kill(tweenTm);
        tweenTm.LocalPosition = GetRotateAngle(target);
        tweens.LocalMove(tweenTm, target, duration)
            .SetEase(Ease.OutQuart)
            .OnUpdate(m_showTurn ??= ShowTurn)
            .OnKill(action);
    }

    /// <summary>
    /// Where a turn to <paramref name="target"/> starts, axis by axis: the current angle written
    /// so that the way to the target's direction is the shortest one, while whole extra turns in
    /// the target (the unlock spin's) are all driven.
    /// </summary>
    public Vector3 GetRotateAngle(Vector3 target) => ShortestStart(earthOrbit?.LocalEulerAngles ?? Vector3.Zero, target);

    public static Vector3 ShortestStart(Vector3 current, Vector3 target) =>
        new(ShortestStart(current.X, target.X), ShortestStart(current.Y, target.Y), ShortestStart(current.Z, target.Z));

    /// <summary>The start equal in direction to <paramref name="current"/> whose distance to <paramref name="target"/> is the shortest turn plus the target's whole turns.</summary>
    public static float ShortestStart(float current, float target)
    {
        float direction = Rotations.Wrap(target);
        float delta = Rotations.Wrap(direction - current);
        if (delta > 180f) delta -= 360f;
        return direction - delta;
    }

    public void OnRotateKillCallBack() => m_country?.OnUnlock();

    public void SetActive(bool active) => earthontainer?.SetActive(active);

    /// <summary>Whether a turn of the globe is running.</summary>
    public bool IsTurning => tweenTm is not null && LiveWorld.Tweens.IsTweening(tweenTm);

    private void ShowTurn()
    {
        if (earthOrbit is not null && tweenTm is not null) earthOrbit.LocalEulerAngles = tweenTm.LocalPosition;
    }
}
