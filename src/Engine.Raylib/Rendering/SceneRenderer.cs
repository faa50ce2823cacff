using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws the 3D part of a frame: for every enabled camera in depth order, its viewport is
/// cleared and every mesh renderer on a layer it sees is drawn with the lit shader, opaque
/// materials first, then transparent ones. Graphics thread only.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private static readonly Material s_fallbackMaterial = new() { Color = new Color(0.8f, 0.8f, 0.8f) };

    private readonly LitShader _shader = new();
    private readonly MeshUploads _meshes = new();
    private readonly HashSet<string> _unknownShaders = new(StringComparer.Ordinal);

    public int UploadedMeshes => _meshes.Count;

    /// <param name="renderSize">The framebuffer in pixels.</param>
    public void Draw(SceneContents contents, Vector2 renderSize, long frame)
    {
        Rlgl.DrawRenderBatchActive();
        if (contents.Cameras.Count == 0)
        {
            Rlgl.ClearColor(0, 0, 0, 255);
            Rlgl.ClearScreenBuffers();
        }
        for (int i = 0; i < contents.Cameras.Count; i++) DrawCamera(contents, contents.Cameras[i], renderSize, frame);
        Rlgl.Viewport(0, 0, (int)renderSize.X, (int)renderSize.Y);
        _meshes.Sweep(frame);
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _shader.Dispose();
    }

    private void DrawCamera(SceneContents contents, Camera camera, Vector2 renderSize, long frame)
    {
        var (origin, size) = camera.PixelRect(renderSize);
        int x = (int)MathF.Round(origin.X), w = (int)MathF.Round(size.X), h = (int)MathF.Round(size.Y);
        // GL counts viewport rows from the bottom.
        int y = (int)MathF.Round(renderSize.Y - origin.Y - size.Y);
        if (w <= 0 || h <= 0) return;

        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        if (camera.ClearDepthOnly) Rlgl.ColorMask(false, false, false, false);
        else
        {
            var clear = Colors.ToRaylib(camera.ClearColor);
            Rlgl.ClearColor(clear.R, clear.G, clear.B, clear.A);
        }
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableScissorTest();

        var t = camera.Transform;
        var viewProjection = ClipSpace.View(t.Position, t.Rotation)
            * ClipSpace.Perspective(camera.FieldOfView, size.X / size.Y, camera.NearClip, camera.FarClip);

        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        _shader.Begin();
        SetLight(contents.Light);
        DrawPass(contents, camera, viewProjection, frame, transparent: false);
        Rlgl.DisableDepthMask();
        Rlgl.EnableColorBlend();
        DrawPass(contents, camera, viewProjection, frame, transparent: true);
        Rlgl.EnableDepthMask();
        LitShader.End();
        Rlgl.DisableVertexArray();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
    }

    private void SetLight(Light? light)
    {
        if (light is null)
        {
            // Without a light the scene shows its plain colours.
            _shader.SetLight(Vector3.UnitY, Vector3.Zero, Vector3.One);
            return;
        }
        var c = light.Color;
        var a = light.Ambient;
        _shader.SetLight(light.Direction, new Vector3(c.R, c.G, c.B) * light.Intensity, new Vector3(a.R, a.G, a.B));
    }

    private void DrawPass(SceneContents contents, Camera camera, in Matrix4x4 viewProjection, long frame, bool transparent)
    {
        var renderers = contents.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (!camera.SeesLayer(renderer.GameObject.Layer)) continue;
            var mesh = contents.Filters[i].Mesh;
            var materials = renderer.Materials;
            bool anyInPass = false;
            for (int s = 0; s < mesh.SubMeshCount && !anyInPass; s++) anyInPass = MaterialOf(materials, s).Transparent == transparent;
            if (!anyInPass) continue;

            var upload = _meshes.Get(mesh, frame);
            if (upload is null) continue;
            var model = renderer.Transform.LocalToWorld;
            if (!Matrix4x4.Invert(model, out var worldToModel)) continue; // flattened to nothing
            var mvp = model * viewProjection;
            // A mirroring scale turns the winding around once more.
            Rlgl.SetCullFace(model.GetDeterminant() < 0 ? CullFront : CullBack);
            Rlgl.EnableVertexArray(upload.Gpu.VaoId);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var material = MaterialOf(materials, s);
                if (material.Transparent != transparent) continue;
                WarnOnUnknownShader(material);
                var (start, count) = mesh.GetSubMesh(s);
                if (count == 0) continue;
                _shader.SetObject(mvp, worldToModel, material.Color);
                unsafe { Rlgl.DrawVertexArrayElements(start, count, null); }
            }
        }
    }

    private static Material MaterialOf(Material[] materials, int subMesh) =>
        subMesh < materials.Length && materials[subMesh] is { } m ? m : s_fallbackMaterial;

    private void WarnOnUnknownShader(Material material)
    {
        if (material.Shader == "lit" || _unknownShaders.Contains(material.Shader)) return;
        _unknownShaders.Add(material.Shader);
        Log.Warning($"Material '{material.Path}' asks for shader '{material.Shader}', which the window does not have; it is drawn lit.");
    }
}
