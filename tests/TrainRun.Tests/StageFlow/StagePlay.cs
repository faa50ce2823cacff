using System.Numerics;
using Engine;
using QelFrame;
using TrainRun.Testing;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.StageFlow;

/// <summary>
/// The real game over the shipped assets, booted to the globe, with a player who aims at tiles
/// through the stage camera and plays moves with taps and drags of the scripted pointer.
/// </summary>
internal sealed class StagePlay : IDisposable
{
    public StagePlay(IResourceProvider? assets = null, KeyValueStore? store = null, Func<Clock, IAudioDevice>? audio = null, UserFolders? folders = null)
    {
        Host = TestWorlds.Boot(assets ?? TestWorlds.GameAssets(), store, audio: audio, folders: folders);
        Assert.True(Host.RunUntil(() => GameEntry.Procedure?.CurrProcedureState == ProcedureState.Main, 10));
    }

    public HeadlessHost Host { get; }

    public static TrainRunGame Game => TrainRunGame.Instance;

    public static StageSystem Stage => Game.StageSystem;

    public static NodeController Control => Game.NodeController;

    public static Dictionary<int, List<BoardMove>> Solutions { get; } =
        BoardSolutions.Read(File.ReadAllText(BoardSolutions.Find(AppContext.BaseDirectory)
            ?? throw new FileNotFoundException("Solutions.json was not found above the test binaries.")));

    /// <summary>Starts <paramref name="stage"/> and waits, as a player does, until its loading screen has closed.</summary>
    public void Enter(int stage)
    {
        Game.ChallengeStageById(stage);
        Assert.True(Host.RunUntil(() => !LoadingForm.IsShowing, 120), $"stage {stage}'s loading screen never closed");
    }

    public Vector2 CellTop(int cell) => BoardPointer.CellTop(Stage, Game.CameraSystem.Camera, Host.ScreenSize, cell);

    /// <summary>
    /// Waits for the tile control to take taps again, then plays <paramref name="move"/> with the
    /// pointer; where a cell of the move stands behind a taller one, first swings the view with a
    /// drag beside the board, as a player would.
    /// </summary>
    public void Play(BoardMove move)
    {
        Assert.True(Host.RunUntil(() => Control.IsIdle, 120), $"the tile control never became idle before {move}");
        for (int swing = 0; swing < 16 && !(Sees(move.Cell) && (move.Kind == BoardMoveKind.Turn || Sees(move.To))); swing++) SwingView();
        var from = CellTop(move.Cell);
        if (move.Kind == BoardMoveKind.Turn)
        {
            Host.Tap(from);
            return;
        }
        // Aimed once the tile is lifted: it no longer stands in the way of the rays.
        Host.PointerDown(from);
        var to = CellTop(move.To);
        for (int i = 1; i <= 10; i++) Host.PointerMove(Vector2.Lerp(from, to, i / 10f));
        Host.PointerUp();
    }

    private bool Sees(int cell) => BoardPointer.TryCellTop(Stage, Game.CameraSystem.Camera, Host.ScreenSize, cell, out _);

    private void SwingView()
    {
        var size = Host.ScreenSize;
        // The left edge of the window, beside the board and clear of the screens' buttons.
        var from = new Vector2(size.X * 0.04f, size.Y * 0.5f);
        Host.PointerDown(from);
        for (int i = 1; i <= 8; i++) Host.PointerMove(from + new Vector2(size.X * 0.02f * i, 0f));
        Host.PointerUp();
        Host.RunFrames(10);
    }

    /// <summary>Runs until the current move has ended: the control is idle again, or the stage left the puzzle.</summary>
    public void Settle(int maxFrames = 60) =>
        Assert.True(Host.RunUntil(() => Control.IsIdle || !Stage.IsState(ENUM_Stage.Riddle), maxFrames));

    public PathwayNode Top(int cell) => Stage.NodeManager.GetTopNodeById(cell) ?? throw new InvalidOperationException($"cell {cell} is empty");

    public void Dispose() => Host.Dispose();
}
