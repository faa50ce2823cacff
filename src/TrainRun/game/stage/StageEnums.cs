namespace TrainRun;

/// <summary>A side of a tile; one quarter turn clockwise advances every side by one in this order.</summary>
public enum ConnectionOir
{
    /// <summary>Towards row + 1 (cell index + N).</summary>
    Before = 0,
    /// <summary>Towards column + 1 (cell index + 1).</summary>
    Right = 1,
    /// <summary>Towards row − 1 (cell index − N).</summary>
    After = 2,
    /// <summary>Towards column − 1 (cell index − 1).</summary>
    Left = 3,
}

/// <summary>A tile's role on the board.</summary>
public enum PathwayEnum
{
    Normal = 0,
    Start = 1,
    End = 2,
}

/// <summary>The rail tile kinds, numbered as the tile types of the tables. Type 7, the floor block, has no member.</summary>
public enum PathwayNodeEnum
{
    SingleEndPoint = 1,
    StraightLine = 2,
    CurvedLine = 3,
    StraightLine_T = 4,
    CurvedLine_T = 5,
    SingleEndPoint_Traffic = 6,
}

/// <summary>What the player may do with a tile.</summary>
public enum ENUM_NodeControl
{
    /// <summary>The player cannot touch it.</summary>
    Fix = 0,
    /// <summary>A tap turns it.</summary>
    Rotate = 1,
    /// <summary>A tap picks it up to move it.</summary>
    Drag = 2,
}

/// <summary>The ground colourings of a tile.</summary>
public enum ENUM_Grund
{
    Default = 0,
    Rotate = 1,
    Drag = 2,
    OnTap = 3,
    /// <summary>The base of a start or end station, unlike any tile the player moves.</summary>
    Station = 4,
}
