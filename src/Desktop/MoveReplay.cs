using System.Numerics;
using Engine;
using Engine.Raylib;
using TrainRun;
using TrainRun.Testing;

namespace Desktop;

/// <summary>
/// Plays recorded moves through the window's pointer, one frame at a time, as a player would:
/// press on the tile, for a drag move the pointer to the target cell in a few frames, release,
/// then wait for the move to end before the next. Aims with the stage camera every move.
/// </summary>
internal sealed class MoveReplay(IReadOnlyList<BoardMove> moves)
{
    private const int DragFrames = 10;

    private enum Phase { WaitReady, Pressed, Moving, WaitMoveEnd, Done }

    private Phase m_phase;
    private int m_move;
    private int m_step;
    private Vector2 m_from, m_to, m_last;

    /// <summary>Reads a moves file (the level tool's format) and takes the moves of <paramref name="stage"/>; a file without them is an error naming both.</summary>
    public static MoveReplay Load(string file, int stage)
    {
        var solutions = BoardSolutions.Read(File.ReadAllText(file));
        if (!solutions.TryGetValue(stage, out var moves))
            throw new InvalidDataException($"{file}: no moves for stage {stage}.");
        return new MoveReplay(moves);
    }

    /// <summary>The pointer of the coming frame.</summary>
    public ScriptedPointer? Next(Vector2 screenSize)
    {
        var game = TrainRunGame.Instance;
        var stage = game?.StageSystem;
        if (game is null || stage?.LevelEntity is null) return null;
        var move = m_move < moves.Count ? moves[m_move] : default;
        switch (m_phase)
        {
            case Phase.WaitReady:
                if (!stage.IsState(ENUM_Stage.Riddle) || !game.NodeController.IsIdle || LoadingForm.IsShowing) break;
                if (m_move == moves.Count)
                {
                    m_phase = Phase.Done;
                    Log.Info($"Replay: all {moves.Count} moves played.");
                    break;
                }
                m_from = m_last = BoardPointer.CellTop(stage, game.CameraSystem.Camera, screenSize, move.Cell);
                m_phase = Phase.Pressed;
                return new ScriptedPointer(m_from, true);
            case Phase.Pressed:
                if (move.Kind == BoardMoveKind.Turn)
                {
                    m_phase = Phase.WaitMoveEnd;
                    break;
                }
                // Aimed once the tile is lifted: it no longer stands in the way.
                m_to = BoardPointer.CellTop(stage, game.CameraSystem.Camera, screenSize, move.To);
                m_step = 0;
                m_phase = Phase.Moving;
                goto case Phase.Moving;
            case Phase.Moving:
                m_step++;
                m_last = Vector2.Lerp(m_from, m_to, m_step / (float)DragFrames);
                if (m_step < DragFrames) return new ScriptedPointer(m_last, true);
                m_phase = Phase.WaitMoveEnd;
                break;
            case Phase.WaitMoveEnd:
                if (!game.NodeController.IsIdle && stage.IsState(ENUM_Stage.Riddle)) break;
                m_move++;
                m_phase = Phase.WaitReady;
                break;
        }
        return new ScriptedPointer(m_last, false);
    }
}
