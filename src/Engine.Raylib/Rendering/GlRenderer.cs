using System.Runtime.InteropServices;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The OpenGL renderer's own name ("llvmpipe (LLVM 15.0.7, 256 bits)", "NVIDIA GeForce ...") and
/// whether it draws in software on the processor, where every pixel costs and the cheaper render
/// settings are chosen. Read on the graphics thread once the window's context is current.
/// </summary>
internal static class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    // Mesa's and Microsoft's software rasterisers.
    private static readonly string[] s_software = ["llvmpipe", "softpipe", "swrast", "software", "gdi generic"];

    public static string Name()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out var export)) return "";
        var getString = Marshal.GetDelegateForFunctionPointer<GetString>(export);
        return Marshal.PtrToStringUTF8(getString(GlRendererName)) ?? "";
    }

    public static bool IsSoftware(string name)
    {
        foreach (var marker in s_software)
            if (name.Contains(marker, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate nint GetString(uint name);
}
