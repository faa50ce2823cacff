using System.Numerics;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The one place where the engine's left-handed world (x right, y up, z forward, a camera looks
/// along +z) meets OpenGL's right-handed view space (a camera looks along -z): the view matrix
/// mirrors z. The mirror turns the picture's winding around, which the mesh upload undoes.
/// Matrices here are System.Numerics ones (row vectors).
/// </summary>
internal static class ClipSpace
{
    private static readonly Matrix4x4 s_mirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World to GL view space for a camera at <paramref name="position"/> turned by <paramref name="rotation"/> (scale ignored).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation)) * s_mirrorZ;

    /// <summary>GL perspective: vertical field of view in degrees, depth mapped to -1..1, the picture moved by <paramref name="shift"/> (see <see cref="Camera.LensShift"/>).</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far, Vector2 shift)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        // GL's w is the depth in front of the camera (-z of its view space): x and y move by shift times it.
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            -shift.X, -shift.Y, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>The perspective of <paramref name="camera"/> in a viewport of <paramref name="aspect"/>.</summary>
    public static Matrix4x4 Perspective(Camera camera, float aspect) =>
        Perspective(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip, camera.LensShift);

    /// <summary>
    /// World to a light's own axes (x right, y up, z along the light), about the world origin.
    /// GL's clip space is left-handed like the engine, so an orthographic light needs no mirror.
    /// </summary>
    public static Matrix4x4 LightAxes(Quaternion rotation) => Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation));

    /// <summary>Maps a box of light axes onto clip space: x, y to -1..1, z (near to far along the light) to -1..1.</summary>
    public static Matrix4x4 Orthographic(Vector3 min, Vector3 max)
    {
        var size = max - min;
        return new Matrix4x4(
            2 / size.X, 0, 0, 0,
            0, 2 / size.Y, 0, 0,
            0, 0, 2 / size.Z, 0,
            -(max.X + min.X) / size.X, -(max.Y + min.Y) / size.Y, -(max.Z + min.Z) / size.Z, 1);
    }
}
