using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>
/// One directional light plus ambient, material colour times vertex colour. Lighting happens in
/// engine world space, so normals and the light direction need no conversion.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    // Attribute names are the ones raylib binds its mesh buffers to.
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 u_mvp;
        uniform mat4 u_normalMatrix;
        out vec3 v_normal;
        out vec4 v_color;
        void main()
        {
            v_normal = mat3(u_normalMatrix) * vertexNormal;
            v_color = vertexColor;
            gl_Position = u_mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 v_normal;
        in vec4 v_color;
        uniform vec4 u_color;
        uniform vec3 u_lightDirection;
        uniform vec3 u_lightColor;
        uniform vec3 u_ambient;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(v_normal);
            float diffuse = max(dot(n, -u_lightDirection), 0.0);
            vec4 baseColor = u_color * v_color;
            finalColor = vec4(baseColor.rgb * (u_ambient + u_lightColor * diffuse), baseColor.a);
        }
        """;

    private readonly Shader _shader;
    private readonly int _mvp;
    private readonly int _normalMatrix;
    private readonly int _color;
    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _ambient;

    public LitShader()
    {
        _shader = Rl.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Rl.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The lit shader did not compile (the window needs OpenGL 3.3).");
        _mvp = Rl.GetShaderLocation(_shader, "u_mvp");
        _normalMatrix = Rl.GetShaderLocation(_shader, "u_normalMatrix");
        _color = Rl.GetShaderLocation(_shader, "u_color");
        _lightDirection = Rl.GetShaderLocation(_shader, "u_lightDirection");
        _lightColor = Rl.GetShaderLocation(_shader, "u_lightColor");
        _ambient = Rl.GetShaderLocation(_shader, "u_ambient");
    }

    public void Begin() => Rlgl.EnableShader(_shader.Id);

    public static void End() => Rlgl.DisableShader();

    /// <summary>Per frame and camera: the light of the scene.</summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        SetVec3(_lightDirection, direction);
        SetVec3(_lightColor, color);
        SetVec3(_ambient, ambient);
    }

    /// <summary>Per draw. Both matrices are System.Numerics ones; GLSL wants them transposed.</summary>
    public void SetObject(in Matrix4x4 modelViewProjection, in Matrix4x4 worldToModel, Color color)
    {
        Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(modelViewProjection));
        // The normal matrix is the inverse transpose of the model matrix; transposed once more for GLSL.
        Rlgl.SetUniformMatrix(_normalMatrix, worldToModel);
        var c = new Vector4(color.R, color.G, color.B, color.A);
        Rlgl.SetUniform(_color, &c, (int)ShaderUniformDataType.Vec4, 1);
    }

    public void Dispose() => Rl.UnloadShader(_shader);

    private static void SetVec3(int location, Vector3 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
}
