using System.Globalization;
using System.Numerics;
using Engine;

namespace TrainRun;

/// <summary>
/// Lays one square cell tile under every cell of the board. Each tile is named by its cell index,
/// so a ray hit on a tile tells the cell a dragged tile is dropped on. Tiles are recycled across
/// stages through a pool, never destroyed.
/// </summary>
public sealed class TileManager
{
    public const string TilePath = "Tile/block_tile";
    public const string TileTag = "Tile";

    private GameObject tilePrefab = null!;
    private Transform tileContainer = null!;
    private Queue<GameObject> tilePool = null!;
    private List<GameObject> tiles = null!;

    public void Init(Transform container)
    {
        var world = container.GameObject.World ?? throw new InvalidOperationException("The cell tiles need a live container, not a template.");
        tileContainer = world.CreateObject("TileContainer", container).Transform;
        tilePool = new Queue<GameObject>();
        tiles = [];
        tilePrefab = world.Resources.LoadTemplate(TilePath) ?? throw new InvalidOperationException($"The cell tile template \"{TilePath}\" does not exist.");
        if (!HasTaggedCollider(tilePrefab))
            Log.Error($"{TilePath}: no box collider on an object tagged \"{TileTag}\"; a tile dragged onto an empty cell cannot find the cell");
    }

    /// <summary>The tile of cell <paramref name="index"/>, on the ground under (pos.x, pos.z); cells are laid in rising index.</summary>
    public void NeedCreateTile(int index, Vector3 pos)
    {
        GameObject tile;
        if (tilePool.Count > 0)
        {
            tile = tilePool.Dequeue();
            tile.SetActive(true);
        }
        else tile = tileContainer.GameObject.World!.Instantiate(tilePrefab, tileContainer);
        tile.Transform.Position = new Vector3(pos.X, 0f, pos.Z);
        tile.Name = index.ToString(CultureInfo.InvariantCulture);
        tiles.Add(tile);
    }

    /// <summary>Where a tile dropped on the empty cell <paramref name="index"/> rests, in the board's space.</summary>
    public Vector3 GetTileLocalPosByIndex(int index) => tiles[index].Transform.LocalPosition;

    /// <summary>Hides every tile of the board and keeps it for the next one.</summary>
    public void ClearTile()
    {
        foreach (var tile in tiles)
        {
            tile.SetActive(false);
            tilePool.Enqueue(tile);
        }
        tiles.Clear();
    }

    private static bool HasTaggedCollider(GameObject template)
    {
        var colliders = new List<BoxCollider>();
        template.GetComponentsInChildren(colliders, includeInactive: true);
        foreach (var collider in colliders)
            if (collider.GameObject.CompareTag(TileTag)) return true;
        return false;
    }
}
