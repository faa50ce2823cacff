using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>Where and how a camera's picture was drawn, for whatever draws over it with the same camera.</summary>
internal readonly record struct CameraView(Matrix4x4 View, Matrix4x4 Projection, Vector2 PixelOrigin, Vector2 PixelSize)
{
    public Matrix4x4 ViewProjection => View * Projection;
}

/// <summary>Draws over one camera's picture with that camera's matrices: the hook for world-space canvases.</summary>
internal interface ICameraOverlay
{
    /// <summary>
    /// Called after the camera's meshes and particles, with its viewport bound and its depth buffer
    /// holding the scene; the depth test is off, blending on, the default raylib shader active.
    /// </summary>
    void Draw(Camera camera, in CameraView view);
}

/// <summary>
/// Draws the 3D part of a frame: for every enabled camera in depth order, the shadow map of the
/// light is fitted to what the camera sees and drawn, the camera's viewport is cleared (plain
/// colour or a vertical sky gradient), then the mesh renderers on layers it sees and inside its
/// frustum are drawn: opaque materials from front to back, then transparent ones from back to
/// front without depth writes, then particles. Allocates nothing per frame once warm. Graphics thread only.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>Texels a side of a shadow map unless told otherwise: about one texel a screen pixel over a board seen whole.</summary>
    public const int DefaultShadowMapSize = 1024;
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;
    private static readonly Material s_fallbackMaterial = new() { Color = new Color(0.8f, 0.8f, 0.8f) };

    private readonly LitShader _lit = new(road: false);
    private readonly LitShader _road = new(road: true);
    private ShadowMaps _shadows = new(DefaultShadowMapSize);
    private readonly ParticleBatch _particles = new();
    private readonly MeshUploads _meshes = new();
    private readonly HashSet<string> _unknownShaders = new(StringComparer.Ordinal);
    private readonly List<DepthItem> _opaque = [];
    private readonly List<int> _casters = [];
    private readonly List<DepthItem> _transparent = [];
    private LitShader? _bound;

    /// <summary>Drawn after each camera with that camera (world-space canvases); none by default.</summary>
    public ICameraOverlay? Overlay { get; set; }

    public int UploadedMeshes => _meshes.Count;

    /// <summary>Texels a side of the shadow maps; 0 draws no shadows. A change takes effect at the next frame.</summary>
    public int ShadowMapSize
    {
        get => _shadows.Size;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value == _shadows.Size) return;
            _shadows.Dispose();
            _shadows = new ShadowMaps(value);
        }
    }

    /// <param name="renderSize">The window's framebuffer in pixels.</param>
    public void Draw(SceneContents contents, Vector2 renderSize, long frame)
    {
        Rlgl.DrawRenderBatchActive();
        if (contents.Cameras.Count == 0)
        {
            Rlgl.ClearColor(0, 0, 0, 255);
            Rlgl.ClearScreenBuffers();
        }
        for (int i = 0; i < contents.Cameras.Count; i++)
        {
            var camera = contents.Cameras[i];
            var (origin, size) = camera.PixelRect(renderSize);
            DrawCamera(contents, camera, origin, size, renderSize, 0, frame);
        }
        Rlgl.Viewport(0, 0, (int)renderSize.X, (int)renderSize.Y);
        _meshes.Sweep(frame);
        _shadows.Sweep(frame);
    }

    /// <summary>Draws what <paramref name="camera"/> sees over the whole of the bound framebuffer <paramref name="target"/>.</summary>
    public void DrawWhole(SceneContents contents, Camera camera, uint target, Vector2 targetSize, long frame)
    {
        Rlgl.DrawRenderBatchActive();
        DrawCamera(contents, camera, Vector2.Zero, targetSize, targetSize, target, frame);
        Rlgl.Viewport(0, 0, (int)targetSize.X, (int)targetSize.Y);
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _particles.Dispose();
        _shadows.Dispose();
        _road.Dispose();
        _lit.Dispose();
    }

    private static bool IsTransparent(Material material) => material.Transparent || material.Color.A < 1f;

    private void DrawCamera(SceneContents contents, Camera camera, Vector2 origin, Vector2 size, Vector2 targetSize, uint target, long frame)
    {
        int x = (int)MathF.Round(origin.X), w = (int)MathF.Round(size.X), h = (int)MathF.Round(size.Y);
        // GL counts viewport rows from the bottom.
        int y = (int)MathF.Round(targetSize.Y - origin.Y - size.Y);
        if (w <= 0 || h <= 0) return;

        var t = camera.Transform;
        var view = ClipSpace.View(t.Position, t.Rotation);
        var projection = ClipSpace.Perspective(camera, size.X / size.Y);
        var viewProjection = view * projection;
        var receivers = Sort(contents, camera, viewProjection, out var casters);

        var shadow = ShadowView.None;
        uint shadowTexture = 0;
        var light = contents.Light;
        if (light is not null && light.Shadows && light.ShadowStrength > 0 && _casters.Count > 0 && _shadows.Size > 0
            && ShadowMaps.TryFit(light.Transform.Rotation, receivers, casters,
                new ViewShape(t.Position, t.Rotation, camera.FieldOfView, size.X / size.Y, camera.NearClip, camera.FarClip, camera.LensShift),
                _shadows.Size, out var lightToClip, out float texel, out float depthPerUnit))
        {
            shadowTexture = DrawShadowMap(contents, camera, lightToClip, frame);
            if (target == 0) Rlgl.DisableFramebuffer();
            else Rlgl.EnableFramebuffer(target);
            shadow = new ShadowView(lightToClip, Math.Clamp(light.ShadowStrength, 0f, 1f), texel, depthPerUnit);
        }

        Rlgl.Viewport(x, y, w, h);
        Clear(camera, x, y, w, h);

        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        if (shadow.Strength > 0) BindShadowMap(shadowTexture);
        SetLight(_lit, light, shadow);
        SetLight(_road, light, shadow);
        for (int i = 0; i < _opaque.Count; i++) DrawRenderer(contents, _opaque[i].Index, viewProjection, frame, transparent: false);
        Rlgl.DisableDepthMask();
        // Colour blends by alpha; alpha itself adds coverage, so an offscreen picture stays opaque where the scene is.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        // Changing the blend mode flushes raylib's batch, which leaves no program bound.
        _bound = null;
        for (int i = 0; i < _transparent.Count; i++) DrawRenderer(contents, _transparent[i].Index, viewProjection, frame, transparent: true);
        ShaderProgram.End();
        _bound = null;
        Rlgl.DisableVertexArray();
        Rlgl.SetCullFace(CullBack);
        _particles.Draw(contents.Particles, camera, viewProjection);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        if (shadow.Strength > 0) BindShadowMap(0);
        Rlgl.DisableDepthTest();
        Overlay?.Draw(camera, new CameraView(view, projection, origin, size));
    }

    /// <summary>
    /// Fills the draw lists of one camera: opaque renderers from near to far, transparent ones from
    /// far to near, shadow casters on its layers. Returns the box of what it sees that takes shadows.
    /// </summary>
    private Box Sort(SceneContents contents, Camera camera, in Matrix4x4 viewProjection, out Box casters)
    {
        _opaque.Clear();
        _transparent.Clear();
        _casters.Clear();
        var frustum = new Frustum(viewProjection);
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var receivers = Box.Empty;
        casters = Box.Empty;
        var renderers = contents.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (!camera.SeesLayer(renderer.GameObject.Layer)) continue;
            var mesh = contents.Filters[i].Mesh;
            bool opaque = false, transparent = false;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                if (IsTransparent(MaterialOf(renderer.Materials, s))) transparent = true;
                else opaque = true;
            }
            var box = contents.Boxes[i];
            if (opaque && renderer.CastShadows)
            {
                _casters.Add(i);
                casters = casters.Union(box);
            }
            if (!frustum.Intersects(box)) continue;
            if (renderer.ReceiveShadows) receivers = receivers.Union(box);
            float depth = Vector3.Dot(box.Center - eye, forward);
            if (opaque) _opaque.Add(new DepthItem(i, -depth));
            if (transparent) _transparent.Add(new DepthItem(i, depth));
        }
        SortByKeyDescending(_transparent);
        // Near first (the key is the negated depth): a software rasteriser skips the shading of what the depth test already hides.
        SortByKeyDescending(_opaque);
        return receivers;
    }

    private uint DrawShadowMap(SceneContents contents, Camera camera, in Matrix4x4 lightToClip, long frame)
    {
        var frustum = new Frustum(lightToClip);
        var casters = _shadows.Casters;
        casters.Clear();
        for (int c = 0; c < _casters.Count; c++)
        {
            int i = _casters[c];
            if (!frustum.Intersects(contents.Boxes[i])) continue;
            var renderer = contents.Renderers[i];
            var mesh = contents.Filters[i].Mesh;
            ulong opaque = 0;
            // Sub-meshes past the 64th never cast; meshes are built with a handful.
            for (int s = 0; s < mesh.SubMeshCount && s < 64; s++)
                if (!IsTransparent(MaterialOf(renderer.Materials, s))) opaque |= 1UL << s;
            casters.Add(new CasterState(renderer, mesh, mesh.Version, renderer.Transform.LocalToWorld, opaque));
        }
        return _shadows.Draw(camera, lightToClip, _meshes, frame);
    }

    private static void BindShadowMap(uint texture)
    {
        Rlgl.ActiveTextureSlot(LitShader.ShadowUnit);
        if (texture == 0) Rlgl.DisableTexture();
        else Rlgl.EnableTexture(texture);
        Rlgl.ActiveTextureSlot(0);
    }

    private static void Clear(Camera camera, int x, int y, int w, int h)
    {
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        if (camera.ClearDepthOnly) Rlgl.ColorMask(false, false, false, false);
        else
        {
            var clear = Colors.ToRaylib(camera.ClearColor);
            Rlgl.ClearColor(clear.R, clear.G, clear.B, clear.A);
        }
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        if (!camera.ClearDepthOnly && camera.HasSky) PaintSky(camera.SkyTop ?? camera.ClearColor, camera.SkyBottom ?? camera.ClearColor);
        Rlgl.DisableScissorTest();
    }

    // One quad over the whole viewport in clip space, coloured top to bottom.
    private static void PaintSky(Color top, Color bottom)
    {
        var a = Colors.ToRaylib(top);
        var b = Colors.ToRaylib(bottom);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(a.R, a.G, a.B, a.A);
        Rlgl.Vertex2f(-1, 1);
        Rlgl.Color4ub(b.R, b.G, b.B, b.A);
        Rlgl.Vertex2f(-1, -1);
        Rlgl.Vertex2f(1, -1);
        Rlgl.Color4ub(a.R, a.G, a.B, a.A);
        Rlgl.Vertex2f(1, 1);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.EnableBackfaceCulling();
    }

    private static void SetLight(LitShader shader, Light? light, in ShadowView shadow)
    {
        shader.Begin();
        if (light is null)
        {
            // Without a light the scene shows its plain colours.
            shader.SetLight(Vector3.UnitY, Vector3.Zero, Vector3.One, ShadowView.None);
            return;
        }
        var c = light.Color;
        var a = light.Ambient;
        shader.SetLight(light.Direction, new Vector3(c.R, c.G, c.B) * light.Intensity, new Vector3(a.R, a.G, a.B), shadow);
    }

    private void DrawRenderer(SceneContents contents, int index, in Matrix4x4 viewProjection, long frame, bool transparent)
    {
        var mesh = contents.Filters[index].Mesh;
        var upload = _meshes.Get(mesh, frame);
        if (upload is null) return;
        var renderer = contents.Renderers[index];
        var model = renderer.Transform.LocalToWorld;
        if (!Matrix4x4.Invert(model, out var worldToModel)) return; // flattened to nothing
        var mvp = model * viewProjection;
        // A mirroring scale turns the winding around once more.
        Rlgl.SetCullFace(model.GetDeterminant() < 0 ? CullFront : CullBack);
        Rlgl.EnableVertexArray(upload.Gpu.VaoId);
        var materials = renderer.Materials;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var material = MaterialOf(materials, s);
            if (IsTransparent(material) != transparent) continue;
            var (start, count) = mesh.GetSubMesh(s);
            if (count == 0) continue;
            var shader = ShaderOf(material);
            if (!ReferenceEquals(shader, _bound))
            {
                shader.Begin();
                _bound = shader;
            }
            shader.SetObject(mvp, model, worldToModel, material, renderer.ReceiveShadows);
            unsafe { Rlgl.DrawVertexArrayElements(start, count, null); }
        }
    }

    private static Material MaterialOf(Material[] materials, int subMesh) =>
        subMesh < materials.Length && materials[subMesh] is { } m ? m : s_fallbackMaterial;

    private LitShader ShaderOf(Material material)
    {
        if (material.Shader == "road") return _road;
        if (material.Shader != "lit" && _unknownShaders.Add(material.Shader))
            Log.Warning($"Material '{material.Path}' asks for shader '{material.Shader}', which the window does not have; it is drawn lit.");
        return _lit;
    }

    /// <summary>A renderer's index with the key it is drawn in order of: its depth along the camera's view, or that negated.</summary>
    private readonly record struct DepthItem(int Index, float Key);

    // Insertion sort, largest key first: stable, no allocation, and nearly sorted from one frame to the next.
    private static void SortByKeyDescending(List<DepthItem> items)
    {
        for (int i = 1; i < items.Count; i++)
        {
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].Key < item.Key)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }
}
