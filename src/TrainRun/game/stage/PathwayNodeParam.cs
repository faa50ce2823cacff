using System.Numerics;

namespace TrainRun;

/// <summary>
/// One tile of a stage: where it stands, what it is, how it starts and what the player may do
/// with it. The level row owns these records; the board keeps references to them as reset targets.
/// </summary>
public sealed class PathwayNodeParam
{
    /// <summary>Cell index the tile stands on.</summary>
    public int id;

    /// <summary>Tile type, the id of a tile table row.</summary>
    public int nodeType;

    /// <summary>Quarter turns clockwise at which the tile starts (0 to 3).</summary>
    public int defaultOrientation;

    /// <summary>Number of floor blocks beneath the tile; one level is 0.5 units up.</summary>
    public int height;

    /// <summary>0 fixed, 1 rotate, 2 drag.</summary>
    public int control;

    /// <summary>Resting position on the board, set by the board builder.</summary>
    public Vector3 initPos;

    public void ResetParam(PathwayNodeParam pnParam)
    {
        id = pnParam.id;
        nodeType = pnParam.nodeType;
        defaultOrientation = pnParam.defaultOrientation;
        height = pnParam.height;
        control = pnParam.control;
        initPos = pnParam.initPos;
    }
}
