using System.Numerics;

namespace Engine;

/// <summary>
/// Tells whether the 3D picture of a frame can differ from the one before it, so a window can
/// keep the last picture while only its screen-space UI changes (a stage's clock ticking over an
/// idle board). Each frame every value the scene renderer reads is written down and compared
/// with the last frame's: the render size and settings, each camera, the light, each drawn
/// renderer's object, mesh (and its version), world matrix, layer, shadow flags and materials
/// (and their versions). Running particles, and world-space canvases (drawn into the scene's
/// depth), always count as a change. Allocates nothing once its buffers have grown.
/// </summary>
public sealed class ScenePictureState
{
    private long[] _values = new long[1024];
    private object?[] _objects = new object?[256];
    private int _valueCount, _objectCount;
    private int _lastValueCount = -1, _lastObjectCount = -1;
    private bool _changed;

    /// <summary>How many frames running the picture has stayed the same (0 after a change).</summary>
    public int UnchangedFrames { get; private set; }

    /// <summary>
    /// Records this frame's scene and returns whether its picture can differ from the last
    /// frame's. <paramref name="settings"/> is whatever else of the host changes the picture (a
    /// shadow map size); the first frame always counts as changed.
    /// </summary>
    public bool Update(FrameContents contents, Vector2 renderSize, long settings = 0)
    {
        ArgumentNullException.ThrowIfNull(contents);
        _valueCount = _objectCount = 0;
        _changed = false;
        Put(renderSize.X);
        Put(renderSize.Y);
        Put(settings);
        RecordCameras(contents.Cameras);
        RecordLight(contents.Light);
        RecordRenderers(contents.Renderers, contents.Filters);
        var particles = contents.Particles;
        for (int i = 0; i < particles.Count; i++)
            if (particles[i].IsRunning) _changed = true;
        var canvases = contents.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].IsWorldSpace) _changed = true;
        // Stale references would keep objects of a finished scene alive.
        if (_objectCount < _lastObjectCount) Array.Clear(_objects, _objectCount, _lastObjectCount - _objectCount);
        if (_valueCount != _lastValueCount || _objectCount != _lastObjectCount) _changed = true;
        _lastValueCount = _valueCount;
        _lastObjectCount = _objectCount;
        UnchangedFrames = _changed ? 0 : UnchangedFrames + 1;
        return _changed;
    }

    /// <summary>Forgets the last frame, so the next one counts as changed (the picture was lost).</summary>
    public void Reset()
    {
        _lastValueCount = _lastObjectCount = -1;
        UnchangedFrames = 0;
    }

    private void RecordCameras(List<Camera> cameras)
    {
        Put(cameras.Count);
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            Put(c);
            Put(c.Transform.LocalToWorld);
            Put(c.FieldOfView);
            Put(c.NearClip);
            Put(c.FarClip);
            Put(c.ClearColor);
            Put(c.SkyTop);
            Put(c.SkyBottom);
            Put(c.ClearDepthOnly ? 1 : 0);
            Put(c.Depth);
            Put(c.CullingMask);
            var v = c.Viewport;
            Put(v.X);
            Put(v.Y);
            Put(v.Z);
            Put(v.W);
            Put(c.LensShift.X);
            Put(c.LensShift.Y);
            var panels = c.PanelInsets;
            Put(panels.Left);
            Put(panels.Top);
            Put(panels.Right);
            Put(panels.Bottom);
        }
    }

    private void RecordLight(Light? light)
    {
        Put(light);
        if (light is null) return;
        Put(light.Transform.LocalToWorld);
        Put(light.Color);
        Put(light.Intensity);
        Put(light.Ambient);
        Put(light.Shadows ? 1 : 0);
        Put(light.ShadowStrength);
    }

    private void RecordRenderers(List<MeshRenderer> renderers, List<MeshFilter> filters)
    {
        Put(renderers.Count);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = filters[i].Mesh;
            Put(r);
            Put(mesh);
            Put(mesh.Version);
            Put(r.Transform.LocalToWorld);
            Put(r.GameObject.Layer);
            Put((r.CastShadows ? 1 : 0) | (r.ReceiveShadows ? 2 : 0));
            var materials = r.Materials;
            Put(materials.Length);
            for (int m = 0; m < materials.Length; m++)
            {
                Put(materials[m]);
                Put(materials[m]?.Version ?? 0);
            }
        }
    }

    private void Put(in Matrix4x4 m)
    {
        Put(m.M11); Put(m.M12); Put(m.M13); Put(m.M14);
        Put(m.M21); Put(m.M22); Put(m.M23); Put(m.M24);
        Put(m.M31); Put(m.M32); Put(m.M33); Put(m.M34);
        Put(m.M41); Put(m.M42); Put(m.M43); Put(m.M44);
    }

    private void Put(Color? color)
    {
        Put(color.HasValue ? 1 : 0);
        if (color is { } c) Put(c);
    }

    private void Put(Color c)
    {
        Put(c.R);
        Put(c.G);
        Put(c.B);
        Put(c.A);
    }

    // Bits, not values: a NaN must compare equal to itself, and -0 apart from 0 costs nothing.
    private void Put(float value) => Put(BitConverter.SingleToInt32Bits(value));

    private void Put(long value)
    {
        if (_valueCount == _values.Length) Array.Resize(ref _values, _values.Length * 2);
        if (_valueCount >= _lastValueCount || _values[_valueCount] != value)
        {
            _values[_valueCount] = value;
            _changed = true;
        }
        _valueCount++;
    }

    private void Put(object? item)
    {
        if (_objectCount == _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
        if (_objectCount >= _lastObjectCount || !ReferenceEquals(_objects[_objectCount], item))
        {
            _objects[_objectCount] = item;
            _changed = true;
        }
        _objectCount++;
    }
}
