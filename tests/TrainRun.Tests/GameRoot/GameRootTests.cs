/*
 * Plays the assembled game through its root singleton: starting, skipping and reviving stages,
 * finding the city of a stage, and steering the stage camera. Starting a stage looks up its city,
 * records place and challenge counts, enters the battle procedure and turns the camera to the
 * board. The tests then compare three places that must agree: the static game data, the saved
 * properties and the scene's objects. Each test boots a fresh game, and most begin with
 * ChallengeStageById, since the later calls act on a running stage.
 */
using System.Numerics;
using Engine;
using QelFrame;

namespace TrainRun.Tests.GameRoot;

/// <summary>The game root over the real game scene and tables (Japan: Osaka 1-10, Kyoto 11-20, Tokyo 21-30).</summary>
public sealed class GameRootTests : IDisposable
{
    private readonly HeadlessHost m_Host = GameWorlds.BootGame();

    public void Dispose() => m_Host.Dispose();

    private static TrainRunGame Game => TrainRunGame.Instance;

    /// <summary>
    /// Reads the value held by the progress manager, so a test sees a change at once, without
    /// pausing or quitting to have it written.
    /// </summary>
    private static int SavedInt(MemoPropertyType type) => MementoManager.Instance.Property<PropertInt>(type).GetValue();

    private static string SavedText(MemoPropertyType type) => MementoManager.Instance.Property<PropertDictionary>(type).GetSource();

    [Fact]
    public void Start_up_creates_the_systems_and_enters_the_globe_with_the_hall_camera()
    {
        Assert.NotNull(Game.CameraSystem);
        Assert.NotNull(Game.NationalMapSystem);
        Assert.NotNull(Game.MarkingSystem);
        var camera = m_Host.World.Find("Camera")!;
        Assert.Equal(new Vector3(0f, 7.8f, -15.14f), camera.Transform.LocalPosition);
        Assert.Equal(66f, camera.GetComponent<Camera>()!.FieldOfView);
        Assert.False(camera.GetComponent<PanOrbitCamera>()!.Enabled);
    }

    [Fact]
    public void Starting_a_stage_saves_the_place_and_counts_the_challenge_and_a_restart_in_the_stage_counts_again()
    {
        using var capture = new LogCapture();
        var stars = new List<int>();
        // Added before the stage starts, so that the first star report is caught too.
        GameEntry.Event.AddListener<int>(CommonEventId.MARKING_STAR, stars.Add);
        // Raised on purpose, so the false expected below proves that starting a stage clears it.
        TrainRunGameData.ISNEW_CITY = true;

        Game.ChallengeStageById(8);

        Assert.Equal((1, 1, 8, false), (TrainRunGameData.NATION, TrainRunGameData.CITY, TrainRunGameData.STAGE, TrainRunGameData.ISNEW_CITY));
        Assert.Equal((1, 1, 8, 1), (SavedInt(MemoPropertyType.Nation), SavedInt(MemoPropertyType.City), SavedInt(MemoPropertyType.Stage), SavedInt(MemoPropertyType.TotalOfChallenges)));
        Assert.Equal("8:1", SavedText(MemoPropertyType.ChallengeCountByStage));
        Assert.Equal(ProcedureState.Battle, GameEntry.Procedure.CurrProcedureState);
        var camera = m_Host.World.Find("Camera")!;
        AssertFramesTheBoard(camera.Transform);
        // Compared by distance with a small tolerance, because angles read back from a rotation
        // carry rounding errors.
        Assert.True(Vector3.Distance(new Vector3(45f, 135f, 0f), camera.Transform.LocalEulerAngles) < 1e-3f, $"{camera.Transform.LocalEulerAngles}");
        Assert.Equal(35f, camera.GetComponent<Camera>()!.FieldOfView);
        Assert.True(camera.GetComponent<PanOrbitCamera>()!.Enabled);

        Game.ChallengeStageById(8);
        Game.ChallengeStageById(9);

        // Three starts, 8, 8 and 9, make a total of 3, while the map keeps them per stage as 8:2
        // and 9:1. Stage 9 lies in the same city, so the city stays 1.
        Assert.Equal((1, 9, 3), (TrainRunGameData.CITY, SavedInt(MemoPropertyType.Stage), SavedInt(MemoPropertyType.TotalOfChallenges)));
        Assert.Equal("8:2,9:1", SavedText(MemoPropertyType.ChallengeCountByStage));
        // Starting a stage from within a stage must not enter the battle procedure again, so its
        // log line appears once for the three starts. Stars are still announced for each start,
        // with the full three.
        Assert.Equal(1, capture.Sink.Lines.Count(l => l.Message == "Procedure Battle"));
        Assert.Equal([3, 3, 3], stars);
    }

