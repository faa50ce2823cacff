namespace LevelTool;

/// <summary>
/// How the stages of one city are built: the board, the routes and their tiles, the movable tiles
/// and decoys, and the minimum a stage must need, rising from the first stage to the last.
/// </summary>
public sealed record CityRecipe
{
    public required int City { get; init; }
    public required string Name { get; init; }
    public int Count { get; init; } = 10;
    public int FirstStage => (City - 1) * Count + 1;
    public required int SizeMin { get; init; }
    public required int SizeMax { get; init; }
    public int Routes { get; init; } = 1;
    /// <summary>Tiles between a route's two stations.</summary>
    public required int LengthMin { get; init; }
    public required int LengthMax { get; init; }
    /// <summary>The level the routes run at (floor blocks under every tile of them).</summary>
    public int Height { get; init; }
    /// <summary>Share of route tiles that are junctions, and which junction types appear.</summary>
    public double Junctions { get; init; }
    public int[] JunctionTypes { get; init; } = [4];
    /// <summary>Tile type of the end stations (1, or 6 for the traffic station).</summary>
    public int StationType { get; init; } = 1;
    /// <summary>Stages (0 first) made by hand and kept as they are: the first two teach dragging and turning the view.</summary>
    public int[] HandMade { get; init; } = [];
    /// <summary>
    /// A stage (0 first) that brings tile type <see cref="IntroducedType"/>, which the guide
    /// presents as a new kind of tile: a station type becomes its end station, a junction type
    /// stands on its route.
    /// </summary>
    public int IntroduceAt { get; init; } = -1;
    public int IntroducedType { get; init; } = 4;
    public required int TurnsMin { get; init; }
    public required int TurnsMax { get; init; }
    public required int DragsMin { get; init; }
    public required int DragsMax { get; init; }
    /// <summary>Movable tiles no solution needs.</summary>
    public int DecoyDrags { get; init; }
    public int DecoyTurns { get; init; }
    /// <summary>Fixed tiles off the routes.</summary>
    public int Scenery { get; init; }
    /// <summary>Share of drag tiles that start on another drag tile's place, so the order of the drags matters.</summary>
    public double Swaps { get; init; }
    /// <summary>Whether every stage needs decoys, and whether every third needs its moves in an order.</summary>
    public bool NeedsDecoys { get; init; }
    public bool NeedsOrder { get; init; }
    /// <summary>The minimum of the first and of the last stage; the ones between rise evenly, each within a band of one either way.</summary>
    public required int MinimumFirst { get; init; }
    public required int MinimumLast { get; init; }
    public int MaxStates { get; init; } = 1_000_000;
    /// <summary>Candidates whose board could hold more layouts than this are not searched (the product of every movable tile's ways to lie).</summary>
    public double MaxLayouts { get; init; } = 2e6;
    /// <summary>Share of turned tiles set three quarter turns away from their place (the rest one or two).</summary>
    public double TurnsFar { get; init; } = 0.4;

    /// <summary>The minimum stage <paramref name="index"/> (0 first) of the city must need.</summary>
    public (int Low, int High) MinimumBand(int index)
    {
        double t = Count > 1 ? index / (double)(Count - 1) : 0;
        int mid = (int)Math.Round(MinimumFirst + t * (MinimumLast - MinimumFirst));
        return (Math.Max(1, mid - 1), mid + 1);
    }

    /// <summary>Whether stage <paramref name="index"/> of the city must need its moves in an order.</summary>
    public bool OrderAt(int index) => NeedsOrder && index % 3 == 1;

