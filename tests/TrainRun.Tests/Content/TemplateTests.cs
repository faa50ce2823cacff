/*
 * Checks the template documents against what the stage expects of them: child names, tags,
 * colliders, materials, sizes and hidden labels. Each test loads through a fresh Loader, whose
 * Template throws on a missing path, and measures with Bounds and Drawables, which include
 * inactive children unless told otherwise. The order of PoolTemplates matters throughout, since a
 * template's position there is its tag value and one less than its tile type. Sizes are in cells:
 * a block spans one unit across and half a unit per level.
 */
using System.Numerics;
using Engine;
using static TrainRun.Tests.Content.ContentAssets;

namespace TrainRun.Tests.Content;

public class TemplateTests
{
    /// <summary>
    /// The paths are read from disk, so a new template in one of the listed folders becomes a test
    /// case without a change here.
    /// </summary>
    public static TheoryData<string> Templates() => [.. AllTemplatePaths()];

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_template_loads_and_draws_each_sub_mesh_with_a_loaded_material(string path)
    {
        var root = Loader().Template(path);
        foreach (var (filter, renderer) in Drawables(root))
        {
            var mesh = filter.Mesh;
            Assert.True(mesh.Positions.Length > 0, $"{path}/{filter.GameObject.Name}: empty mesh '{filter.Shape}'");
            // Materials pair with sub-meshes by position, so a missing one would leave a sub-mesh
            // without a material and an extra one would have nothing to cover.
            Assert.True(renderer.Materials.Length == mesh.SubMeshCount,
                $"{path}/{filter.GameObject.Name}: {renderer.Materials.Length} materials for {mesh.SubMeshCount} sub-meshes");
            Assert.All(renderer.Materials, Assert.NotNull);
        }
    }

    [Fact]
    public void The_pool_templates_are_the_tile_types_in_order_with_their_collider_ground_and_road()
    {
        var loader = Loader();
        for (int tag = 0; tag < PoolTemplates.Length; tag++)
        {
            int tileType = tag + 1;
            var root = loader.Template(PoolTemplates[tag]);
            Assert.Equal("Node", root.Tag);

            // Taps and drags hit the whole cell, from the block's base up.
            var collider = root.GetComponent<BoxCollider>();
            Assert.NotNull(collider);
            Assert.Equal(0, collider.Center.Y - collider.Size.Y / 2, 4);
            Assert.Equal(1, collider.Size.X, 4);
            Assert.Equal(1, collider.Size.Z, 4);
            Assert.True(collider.Center.X == 0 && collider.Center.Z == 0);

            var ground = root.Transform.Find("ground")?.GameObject.GetComponent<MeshRenderer>();
            Assert.True(ground is { Materials.Length: 2 }, $"{PoolTemplates[tag]}: a \"ground\" renderer with two materials");
            // The order counts: in the slab meshes sub-mesh 0 is the top and sub-mesh 1 the sides,
            // so yellow goes on top and white around it.
            Assert.Equal(["Materials/Ground_Yellow", "Materials/Ground_White"], ground.Materials.Select(m => m.Path));

            var road = root.Transform.Find("Road")?.GameObject;
            // Type 7 is the plain floor block, the last pool entry. It must have no road, and the
            // road checks below do not apply to it.
            if (tileType == 7)
            {
                Assert.Null(road);
                continue;
            }
            Assert.NotNull(road);
            Assert.Equal(StageMeshes.RoadShape(tileType), road.GetComponent<MeshFilter>()!.Shape);
            Assert.Equal(2, road.GetComponent<MeshRenderer>()!.Materials.Length);
        }
    }

    [Fact]
    public void Blocks_fit_their_cell_and_stack_by_half_unit_levels()
    {
        var loader = Loader();
        foreach (var path in PoolTemplates)
        {
            // Hidden parts count as well, so a label that is switched on later cannot stick out of
            // the cell.
            var (min, max) = Bounds(loader.Template(path));
            Assert.True(min.X >= -0.5f && min.Z >= -0.5f && max.X <= 0.5f && max.Z <= 0.5f, $"{path} spans {min} to {max}");
            Assert.True(min.Y >= -1e-4f, $"{path} reaches below its base: {min.Y}");
        }
        // Flat track stays inside its level, so a tile dropped on it sits flush one level up.
        foreach (var path in PoolTemplates[1..5]) Assert.True(Bounds(loader.Template(path)).Max.Y <= TileLevel, path);
        // The floor must reach its level exactly, not just stay below it: a lower block would
        // leave a gap under the tile on top, a higher one would cut into it.
        var floor = Bounds(loader.Template("Tile/Floor"));
        Assert.Equal(TileLevel, floor.Max.Y, 4);
        Assert.True(floor.Max.X > 0.45f && floor.Max.Z > 0.45f, "a floor block fills its cell");
        // A station's dressing stays inside the collider that catches taps on it.
        foreach (var path in (string[])["Tile/SingleEndPoint", "Tile/SingleEndPoint_Traffic"])
        {
            var root = loader.Template(path);
            var collider = root.GetComponent<BoxCollider>()!;
            // The collider's top is its centre plus half its height. Bounds includes the hidden
            // labels, so these must fit under it too.
            Assert.True(Bounds(root).Max.Y <= collider.Center.Y + collider.Size.Y / 2, path);
        }
    }

    private const float TileLevel = 0.5f;

