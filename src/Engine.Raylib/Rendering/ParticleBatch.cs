/*
 * Turns particles into camera-facing quads on the CPU and sends them to one reused GPU buffer.
 * Draw walks the systems, Add writes four vertices per visible particle into _vertices, and Flush
 * uploads and draws what has gathered whenever the array is full and once at the end. _quads is
 * the fill level that ties these steps together. Blend mode, depth test and depth mask are not set
 * here: SceneRenderer sets them before it calls Draw. Quads go out in list order, without a depth
 * sort.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws particles as soft round quads that face the camera, many systems in one buffer: colour
/// and size follow each particle's age, blending is alpha, the depth test stays on and depth
/// writes stay off. The vertex and index buffers are made once; a frame only fills them.
/// </summary>
internal sealed unsafe class ParticleBatch : IDisposable
{
    /// <summary>
    /// Four vertices a quad make 16384, so the highest index, 16383, fits a ushort; past 16384
    /// quads the casts in the constructor would wrap.
    /// </summary>
    private const int QuadsPerDraw = 4096;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 u_viewProjection;
        out vec2 v_uv;
        out vec4 v_color;
        void main()
        {
            v_uv = vertexTexCoord;
            v_color = vertexColor;
            gl_Position = u_viewProjection * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// r is 0 at the quad's centre, 1 at the middle of a side and about 1.41 in a corner. Alpha is
    /// full up to 0.55, half at 0.775 and gone at 1, which makes the square a disc.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec2 v_uv;
        in vec4 v_color;
        out vec4 finalColor;
        void main()
        {
            float r = length(v_uv * 2.0 - 1.0);
            float a = v_color.a * (1.0 - smoothstep(0.55, 1.0, r));
            if (a < 0.004) discard;
            finalColor = vec4(v_color.rgb, a);
        }
        """;

    /// <summary>
    /// Walks around the quad's outline; the index pattern relies on corners 0 and 2 being diagonal.
    /// </summary>
    private static readonly Vector2[] s_corners = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];

    /// <summary>
    /// The field order and sizes are the GPU layout: 12 + 8 + 4 = 24 bytes, with the offsets 0, 12
    /// and 20 repeated by hand in the constructor.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public Vector3 Position;
        public Vector2 Uv;
        public Raylib_cs.Color Color;
    }

    private readonly Vertex[] _vertices = new Vertex[QuadsPerDraw * 4];
    private readonly Program _shader = new();
    private readonly uint _vao;
    private readonly uint _vbo;
    private readonly uint _ebo;
    private int _quads;

    public ParticleBatch()
    {
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        int stride = sizeof(Vertex);
        _vbo = Rlgl.LoadVertexBuffer(null, stride * _vertices.Length, true);
        Rlgl.SetVertexAttribute(ShaderProgram.PositionAttribute, 3, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(ShaderProgram.PositionAttribute);
        Rlgl.SetVertexAttribute(ShaderProgram.TexCoordAttribute, 2, GlFloat, false, stride, 12);
        Rlgl.EnableVertexAttribute(ShaderProgram.TexCoordAttribute);
        // Normalised, so bytes 0 to 255 reach the shader as 0 to 1.
        Rlgl.SetVertexAttribute(ShaderProgram.ColorAttribute, 4, GlUnsignedByte, true, stride, 20);
        Rlgl.EnableVertexAttribute(ShaderProgram.ColorAttribute);
        var indices = new ushort[QuadsPerDraw * 6];
        for (int q = 0; q < QuadsPerDraw; q++)
        {
            // Two triangles share the diagonal: quad 1 has v = 4 and gives 4, 5, 6 and 4, 6, 7.
            int v = q * 4, i = q * 6;
            indices[i] = (ushort)v;
            indices[i + 1] = (ushort)(v + 1);
            indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v;
            indices[i + 4] = (ushort)(v + 2);
            indices[i + 5] = (ushort)(v + 3);
        }
        // Loaded while the vertex array is still bound, because GL records the index buffer in it;
        // Flush then binds only _vao.
        fixed (ushort* data = indices) _ebo = Rlgl.LoadVertexBufferElement(data, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Draws every live particle of <paramref name="systems"/> on a layer the camera sees.</summary>
    public void Draw(List<ParticleSystem> systems, Camera camera, in Matrix4x4 viewProjection)
    {
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        bool begun = false;
        for (int s = 0; s < systems.Count; s++)
        {
            var system = systems[s];
            if (system.ParticleCount == 0 || !camera.SeesLayer(system.GameObject.Layer)) continue;
            // GL state is touched only once a system passes the checks, so a frame without one
            // leaves it alone.
            if (!begun)
            {
                Begin(viewProjection);
                begun = true;
            }
            var particles = system.Particles;
            for (int p = 0; p < particles.Length; p++)
            {
                var (color, size) = system.Appearance(particles[p]);
                if (color.A <= 0f || size <= 0f) continue;
                // Makes room before Add writes: 5000 visible particles draw 4096 here and the
                // other 904 in the last Flush.
                if (_quads == QuadsPerDraw) Flush();
                Add(particles[p].Position, right * (size * 0.5f), up * (size * 0.5f), Colors.ToRaylib(color));
            }
        }
        if (!begun) return;
        Flush();
        ShaderProgram.End();
        Rlgl.DisableVertexArray();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ebo);
        _shader.Dispose();
    }

    private void Begin(in Matrix4x4 viewProjection)
    {
        Rlgl.DisableBackfaceCulling();
        // The program must be in use before Set, since a GL uniform goes to the current program.
        _shader.Begin();
        _shader.Set(viewProjection);
    }

    private void Add(Vector3 centre, Vector3 right, Vector3 up, Raylib_cs.Color color)
    {
        int v = _quads * 4;
        for (int c = 0; c < 4; c++)
        {
            ref var vertex = ref _vertices[v + c];
            var corner = s_corners[c];
            vertex.Position = centre + right * corner.X + up * corner.Y;
            // Maps corners from -1..1 to 0..1; the fragment shader reverses this to measure r.
            vertex.Uv = (corner + Vector2.One) * 0.5f;
            vertex.Color = color;
        }
        _quads++;
    }

    private void Flush()
    {
        // Reached when Draw has begun but each particle was skipped as invisible.
        if (_quads == 0) return;
        // Uploads only the filled part: 10 quads are 10 * 4 * 24 = 960 bytes, drawn with 60
        // indices.
        fixed (Vertex* data = _vertices) Rlgl.UpdateVertexBuffer(_vbo, data, _quads * 4 * sizeof(Vertex), 0);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArrayElements(0, _quads * 6, null);
        _quads = 0;
    }

    private sealed class Program : ShaderProgram
    {
        private readonly int _viewProjection;

        public Program() : base("particle", VertexSource, FragmentSource) => _viewProjection = Location("u_viewProjection");

        public void Set(in Matrix4x4 viewProjection) => SetMatrix(_viewProjection, viewProjection);
    }
}
