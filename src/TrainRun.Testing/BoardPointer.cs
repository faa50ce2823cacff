using System.Globalization;
using System.Numerics;
using Engine;

namespace TrainRun.Testing;

/// <summary>
/// Where on the screen a player touches to reach a cell of the live stage: a point of the top
/// face of the cell's top block (its cell tile when the cell is empty) that the stage camera
/// sees, so that a ray through it hits that cell and not a taller neighbour in front of it.
/// Scripted input (tests, replays) aims with it.
/// </summary>
public static class BoardPointer
{
    private const float TopFace = 0.45f;
    private static readonly float[] s_Offsets = [0f, -0.3f, 0.3f, -0.15f, 0.15f];

    /// <summary>The screen point (pixels, origin top-left) over cell <paramref name="cell"/>; the face's centre when no point of it can be seen.</summary>
    public static Vector2 CellTop(StageSystem stage, Camera camera, Vector2 screenSize, int cell)
    {
        TryCellTop(stage, camera, screenSize, cell, out var point);
        return point;
    }

    /// <summary>
    /// Whether some point of the top face of cell <paramref name="cell"/> can be seen (a ray through
    /// it hits that cell); <paramref name="point"/> is that point, else the face's centre. A cell
    /// behind a taller neighbour cannot be seen until the view is turned.
    /// </summary>
    public static bool TryCellTop(StageSystem stage, Camera camera, Vector2 screenSize, int cell, out Vector2 point)
    {
        var world = camera.World ?? throw new InvalidOperationException("The stage camera must be in a running world.");
        var top = stage.NodeManager.GetTopNodeById(cell);
        var tile = stage.Stagecontainer.TransformPoint(stage.TileManager.GetTileLocalPosByIndex(cell));
        // A held tile takes no rays: aim at the face it rests on, its level's floor or the cell tile.
        var centre = top is null ? tile
            : top.DisObjCtrl.boxCollider?.Enabled == false ? tile with { Y = tile.Y + top.CurParam.height * 0.5f - 0.05f }
            : top.DisObjCtrl.Position + new Vector3(0f, TopFace, 0f);
        foreach (float dx in s_Offsets)
            foreach (float dz in s_Offsets)
            {
                point = Screen(camera, screenSize, centre + new Vector3(dx, 0f, dz));
                if (world.Physics.Raycast(camera.ScreenPointToRay(point, screenSize), out var hit) && HitsCell(hit, cell)) return true;
            }
        point = Screen(camera, screenSize, centre);
        return false;
    }

    private static Vector2 Screen(Camera camera, Vector2 screenSize, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world, screenSize);
        return new Vector2(p.X, p.Y);
    }

    private static bool HitsCell(RaycastHit hit, int cell)
    {
        var obj = hit.GameObject;
        if (obj.CompareTag("Node")) return obj.GetComponent<PathwayNode>()?.CurID == cell;
        return obj.CompareTag(TileManager.TileTag) && obj.Name == cell.ToString(CultureInfo.InvariantCulture);
    }
}
