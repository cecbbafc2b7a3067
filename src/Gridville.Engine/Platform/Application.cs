using System.Reflection;

namespace Gridville.Engine.Platform;

/// <summary>Application information and the persistent data folder.</summary>
public static class Application
{
    static string? _dataPath;

    public static string productName { get; set; } = "Gridville";
    public static string companyName { get; set; } = ReadCompany();

    /// <summary>Version text from the project file (a dotted version in Release builds, a build number otherwise).</summary>
    public static string version { get; set; } = ReadVersion();

    /// <summary>True for development runs (Debug builds).</summary>
    public static bool isEditor { get; set; } =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>The per-user data folder, overridable with --data-dir.</summary>
    public static string persistentDataPath
    {
        get
        {
            if (_dataPath == null)
            {
                string baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
                if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "gridville-user");
                _dataPath = Path.Combine(baseDir, companyName, productName);
            }
            DataFolder.Create(_dataPath);
            return _dataPath;
        }
        set
        {
            string? path = value == null ? null : Path.GetFullPath(value);
            if (path == _dataPath) return;
            _dataPath = path;
            // Messages and failures were about the other folder's files.
            PlayerMessages.Clear();
            DataFolder.Reset();
        }
    }

    static Assembly VersionAssembly => Assembly.GetEntryAssembly() ?? typeof(Application).Assembly;

    static string ReadVersion()
    {
        var attr = typeof(Application).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()
                   ?? VersionAssembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>();
        return attr?.InformationalVersion ?? "0";
    }

    static string ReadCompany()
    {
        var attr = typeof(Application).Assembly.GetCustomAttribute<AssemblyCompanyAttribute>();
        return string.IsNullOrWhiteSpace(attr?.Company) ? "Gridville Works" : attr!.Company;
    }

    /// <summary>Set when the host wants the loop to end (window closed, --seconds reached).</summary>
    public static bool QuitRequested { get; private set; }
    public static void Quit() => QuitRequested = true;
    internal static void ResetQuit() => QuitRequested = false;
}

/// <summary>Screen metrics; the backend keeps them current, headless runs use the defaults.</summary>
public static class Screen
{
    public static int width { get; set; } = 1280;
    public static int height { get; set; } = 800;
    public static float dpi { get; set; } = 96f;
    /// <summary>The window fills the monitor. The game sets it; the window backend follows at the next frame.</summary>
    public static bool fullScreen { get; set; }
}
