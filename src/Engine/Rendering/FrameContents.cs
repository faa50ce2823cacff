namespace Engine;

/// <summary>
/// What one frame draws, gathered in a single walk over the active objects of every loaded
/// scene: cameras by depth, mesh renderers with their meshes, particle systems, the light,
/// top-level canvases by sort order. A renderer's list holds only objects with both a mesh
/// filter and a mesh renderer, and <see cref="Filters"/> runs beside <see cref="Renderers"/>.
/// The lists are kept between frames so gathering allocates nothing once warm.
/// </summary>
public sealed class FrameContents
{
    public readonly List<Camera> Cameras = [];
    public readonly List<MeshRenderer> Renderers = [];
    public readonly List<MeshFilter> Filters = [];
    public readonly List<ParticleSystem> Particles = [];
    public readonly List<Canvas> Canvases = [];
    public Light? Light;

    /// <summary>The button the keys act on, drawn with a ring.</summary>
    public Button? Focused;

    public void Gather(World world)
    {
        Focused = world.Focus.Focused;
        Cameras.Clear();
        Renderers.Clear();
        Filters.Clear();
        Particles.Clear();
        Canvases.Clear();
        Light = null;
        var loaded = world.Scenes.Loaded;
        for (int i = 0; i < loaded.Count; i++) GatherScene(loaded[i]);
        GatherScene(world.Scenes.Persistent);
        SortStable(Cameras, static (a, b) => a.Depth.CompareTo(b.Depth));
        SortStable(Canvases, static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
    }

    private void GatherScene(Scene scene)
    {
        var roots = scene.RootList;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i].Transform, insideCanvas: false);
    }

    private void Visit(Transform node, bool insideCanvas)
    {
        var obj = node.GameObject;
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        MeshRenderer? renderer = null;
        MeshFilter? filter = null;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Camera c when c.Enabled && !c.IsDestroyed: Cameras.Add(c); break;
                case MeshRenderer r when r.Enabled && !r.IsDestroyed: renderer ??= r; break;
                case MeshFilter f when !f.IsDestroyed: filter ??= f; break;
                case Light l when l.Enabled && !l.IsDestroyed: Light ??= l; break;
                case ParticleSystem p when p.Enabled && !p.IsDestroyed: Particles.Add(p); break;
                case Canvas v when v.Enabled && !v.IsDestroyed && !insideCanvas:
                    Canvases.Add(v);
                    insideCanvas = true;
                    break;
            }
        }
        if (renderer is not null && filter is not null)
        {
            Renderers.Add(renderer);
            Filters.Add(filter);
        }
        for (int i = 0; i < node.ChildCount; i++) Visit(node.GetChild(i), insideCanvas);
    }

    // Insertion sort: stable (equal keys keep scene order), no allocation, and the lists are short.
    private static void SortStable<T>(List<T> list, Func<T, T, int> compare)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
