using System.Runtime.InteropServices;

namespace Gridville.Engine.Raylib;

/// <summary>
/// Hands the C heap's free pages back to the system. Uploading merged meshes and the driver's own buffers
/// leave many freed blocks behind in the heap, which glibc keeps resident until asked.
/// </summary>
static class NativeHeap
{
    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    static bool _unavailable = !OperatingSystem.IsLinux();

    public static void Trim()
    {
        if (_unavailable) return;
        try { MallocTrim(0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; } // not glibc
    }
}
