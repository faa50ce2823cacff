using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// One directional light plus ambient, material colour times vertex colour, and the light's
/// shadow map read with a 3 x 3 tent filter (soft edges), a slope-scaled depth bias and a small
/// offset along the normal against acne. Lighting happens in engine world space, so normals and
/// the light direction need no conversion.
/// <para>
/// The road variant (material shader "road") paints the fill of a rail tile's road over its
/// length, texture u: "_MainValue" puts the fill front (-1 and -0.5 empty, 0 half way, 0.5 and 1
/// full), "_IsReverse" at 1 starts the fill at u = 1 instead of u = 0, "_Pos" (the curve variant,
/// set with "_IsReverse" on curves) is read but changes nothing: curve meshes carry u along their
/// arc like straight ones. The filled part takes the material colour, the rest a muted bed, with a
/// soft edge at the front.
/// </para>
/// </summary>
internal sealed class LitShader : ShaderProgram
{
    public const string MainValue = "_MainValue";
    public const string IsReverse = "_IsReverse";
    public const string Pos = "_Pos";

    /// <summary>The texture unit of the shadow map; unit 0 stays raylib's.</summary>
    public const int ShadowUnit = 1;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 u_mvp;
        uniform mat4 u_model;
        uniform mat4 u_normalMatrix;
        out vec3 v_world;
        out vec3 v_normal;
        out vec2 v_uv;
        out vec4 v_color;
        void main()
        {
            v_world = (u_model * vec4(vertexPosition, 1.0)).xyz;
            v_normal = mat3(u_normalMatrix) * vertexNormal;
            v_uv = vertexTexCoord;
            v_color = vertexColor;
            gl_Position = u_mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        in vec3 v_world;
        in vec3 v_normal;
        in vec2 v_uv;
        in vec4 v_color;
        uniform vec4 u_color;
        uniform vec3 u_lightDirection;
        uniform vec3 u_lightColor;
        uniform vec3 u_ambient;
        uniform mat4 u_lightMatrix;
        uniform sampler2D u_shadowMap;
        // x: strength (0: no shadows), y: map texel in world units, z: map depth per world unit.
        uniform vec3 u_shadow;
        uniform float u_receive;
        #ifdef ROAD
        uniform float _MainValue;
        uniform float _IsReverse;
        uniform float _Pos;
        #endif
        out vec4 finalColor;

        float shadowAmount(vec3 world, vec3 n, float ndl)
        {
            float slope = clamp(sqrt(max(1.0 - ndl * ndl, 0.0)) / max(ndl, 0.05), 0.0, 6.0);
            vec3 c = (u_lightMatrix * vec4(world + n * (u_shadow.y * 1.5), 1.0)).xyz * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 0.0;
            float depth = c.z - u_shadow.z * u_shadow.y * (0.75 + slope);
            ivec2 size = textureSize(u_shadowMap, 0);
            ivec2 top = size - ivec2(1);
            vec2 t = c.xy * vec2(size) - 0.5;
            vec2 b = floor(t);
            vec2 f = t - b;
            ivec2 o = ivec2(b) - ivec2(1);
            // Most fragments are wholly lit or wholly dark: when the four corner texels agree, so do the rest.
            vec4 corners = vec4(
                depth > texelFetch(u_shadowMap, clamp(o, ivec2(0), top), 0).r ? 1.0 : 0.0,
                depth > texelFetch(u_shadowMap, clamp(o + ivec2(3, 0), ivec2(0), top), 0).r ? 1.0 : 0.0,
                depth > texelFetch(u_shadowMap, clamp(o + ivec2(0, 3), ivec2(0), top), 0).r ? 1.0 : 0.0,
                depth > texelFetch(u_shadowMap, clamp(o + ivec2(3, 3), ivec2(0), top), 0).r ? 1.0 : 0.0);
            float agree = dot(corners, vec4(1.0));
            if (agree == 0.0 || agree == 4.0) return agree * 0.25;
            // Three bilinear comparisons a side: texel weights 1 - f, 1, 1, f.
            vec4 wx = vec4(1.0 - f.x, 1.0, 1.0, f.x);
            vec4 wy = vec4(1.0 - f.y, 1.0, 1.0, f.y);
            float sum = 0.0;
            for (int j = 0; j < 4; j++)
            {
                vec4 row;
                for (int i = 0; i < 4; i++)
                    row[i] = depth > texelFetch(u_shadowMap, clamp(o + ivec2(i, j), ivec2(0), top), 0).r ? 1.0 : 0.0;
                sum += dot(row, wx) * wy[j];
            }
            return sum / 9.0;
        }

        #ifdef ROAD
        vec3 roadColor(vec3 fill)
        {
            const float edge = 0.08;
            float u = _IsReverse > 0.5 ? 1.0 - v_uv.x : v_uv.x;
            // -0.5 puts the front just before u = 0 and 0.5 just past u = 1, edge included.
            float front = (clamp(_MainValue, -1.0, 1.0) + 0.5) * (1.0 + edge) - edge * 0.5;
            float filled = 1.0 - smoothstep(front - edge * 0.5, front + edge * 0.5, u);
            float grey = dot(fill, vec3(0.299, 0.587, 0.114));
            vec3 bed = mix(vec3(grey), fill, 0.25) * 0.45;
            float glow = filled * (1.0 - smoothstep(0.0, edge * 2.0, front - u)) * step(front, 1.0);
            return mix(bed, fill, filled) + fill * 0.2 * glow;
        }
        #endif

        void main()
        {
            vec3 n = normalize(v_normal);
            float ndl = dot(n, -u_lightDirection);
            float diffuse = max(ndl, 0.0);
            float strength = u_shadow.x * u_receive;
            if (strength > 0.0 && ndl > 0.0) diffuse *= 1.0 - strength * shadowAmount(v_world, n, ndl);
            vec4 baseColor = u_color * v_color;
            #ifdef ROAD
            baseColor.rgb = roadColor(baseColor.rgb);
            #endif
            finalColor = vec4(baseColor.rgb * (u_ambient + u_lightColor * diffuse), baseColor.a);
        }
        """;

    private readonly int _mvp;
    private readonly int _model;
    private readonly int _normalMatrix;
    private readonly int _color;
    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _ambient;
    private readonly int _lightMatrix;
    private readonly int _shadow;
    private readonly int _receive;
    private readonly int _mainValue;
    private readonly int _isReverse;
    private readonly int _pos;

    public LitShader(bool road)
        : base(road ? "road" : "lit", VertexSource, "#version 330\n" + (road ? "#define ROAD\n" : "") + FragmentSource)
    {
        IsRoad = road;
        _mvp = Location("u_mvp");
        _model = Location("u_model");
        _normalMatrix = Location("u_normalMatrix");
        _color = Location("u_color");
        _lightDirection = Location("u_lightDirection");
        _lightColor = Location("u_lightColor");
        _ambient = Location("u_ambient");
        _lightMatrix = Location("u_lightMatrix");
        _shadow = Location("u_shadow");
        _receive = Location("u_receive");
        _mainValue = Location(MainValue);
        _isReverse = Location(IsReverse);
        _pos = Location(Pos);
        Begin();
        SetInt(Location("u_shadowMap"), ShadowUnit);
        End();
    }

    public bool IsRoad { get; }

    /// <summary>Per camera: the light of the scene and its shadow map (strength 0: none).</summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient, in ShadowView shadow)
    {
        SetVec3(_lightDirection, direction);
        SetVec3(_lightColor, color);
        SetVec3(_ambient, ambient);
        SetMatrix(_lightMatrix, shadow.WorldToClip);
        SetVec3(_shadow, new Vector3(shadow.Strength, shadow.TexelSize, shadow.DepthPerUnit));
    }

    /// <summary>Per draw. <paramref name="worldToModel"/> is the inverse of <paramref name="model"/>, for the normals.</summary>
    public void SetObject(in Matrix4x4 modelViewProjection, in Matrix4x4 model, in Matrix4x4 worldToModel, Material material, bool receiveShadows)
    {
        SetMatrix(_mvp, modelViewProjection);
        SetMatrix(_model, model);
        // The normal matrix is the inverse transpose of the model matrix, and GLSL wants it transposed once more.
        Rlgl.SetUniformMatrix(_normalMatrix, worldToModel);
        SetColor(_color, material.Color);
        SetFloat(_receive, receiveShadows ? 1f : 0f);
        if (!IsRoad) return;
        // Custom values belong to the program, not the material: every draw sets all of them.
        SetFloat(_mainValue, material.GetFloat(MainValue, -1f));
        SetFloat(_isReverse, material.GetFloat(IsReverse));
        SetFloat(_pos, material.GetFloat(Pos));
    }
}
