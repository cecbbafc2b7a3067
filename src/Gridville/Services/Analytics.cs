using System.Globalization;
using System.Runtime.CompilerServices;
using Gridville.Services.Platform;

namespace Gridville.Services;

/// <summary>Game code's front to the analytics service; development runs send nothing.</summary>
public static class Analytics
{
    // The service logger names its caller by stack frame; inlined into a hot caller, these would
    // lend their lines that caller's name instead of "Analytics/Log".
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Log(string name)
    {
        if (AppManager.platform == ApplicationPlatform.Editor) return;
        AnalyticsClient.LogEvent(name);
        Services.Log.Info(string.Format(CultureInfo.InvariantCulture, "Event \"{0}\" logged to Firebase", name));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Log(string name, string parameter, string value)
    {
        if (AppManager.platform == ApplicationPlatform.Editor) return;
        AnalyticsClient.LogEvent(name, parameter, value);
        Services.Log.Info(string.Format(CultureInfo.InvariantCulture, "Event \"{0}\" with parameter \"{1}\" and value \"{2}\" logged to Firebase", name, parameter, value));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Log(string name, string parameter, int value)
    {
        if (AppManager.platform == ApplicationPlatform.Editor) return;
        AnalyticsClient.LogEvent(name, parameter, value);
        Services.Log.Info(string.Format(CultureInfo.InvariantCulture, "Event \"{0}\" with parameter \"{1}\" and value \"{2}\" logged to Firebase", name, parameter, value));
    }
}
