using System.Numerics;
using Engine;

namespace EndToEnd.Tests.Support;

/// <summary>
/// The 3D showcase fixture loaded headless, so tests work out from the scene itself (its cameras,
/// light and objects, with the engine's own projection) where things must appear in a picture.
/// </summary>
internal sealed class Showcase : IDisposable
{
    private readonly HeadlessHost _host;

    public Showcase()
    {
        _host = HeadlessHost.Create(new FolderResourceProvider(Folder));
        _host.Boot();
        _host.RunFrames(1);
    }

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Showcase3D");

    public Camera Camera(string name) => Object(name).GetComponent<Camera>()!;

    public Vector3 LightDirection => Object("Directional Light").GetComponent<Light>()!.Direction;

    public GameObject Object(string name) => _host.World.Find(name) ?? throw new InvalidOperationException($"The showcase has no object '{name}'.");

    public Vector3 Point(string name, Vector3 local) => Object(name).Transform.TransformPoint(local);

    /// <summary>The middle of the top of an object's mesh, in world space.</summary>
    public Vector3 TopOf(string name)
    {
        var obj = Object(name);
        var (min, max) = obj.GetComponent<MeshFilter>()!.Mesh.Bounds;
        var top = obj.Transform.TransformPoint(new Vector3((min.X + max.X) / 2, max.Y, (min.Z + max.Z) / 2));
        return top;
    }

    /// <summary>Where the light carries a point down onto the ground (y = 0).</summary>
    public Vector3 ShadowOnGround(Vector3 point)
    {
        var d = LightDirection;
        return point - d * (point.Y / d.Y);
    }

    /// <summary>The pixel of <paramref name="world"/> in a picture of <paramref name="size"/> drawn by the camera.</summary>
    public static (int X, int Y) Pixel(Camera camera, Vector3 world, Vector2 size)
    {
        var p = camera.WorldToScreenPoint(world, size);
        return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
    }

    public void Dispose() => _host.Dispose();
}
