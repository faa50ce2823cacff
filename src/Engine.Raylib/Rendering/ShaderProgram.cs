using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>
/// A GLSL 330 program built from strings, with typed setters for its uniforms. Attribute names
/// are the ones raylib binds mesh buffers to: vertexPosition, vertexTexCoord, vertexNormal,
/// vertexColor (locations 0, 1, 2, 3). Setters act on the bound program.
/// </summary>
internal unsafe class ShaderProgram : IDisposable
{
    public const int PositionAttribute = 0;
    public const int TexCoordAttribute = 1;
    public const int ColorAttribute = 3;

    private readonly Shader _shader;

    protected ShaderProgram(string name, string vertexSource, string fragmentSource)
    {
        _shader = Rl.LoadShaderFromMemory(vertexSource, fragmentSource);
        if (!Rl.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The {name} shader did not compile (the window needs OpenGL 3.3).");
    }

    public void Begin() => Rlgl.EnableShader(_shader.Id);

    public static void End() => Rlgl.DisableShader();

    public void Dispose() => Rl.UnloadShader(_shader);

    /// <summary>-1 when the compiler dropped an unused uniform; setting -1 does nothing.</summary>
    protected int Location(string uniform) => Rl.GetShaderLocation(_shader, uniform);

    /// <summary>GLSL reads matrices column by column: a System.Numerics matrix goes in transposed.</summary>
    protected static void SetMatrix(int location, in Matrix4x4 m) => Rlgl.SetUniformMatrix(location, Matrix4x4.Transpose(m));

    protected static void SetFloat(int location, float value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);

    protected static void SetInt(int location, int value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Int, 1);

    protected static void SetVec3(int location, Vector3 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

    protected static void SetVec4(int location, Vector4 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);

    protected static void SetColor(int location, Color c) => SetVec4(location, new Vector4(c.R, c.G, c.B, c.A));
}
