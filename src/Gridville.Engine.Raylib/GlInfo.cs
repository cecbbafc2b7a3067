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

    const int GLX_RENDERER_ACCELERATED_MESA = 0x8186;

    [DllImport("libX11.so.6")]
    static extern int XDefaultScreen(IntPtr display);

    [DllImport("libGL.so.1", EntryPoint = "glXQueryExtensionsString")]
    static extern byte* QueryExtensionsString(IntPtr display, int screen);

    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    static extern IntPtr GetProcAddress(byte* name);

    /// <summary>
    /// Whether the display's OpenGL renders on the CPU, as <see cref="DisplayProbe.Problem"/> found before any window
    /// existed (Mesa answers without a context); null when it could not tell (not Mesa, not X11, not asked). A window
    /// is then opened without a multisampled surface, which on a CPU rasteriser costs memory and time every frame even
    /// with multisampling switched off.
    /// </summary>
    public static bool? Software { get; internal set; }

    internal static bool? SoftwareOn(IntPtr display)
    {
        try
        {
            int screen = XDefaultScreen(display);
            string extensions = Marshal.PtrToStringUTF8((IntPtr)QueryExtensionsString(display, screen)) ?? "";
            // Only call the query where the extension is listed: elsewhere the entry point may be a bare stub.
            if (!extensions.Split(' ').Contains("GLX_MESA_query_renderer")) return null;
            IntPtr query;
            fixed (byte* name = "glXQueryRendererIntegerMESA"u8) query = GetProcAddress(name);
            if (query == IntPtr.Zero) return null;
            var call = (delegate* unmanaged<IntPtr, int, int, int, uint*, int>)query;
            uint accelerated = 0;
            if (call(display, screen, 0, GLX_RENDERER_ACCELERATED_MESA, &accelerated) == 0) return null;
            return accelerated == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    static extern void GlFlush();

    static bool _noFlush = !OperatingSystem.IsLinux();

    /// <summary>Hand what was submitted so far to the driver without waiting for it (a CPU rasteriser starts shading it on its threads).</summary>
    public static void Flush()
    {
        if (_noFlush) return;
        try { GlFlush(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { _noFlush = true; }
    }

    public static void DisableMultisampling()
    {
        try { Disable(GL_MULTISAMPLE); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