    /// <summary>The recipes of the nine cities: Tokyo, Kyoto, Osaka; New York, Chicago, San Francisco; Paris, Lyon, Marseille.</summary>
    public static IReadOnlyList<CityRecipe> All { get; } =
    [
        new() { City = 1, Name = "Tokyo: straights and curves", SizeMin = 4, SizeMax = 5, LengthMin = 3, LengthMax = 6, HandMade = [0, 1], IntroduceAt = 9, IntroducedType = 6,
            TurnsMin = 1, TurnsMax = 3, DragsMin = 1, DragsMax = 1, MinimumFirst = 2, MinimumLast = 6 },
        new() { City = 2, Name = "Kyoto: junctions", SizeMin = 5, SizeMax = 5, LengthMin = 5, LengthMax = 8, Junctions = 0.3,
            TurnsMin = 2, TurnsMax = 4, DragsMin = 1, DragsMax = 2, DecoyDrags = 1, Swaps = 0.7,
            NeedsDecoys = true, NeedsOrder = true, MinimumFirst = 6, MinimumLast = 9 },
        new() { City = 3, Name = "Osaka: raised track", SizeMin = 5, SizeMax = 5, LengthMin = 5, LengthMax = 8, Height = 1,
            TurnsMin = 2, TurnsMax = 4, DragsMin = 1, DragsMax = 2, DecoyDrags = 1, Scenery = 1, Swaps = 0.7,
            NeedsDecoys = true, NeedsOrder = true, MinimumFirst = 7, MinimumLast = 10 },
        new() { City = 4, Name = "New York: two routes", SizeMin = 6, SizeMax = 6, Routes = 2, LengthMin = 4, LengthMax = 6,
            TurnsMin = 4, TurnsMax = 5, DragsMin = 1, DragsMax = 2, DecoyTurns = 1, Swaps = 0.7, TurnsFar = 0.6,
            NeedsDecoys = true, NeedsOrder = true, MinimumFirst = 9, MinimumLast = 12 },
        new() { City = 5, Name = "Chicago: traffic stations and Y junctions", SizeMin = 6, SizeMax = 6, LengthMin = 7, LengthMax = 10,
            Junctions = 0.3, JunctionTypes = [5], StationType = 6, TurnsMin = 4, TurnsMax = 6, DragsMin = 1, DragsMax = 1,
            DecoyTurns = 1, Scenery = 2, Swaps = 0.7, TurnsFar = 0.7, NeedsDecoys = true, NeedsOrder = true, MinimumFirst = 11, MinimumLast = 14 },
        new() { City = 6, Name = "San Francisco: crowded boards", SizeMin = 6, SizeMax = 6, LengthMin = 7, LengthMax = 10, Junctions = 0.15,
            JunctionTypes = [4, 5], TurnsMin = 5, TurnsMax = 6, DragsMin = 1, DragsMax = 1, DecoyTurns = 1, Scenery = 8,
            Swaps = 0.7, TurnsFar = 0.8, NeedsDecoys = true, NeedsOrder = true, MinimumFirst = 13, MinimumLast = 16 },
        new() { City = 7, Name = "Paris: stacks to build", SizeMin = 6, SizeMax = 6, LengthMin = 8, LengthMax = 11, Height = 1,
            TurnsMin = 5, TurnsMax = 6, DragsMin = 1, DragsMax = 1, DecoyTurns = 1, Scenery = 3, Swaps = 0.8, TurnsFar = 0.85,
            NeedsDecoys = true, NeedsOrder = true, MinimumFirst = 15, MinimumLast = 18 },
        new() { City = 8, Name = "Lyon: two raised routes", SizeMin = 6, SizeMax = 6, Routes = 2, LengthMin = 5, LengthMax = 7, Height = 1,
            Junctions = 0.1, JunctionTypes = [4, 5], TurnsMin = 6, TurnsMax = 6, DragsMin = 1, DragsMax = 1, DecoyTurns = 1,
            Scenery = 3, Swaps = 0.8, TurnsFar = 0.92, NeedsDecoys = true, NeedsOrder = true, MinimumFirst = 17, MinimumLast = 20 },
        new() { City = 9, Name = "Marseille: everything at once", SizeMin = 6, SizeMax = 6, Routes = 2, LengthMin = 6, LengthMax = 8, Height = 1,
            Junctions = 0.1, JunctionTypes = [4, 5], StationType = 6, TurnsMin = 6, TurnsMax = 7, DragsMin = 1, DragsMax = 1,
            Scenery = 4, Swaps = 0.8, TurnsFar = 0.97, NeedsDecoys = true, NeedsOrder = true, MinimumFirst = 19, MinimumLast = 22 },
    ];
}
