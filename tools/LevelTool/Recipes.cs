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
    /// <summary>Whether a later route may run beside an earlier one, so that a tile turned or dropped wrong joins the two.</summary>
    public bool RoutesTouch { get; init; }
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
    /// <summary>Stages (0 first) kept as they are: the first two teach dragging and turning the view, by hand.</summary>
    public int[] HandMade { get; init; } = [];
    /// <summary>
    /// A stage (0 first) that brings tile type <see cref="IntroducedType"/>, which the guide
    /// presents as a new kind of tile: a station type becomes its end station, a junction type
    /// stands on its route.
    /// </summary>
    public int IntroduceAt { get; init; } = -1;
    public int IntroducedType { get; init; } = 4;
    /// <summary>Route tiles turned away from their place, mostly one or two quarter turns.</summary>
    public required int TurnsMin { get; init; }
    public required int TurnsMax { get; init; }
    /// <summary>Share of turned tiles set two quarter turns away (the rest one).</summary>
    public double HalfTurns { get; init; } = 0.4;
    /// <summary>At most this many turned tiles are set three quarter turns away: three clicks are one decision.</summary>
    public int TriplesMax { get; init; }
    /// <summary>Route tiles taken off their place for the player to drag back.</summary>
    public required int DragsMin { get; init; }
    public required int DragsMax { get; init; }
    /// <summary>Raised places with nothing under them: a base tile must be dragged in first, then the rail on top.</summary>
    public int BuildsMin { get; init; }
    public int BuildsMax { get; init; }
    /// <summary>Share of dragged tiles that start on another dragged tile's place, so that one must leave first.</summary>
    public double Swaps { get; init; }
    /// <summary>Share of those swaps where the two stand on each other's places: one must be set aside first.</summary>
    public double MutualSwaps { get; init; }
    /// <summary>Dragged tiles of a needed tile's type turned another way: they fit the gap and fail (dragged tiles never turn).</summary>
    public int LookalikeDecoys { get; init; }
    /// <summary>Other dragged tiles no solution needs.</summary>
    public int DecoyDrags { get; init; }
    /// <summary>Turning tiles off the routes.</summary>
    public int DecoyTurns { get; init; }
    /// <summary>Fixed tiles off the routes.</summary>
    public int Scenery { get; init; }
    /// <summary>Fixed floor blocks off the routes: a raised place that looks like a gap of the route and leads nowhere.</summary>
    public int Platforms { get; init; }
    /// <summary>Whether every stage needs a decoy tile, and whether every other one needs its moves in an order.</summary>
    public bool NeedsDecoys { get; init; }
    public bool NeedsOrder { get; init; }
    /// <summary>The minimum of the first and of the last stage; the ones between rise evenly, each within a band of one either way.</summary>
    public required int MinimumFirst { get; init; }
    public required int MinimumLast { get; init; }
    public int MaxStates { get; init; } = 1_000_000;
    /// <summary>Candidates whose board could hold more layouts than this are not searched (the product of every movable tile's ways to lie).</summary>
    public double MaxLayouts { get; init; } = 1e9;

    /// <summary>The minimum stage <paramref name="index"/> (0 first) of the city must need.</summary>
    public (int Low, int High) MinimumBand(int index)
    {
        double t = Count > 1 ? index / (double)(Count - 1) : 0;
        int mid = (int)Math.Round(MinimumFirst + t * (MinimumLast - MinimumFirst));
        return (Math.Max(1, mid - 1), mid + 1);
    }

    /// <summary>Whether stage <paramref name="index"/> of the city must need its moves in an order: every other stage.</summary>
    public bool OrderAt(int index) => NeedsOrder && index % 2 == 1;

    /// <summary>The recipes of the nine cities: Tokyo, Kyoto, Osaka; New York, Chicago, San Francisco; Paris, Lyon, Marseille.</summary>
    public static IReadOnlyList<CityRecipe> All { get; } =
    [
        // Stage 10 brings the traffic station that the guide presents; it was made with IntroduceAt = 9,
        // IntroducedType = 6 and is kept as the guide knows it.
        new() { City = 1, Name = "Tokyo: straights and curves", SizeMin = 4, SizeMax = 5, LengthMin = 3, LengthMax = 6, HandMade = [0, 1, 9],
            TurnsMin = 1, TurnsMax = 3, DragsMin = 1, DragsMax = 1, MinimumFirst = 2, MinimumLast = 6 },
        new() { City = 2, Name = "Kyoto: junctions and lookalike tiles", SizeMin = 5, SizeMax = 5, LengthMin = 5, LengthMax = 8, Junctions = 0.3,
            TurnsMin = 2, TurnsMax = 4, DragsMin = 2, DragsMax = 2, LookalikeDecoys = 1, Swaps = 0.5, MutualSwaps = 0.3,
            NeedsDecoys = true, NeedsOrder = true, MinimumFirst = 6, MinimumLast = 9 },
        new() { City = 3, Name = "Osaka: raised track built on bases", SizeMin = 5, SizeMax = 5, LengthMin = 5, LengthMax = 8, Height = 1,
            TurnsMin = 3, TurnsMax = 5, HalfTurns = 0.5, DragsMin = 0, DragsMax = 1, BuildsMin = 1, BuildsMax = 1, LookalikeDecoys = 1, Swaps = 0.4,
            NeedsDecoys = true, NeedsOrder = true, MinimumFirst = 7, MinimumLast = 10, MaxStates = 3_000_000 },
        new() { City = 4, Name = "New York: two routes side by side", SizeMin = 6, SizeMax = 6, Routes = 2, RoutesTouch = true, LengthMin = 4, LengthMax = 6,
            Junctions = 0.15, TurnsMin = 4, TurnsMax = 6, HalfTurns = 0.6, DragsMin = 2, DragsMax = 2, LookalikeDecoys = 1, Swaps = 0.6, MutualSwaps = 0.5,
            TriplesMax = 1, NeedsDecoys = true, NeedsOrder = true, MinimumFirst = 8, MinimumLast = 12, MaxStates = 4_000_000 },
        new() { City = 5, Name = "Chicago: traffic stations and Y junctions", SizeMin = 6, SizeMax = 6, LengthMin = 7, LengthMax = 10,
            Junctions = 0.3, JunctionTypes = [5], StationType = 6, TurnsMin = 4, TurnsMax = 7, HalfTurns = 0.6, DragsMin = 2, DragsMax = 2, LookalikeDecoys = 1,
            Scenery = 2, Swaps = 0.7, MutualSwaps = 0.5, TriplesMax = 1, NeedsDecoys = true, NeedsOrder = true, MinimumFirst = 10, MinimumLast = 13, MaxStates = 10_000_000, MaxLayouts = 1e13 },
        new() { City = 6, Name = "San Francisco: crowded boards", SizeMin = 6, SizeMax = 6, LengthMin = 7, LengthMax = 10, Junctions = 0.15,
            JunctionTypes = [4, 5], TurnsMin = 4, TurnsMax = 6, HalfTurns = 0.6, DragsMin = 2, DragsMax = 2, LookalikeDecoys = 1, DecoyTurns = 1, Scenery = 6,
            Swaps = 0.7, MutualSwaps = 0.5, TriplesMax = 1, NeedsDecoys = true, NeedsOrder = true, MinimumFirst = 11, MinimumLast = 14, MaxStates = 12_000_000, MaxLayouts = 1e13 },
        new() { City = 7, Name = "Paris: stacks to build", SizeMin = 6, SizeMax = 6, LengthMin = 8, LengthMax = 11, Height = 1,
            TurnsMin = 6, TurnsMax = 8, HalfTurns = 0.7, DragsMin = 0, DragsMax = 1, BuildsMin = 1, BuildsMax = 2, DecoyTurns = 1, Scenery = 2, Platforms = 1,
            Swaps = 0.6, MutualSwaps = 0.5, TriplesMax = 1, NeedsDecoys = true, NeedsOrder = true, MinimumFirst = 12, MinimumLast = 15, MaxStates = 12_000_000, MaxLayouts = 1e13 },
        new() { City = 8, Name = "Lyon: two raised routes", SizeMin = 6, SizeMax = 6, Routes = 2, RoutesTouch = true, LengthMin = 5, LengthMax = 7, Height = 1,
            Junctions = 0.1, JunctionTypes = [4, 5], TurnsMin = 7, TurnsMax = 9, HalfTurns = 0.8, DragsMin = 0, DragsMax = 0, BuildsMin = 1, BuildsMax = 1, DecoyTurns = 1,
            Scenery = 2, Platforms = 1, TriplesMax = 2, NeedsDecoys = true, NeedsOrder = true, MinimumFirst = 14, MinimumLast = 17, MaxStates = 16_000_000, MaxLayouts = 1e13 },
        new() { City = 9, Name = "Marseille: everything at once", SizeMin = 6, SizeMax = 7, Routes = 2, RoutesTouch = true, LengthMin = 6, LengthMax = 8, Height = 1,
            Junctions = 0.1, JunctionTypes = [4, 5], StationType = 6, TurnsMin = 7, TurnsMax = 9, HalfTurns = 0.7, DragsMin = 1, DragsMax = 2, BuildsMin = 1, BuildsMax = 1,
            LookalikeDecoys = 1, Swaps = 0.5, MutualSwaps = 0.5, DecoyTurns = 1, Scenery = 3, Platforms = 1, TriplesMax = 2, NeedsDecoys = true, NeedsOrder = true,
            MinimumFirst = 18, MinimumLast = 22, MaxStates = 12_000_000, MaxLayouts = 1e16 },
    ];
}