    [Fact]
    public void A_stage_that_no_city_holds_is_reported_and_changes_nothing()
    {
        // Gives the game a valid place first, so that "changes nothing" can be told from values
        // never set.
        Game.ChallengeStageById(5);
        using var capture = new LogCapture();

        Game.ChallengeStageById(91);

        var error = Assert.Single(capture.Sink.Lines, l => l.Level == LogLevel.Error);
        // The message says that no city was found that holds stage 91.
        Assert.Equal("未找到包含关卡编号: 91  所属的城市", error.Message);
        Assert.Equal((5, 1), (TrainRunGameData.STAGE, TrainRunGameData.CITY));
        Assert.Equal((5, 1), (SavedInt(MemoPropertyType.Stage), SavedInt(MemoPropertyType.TotalOfChallenges)));
        // 0 is the answer for a stage that belongs to no nation; the tables number nations from 1.
        Assert.Equal(0, Game.NationalMapSystem.FindNationIDByStageID(91));
    }

    /// <summary>
    /// The rows sit on the edges of the ranges: both ends belong to the city, so 10 is still city 1
    /// and 11 is already city 2.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(10, 1, 1)]
    [InlineData(11, 2, 1)]
    [InlineData(30, 3, 1)]
    public void A_stage_belongs_to_the_city_whose_range_holds_it(int stage, int city, int nation)
    {
        var map = Game.NationalMapSystem;
        Assert.Equal((city, nation), (map.FindCityIDByStageID(stage), map.FindNationIDByStageID(stage)));
    }

