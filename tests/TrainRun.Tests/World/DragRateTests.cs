using System.Numerics;
using Engine;
using QelFrame;

namespace TrainRun.Tests.World;

/// <summary>The globe's spin and the map's slide follow the pointer and the time, not the number of frames.</summary>
public sealed class DragRateTests
{
    [Theory]
    [InlineData("globe")]
    [InlineData("map")]
    public void The_same_drag_moves_the_view_alike_at_20_and_at_60_frames_a_second(string view)
    {
        var (start, releasedAt60, restAt60) = DragAt(view, 60);
        var (_, releasedAt20, restAt20) = DragAt(view, 20);
        float dragged = Vector4.Distance(releasedAt60, start);
        float coasted = Vector4.Distance(restAt60, releasedAt60);
        Assert.True(dragged > 0.01f && coasted > 0.001f, $"the {view} did not move: dragged {dragged}, coasted {coasted}");
        Assert.True(Vector4.Distance(releasedAt20, releasedAt60) < dragged * 0.05f, $"at release: {releasedAt20} at 20 fps, {releasedAt60} at 60 fps");
        Assert.True(Vector4.Distance(restAt20, restAt60) < (dragged + coasted) * 0.05f, $"at rest: {restAt20} at 20 fps, {restAt60} at 60 fps");
    }

    /// <summary>
    /// A drag of 0.6 s at a steady speed, one pointer move a frame at <paramref name="fps"/>; where the
    /// view stands before, when the pointer lifts and once it has coasted to rest.
    /// </summary>
    private static (Vector4 Start, Vector4 Released, Vector4 Settled) DragAt(string view, int fps)
    {
        using var play = new WorldPlay();
        var (from, to) = Open(view, play);
        var start = Where(view);
        play.Host.FrameDelta = 1f / fps;
        int moves = (int)(0.6f * fps);
        play.Host.PointerDown(from);
        for (int i = 1; i <= moves; i++) play.Host.PointerMove(Vector2.Lerp(from, to, i / (float)moves));
        play.Host.PointerUp();
        var released = Where(view);
        Assert.True(play.Host.RunUntil(() => !play.Host.World.IsAnimating, fps * 10), $"the {view} never came to rest");
        return (start, released, Where(view));
    }

    private static (Vector2 From, Vector2 To) Open(string view, WorldPlay play)
    {
        if (view == "globe")
        {
            GameEntry.UI.CloseUIForm((int)UIFormId.CountryEntrance);
            play.Host.RunFrames(2);
            return (new Vector2(600, 380), new Vector2(760, 320));
        }
        TrainRunGameData.NATION = 1;
        GameEntry.Procedure.ChangeState(ProcedureState.Nation);
        play.SettleMap();
        return (new Vector2(560, 420), new Vector2(660, 380));
    }

    /// <summary>The globe's turn or the map rig's place, as one vector to compare.</summary>
    private static Vector4 Where(string view)
    {
        if (view == "globe")
        {
            var q = WorldPlay.Earth.earthOrbit!.Rotation;
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        var p = WorldPlay.Maps.m_NationalCamera!.Orbiter!.Position;
        return new Vector4(p, 0f);
    }
}
