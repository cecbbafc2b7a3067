using System.Runtime.InteropServices;

namespace Gridville.Engine.Raylib;

/// <summary>What OpenGL driver the window got, read straight from the GL library raylib uses.</summary>
static unsafe class GlInfo
{
    const uint GL_RENDERER = 0x1F01;
    const uint GL_MULTISAMPLE = 0x809D;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    static extern byte* GetString(uint name);

    [DllImport("libGL.so.1", EntryPoint = "glDisable")]
    static extern void Disable(uint capability);

    /// <summary>The renderer name ("llvmpipe (LLVM 15.0.6, 256 bits)", a GPU's name...), or "" when it cannot be read.</summary>
    public static string Renderer()
    {
        if (!OperatingSystem.IsLinux()) return "";
        try { return Marshal.PtrToStringUTF8((IntPtr)GetString(GL_RENDERER)) ?? ""; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return ""; }
    }

    /// <summary>Mesa's CPU rasterisers: multisampling there costs about as much as the rest of the frame.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase);

    public static void DisableMultisampling()
    {
        try { Disable(GL_MULTISAMPLE); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