    [Fact]
    public void Skipping_the_last_stage_of_a_city_opens_the_next_city_on_the_national_map()
    {
        Game.ChallengeStageById(10);

        Game.StageSkip();

        Assert.Equal(ProcedureState.Nation, GameEntry.Procedure.CurrProcedureState);
        Assert.Equal((2, 2, false), (TrainRunGameData.CITY, TrainRunGameData.New_CITY, TrainRunGameData.ISNEW_CITY));
        // The first city came with the first country when the globe was built.
        Assert.Equal([1, 2], MementoManager.Instance.Property<PropertIntList>(MemoPropertyType.Citys).GetValue());
        // Opening a city enters its first stage with 0 stars: 1 for the first city, 11 for the
        // second. The skipped stage 10 gets no entry.
        Assert.Equal("1:0,11:0", MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.Stages).GetSource());
    }

    [Fact]
    public void A_revive_announces_itself_and_gives_a_full_countdown()
    {
        Game.ChallengeStageById(3);
        // Both settings are needed for frames of one second: the cap on a frame's time has to be
        // raised along with the frame length. The 120 frames then stand for two minutes, enough to
        // run the countdown out.
        m_Host.World.Clock.MaximumDeltaTime = 1f;
        m_Host.FrameDelta = 1f;
        m_Host.RunFrames(120);
        Assert.False(Game.MarkingSystem.IsSucceed);
        var revived = 0;
        GameEntry.Event.AddListener(CommonEventId.STAGE_REVIVE, () => revived++);

        Game.Revive();
        m_Host.RunFrames(10);

        // Ten more one-second frames pass after the revive and all three stars remain, so the
        // countdown began anew rather than from its spent state.
        Assert.Equal((1, true, 3), (revived, Game.MarkingSystem.IsSucceed, Game.MarkingSystem.Star));
    }

    [Fact]
    public void The_hint_view_moves_the_camera_and_a_view_outside_the_table_is_reported()
    {
        Game.ChallengeStageById(1);
        var camera = m_Host.World.Find("Camera")!.Transform;

        Game.CameraSystem.ShowHintView(1, 3);
        AssertFramesTheBoard(camera);
        Assert.Equal(314f, camera.LocalEulerAngles.Y, 3);
        var hinted = camera.LocalPosition;

        using var capture = new LogCapture();
        // Index 4 lies past the views listed for stage 1. The call must log the table column and
        // leave the camera where the valid hint put it.
        Game.CameraSystem.ShowHintView(1, 4);
        var error = Assert.Single(capture.Sink.Lines);
        Assert.Equal((LogLevel.Error, true), (error.Level, error.Message.Contains("tipAngle", StringComparison.Ordinal)));
        Assert.Equal(hinted, camera.LocalPosition);
    }

    /// <summary>The camera looks at the board's centre from the distance that frames the board beside the screens over it.</summary>
    private void AssertFramesTheBoard(Transform camera, float zoom = 1f)
    {
        // The stage's screens open with it; from the next frame the view is framed beside them.
        m_Host.RunFrames(1);
        var forward = camera.Forward;
        // Follows the view line down to height 0. At height 10 with forward.Y = -0.5 the factor is
        // -10 / -0.5 = 20, so the ground is met 20 units along the view. The board's centre is the
        // world origin, so the length of that point is the error.
        var ground = camera.Position + forward * (-camera.Position.Y / forward.Y);
        Assert.True(ground.Length() < 1e-3f, $"the view meets the ground at {ground}, not at the board's centre");
        Assert.Equal(Game.CameraSystem.Framing().Distance * zoom, Vector3.Distance(camera.Position, ground), 3);
    }

    [Fact]
    public void The_stage_view_frames_each_board_for_the_window_zooms_with_the_wheel_within_limits_and_Home_puts_it_back()
    {
        Game.ChallengeStageById(1);
        var camera = m_Host.World.Find("Camera")!.Transform;
        float small = Game.CameraSystem.Framing().Distance;
        Game.ChallengeStageById(31);
        float large = Game.CameraSystem.Framing().Distance;
        // A 6 x 6 board stands further off than a 4 x 4 one, so both fill the window alike.
        Assert.InRange(large / small, 1.3f, 1.6f);

        m_Host.Wheel(2);
        // Each notch inwards multiplies the distance by 0.9, so two give 0.81.
        AssertFramesTheBoard(camera, 0.81f);
        // Twenty more notches would reach about 0.1 of the framed distance, so this one holds only
        // if zooming in stops at 0.5. The forty outward notches below test the far limit, 1.8, in
        // the same way.
        for (int i = 0; i < 20; i++) m_Host.Wheel(1);
        AssertFramesTheBoard(camera, 0.5f);
        for (int i = 0; i < 40; i++) m_Host.Wheel(-1);
        AssertFramesTheBoard(camera, 1.8f);

        // Swung round by a drag on the ground, then put back by Home.
        m_Host.Drag(new Vector2(60, 660), new Vector2(300, 600));
        Assert.NotEqual(new Vector3(45f, 135f, 0f), camera.LocalEulerAngles);
        // Home must undo the zoom as well as the turn: the view was at 1.8 before the key, and the
        // check that follows expects the plain framing distance.
        m_Host.Key(Key.Home);
        AssertFramesTheBoard(camera);
        Assert.True(Vector3.Distance(new Vector3(45f, 135f, 0f), camera.LocalEulerAngles) < 1e-3f, $"{camera.LocalEulerAngles}");
    }
}
