using System.Globalization;
using System.Numerics;
using Engine;
using QelFrame;
using TrainRun;
using TrainRun.Testing;

// Usage: GameKillChild <store file> <assets folder> <solutions file>. Boots the game over the store,
// prints "ready N" (N: challenges saved so far), then wins the first city's stages in turn with their
// recorded solutions, printing "saved N" each time a settle has written the progress.
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: GameKillChild <store file> <assets folder> <solutions file>");
    return 2;
}
var store = KeyValueStore.Open(args[0]);
if (store.LoadProblem is not null)
{
    Console.Error.WriteLine(store.LoadProblem);
    return 3;
}
var solutions = BoardSolutions.Read(File.ReadAllText(args[2]));
using var host = HeadlessHost.Create(new FolderResourceProvider(args[1]), store, seed: 1);
// Interstitials at stage ends close by themselves, so no player is needed to get past them.
SDKSystem.Instance.AdModeOverride = AdServiceMode.Instant;
host.Boot();
if (!host.RunUntil(() => GameEntry.Procedure?.CurrProcedureState == ProcedureState.Main, 600)) return 4;
var game = TrainRunGame.Instance;
int Challenges() => MementoManager.Instance.Property<PropertInt>(MemoPropertyType.TotalOfChallenges).GetValue();
Console.WriteLine("ready " + Challenges().ToString(CultureInfo.InvariantCulture));
for (int round = 0; ; round++)
{
    int stage = round % 10 + 1;
    game.ChallengeStageById(stage);
    // As a player does: the board takes moves once the loading screen has gone.
    if (!host.RunUntil(() => !LoadingForm.IsShowing, 600)) return 7;
    foreach (var move in solutions[stage])
    {
        if (!host.RunUntil(() => game.NodeController.IsIdle, 600)) return 5;
        var from = CellTop(move.Cell);
        if (move.Kind == BoardMoveKind.Turn)
        {
            host.Tap(from);
            continue;
        }
        host.PointerDown(from);
        var to = CellTop(move.To);
        for (int i = 1; i <= 10; i++) host.PointerMove(Vector2.Lerp(from, to, i / 10f));
        host.PointerUp();
    }
    // The settlement screen opens (after any interstitial) as the settle writes the progress.
    if (!host.RunUntil(SettleShown, 60 * 20))
    {
        Console.Error.WriteLine($"stage {stage} never settled: procedure {GameEntry.Procedure.CurrProcedureState}, stage state {(game.StageSystem.IsState(ENUM_Stage.Riddle) ? "puzzle" : "not the puzzle")}, forms open: {string.Join(", ", GameEntry.UI.UIManager.OpenedForms.Select(f => f.GetType().Name + (f.UIFormActiveSelf ? "" : " (hidden)")))}");
        return 6;
    }
    Console.WriteLine("saved " + Challenges().ToString(CultureInfo.InvariantCulture));
}

static bool SettleShown()
{
    foreach (var form in GameEntry.UI.UIManager.OpenedForms)
        if (form is SettleForm && form.UIFormActiveSelf) return true;
    return false;
}

Vector2 CellTop(int cell) => BoardPointer.CellTop(game.StageSystem, game.CameraSystem.Camera, host.ScreenSize, cell);
