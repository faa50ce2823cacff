namespace Engine.Raylib.Rendering;

/// <summary>
/// What one frame draws (see <see cref="FrameContents"/>) plus each renderer's world box, which
/// culling and the shadow fit read. Kept between frames so gathering allocates nothing once warm.
/// </summary>
internal sealed class SceneContents
{
    public readonly FrameContents Frame = new();

    /// <summary>World box of each renderer's mesh, in the order of <see cref="Renderers"/>.</summary>
    public readonly List<Box> Boxes = [];

    public List<Camera> Cameras => Frame.Cameras;
    public List<MeshRenderer> Renderers => Frame.Renderers;
    public List<MeshFilter> Filters => Frame.Filters;
    public List<ParticleSystem> Particles => Frame.Particles;
    public List<Canvas> Canvases => Frame.Canvases;
    public Light? Light => Frame.Light;
    public Button? Focused => Frame.Focused;

    public void Gather(World world)
    {
        Frame.Gather(world);
        Boxes.Clear();
        for (int i = 0; i < Frame.Renderers.Count; i++)
        {
            var (min, max) = Frame.Filters[i].Mesh.Bounds;
            Boxes.Add(new Box(min, max).Transform(Frame.Renderers[i].Transform.LocalToWorld));
        }
    }
}