    [Fact]
    public void Stations_carry_two_hidden_route_labels_that_differ_in_colour_and_shape()
    {
        var loader = Loader();
        foreach (var path in (string[])["Tile/SingleEndPoint", "Tile/SingleEndPoint_Traffic"])
        {
            var labels = loader.Template(path).Transform.Find("ColorLabel");
            Assert.NotNull(labels);
            Assert.True(labels.ChildCount >= 2, $"{path}: ColorLabel needs the labels of routes 0 and 1");
            var first = labels.GetChild(0).GameObject;
            var second = labels.GetChild(1).GameObject;
            // The board builder shows the label of an end station's route; every other station shows none.
            Assert.False(first.ActiveSelf);
            Assert.False(second.ActiveSelf);
            var a = first.GetComponent<MeshRenderer>()!.Materials[0].Color;
            var b = second.GetComponent<MeshRenderer>()!.Materials[0].Color;
            // Adds up the differences of the three channels. Red (1, 0, 0) against (0.7, 0, 0.2)
            // gives 0.5 and fails; against (0, 0, 1) it gives 2.
            Assert.True(MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 0.6f, $"{path}: label colours {a} and {b} are too alike");
            // Round and square read apart without colour: the square plate fills its corners.
            Assert.True(Corner(first) < 0.8f * Corner(second), $"{path}: route 0 should be round and route 1 square");
        }
    }

    // How far the badge reaches along the diagonal, relative to its reach along an axis.
    private static float Corner(GameObject label)
    {
        var mesh = label.GetComponent<MeshFilter>()!.Mesh;
        float top = mesh.Bounds.Max.Y;
        // Keeps just the vertices level with the highest point, so lower parts of the label do not
        // affect the outline.
        var badge = mesh.Positions.Where(p => p.Y > top - 1e-3f).ToList();
        float axis = badge.Max(p => p.X);
        // Projects onto the diagonal between +x and +z, measured from the label's origin. A disc
        // of radius r reaches r both ways, ratio 1; a square reaches h along the axis and 1.41h
        // along the diagonal, ratio 1.41. Since 0.8 times 1.41 is 1.13, disc against square
        // passes, while two labels of the same shape fail.
        float diagonal = badge.Max(p => (p.X + p.Z) / MathF.Sqrt(2));
        return diagonal / axis;
    }

    [Fact]
    public void Cell_tile_drop_marker_and_materials_match_what_the_stage_uses()
    {
        var loader = Loader();
        var cell = loader.Template("Tile/block_tile");
        Assert.Equal("Tile", cell.Tag);
        var box = cell.GetComponent<BoxCollider>()!;
        // Both the collider and the mesh end at y = 0, so a block placed at height 0 rests on the
        // cell, and a ray hits where the surface is seen.
        Assert.Equal(0, box.Center.Y + box.Size.Y / 2, 4);
        Assert.Equal(0, Bounds(cell).Max.Y, 4);

        var marker = loader.Template("Tile/shadow_tile");
        // A collider anywhere on the marker, even on an inactive child, could catch rays meant for
        // the cell or block beneath it.
        Assert.Null(marker.GetComponentInChildren<BoxCollider>(includeInactive: true));
        var markerRenderer = marker.GetComponent<MeshRenderer>()!;
        Assert.True(markerRenderer.Materials[0].Transparent);
        Assert.False(markerRenderer.CastShadows);
        // The marker floats just above the cell's top at y = 0; at the same height the two
        // surfaces would flicker against each other.
        Assert.InRange(Bounds(marker).Min.Y, 0.001f, 0.05f);

        foreach (var name in (string[])["Ground_Yellow", "Ground_White", "Ground_Violet", "Ground_select"])
            Assert.NotNull(loader.Load<Material>("Materials/" + name));
        foreach (var name in (string[])["Road_Bed", "Road_Rail"])
        {
            var road = loader.Load<Material>("Materials/" + name)!;
            Assert.Equal("road", road.Shader);
            // NaN as the fallback makes a missing property fail, since it equals no expected
            // number. A fallback of 0 would hide a missing entry in the two checks below.
            Assert.Equal(-1, road.GetFloat("_MainValue", float.NaN));
            Assert.Equal(0, road.GetFloat("_IsReverse", float.NaN));
            Assert.Equal(0, road.GetFloat("_Pos", float.NaN));
        }
    }

    [Fact]
    public void Buildings_train_and_effects_are_where_the_stage_loads_them()
    {
        var loader = Loader();
        for (int id = 1; id <= 3; id++)
        {
            var (min, max) = Bounds(loader.Template($"Building/Building{id}"));
            Assert.Equal(0, min.Y, 3);
            // Building 1 stands one cell from its station, the others one and a half.
            float reach = id == 1 ? 0.5f : 1f;
            // The largest reach in the four horizontal directions. A station takes up half a cell,
            // so a distance of 1 leaves 0.5 for the building and a distance of 1.5 leaves 1.
            Assert.True(MathF.Max(MathF.Max(-min.X, max.X), MathF.Max(-min.Z, max.Z)) <= reach, $"Building{id} spans {min} to {max}");
        }
        // The locomotive, and the route markers it may wear, each with the pattern colour-blind players see.
        var car = loader.Template("Car/Car");
        // The order is that in which the children are visited: with two markers the list is Car,
        // Route0, Pattern, Route1, Pattern. Inactive markers are included, so all must be present
        // whether shown or not.
        string[] drawn = ["Car", .. Enumerable.Range(0, RouteMarkers.Count).SelectMany(k => (string[])[$"Route{k}", "Pattern"])];
        Assert.Equal(drawn, Drawables(car).Select(d => d.Item1.GameObject.Name));
        foreach (var kind in (string[])["Smog", "Ribbon", "Fireworks"])
            Assert.NotNull(loader.Template("Particle/" + kind).GetComponent<ParticleSystem>());
        Assert.NotNull(loader.Template("BaseBoard/BaseBoard"));
        Assert.NotNull(loader.Template("BaseBoard/Environment"));
    }
}
