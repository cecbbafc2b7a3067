using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using Gridville.Engine;

namespace Gridville.Services;

public enum ApplicationPlatform
{
    Editor = 0,
    Android = 1,
    iOS = 2,
    Web = 3,
}

public enum DeviceType
{
    Phone = 0,
    Tablet = 1,
}

/// <summary>Logs who and what is running, and answers platform, build, device and connectivity questions.</summary>
public class AppManager : Plugin
{
    /// <summary>Page fetched by the connectivity check.</summary>
    public static string ConnectivityCheckUrl { get; set; } = "https://www.google.com/";

    /// <summary>A check that has not finished by then reports no connection.</summary>
    public static TimeSpan ConnectivityCheckTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Development runs count as the editor; everything else as the phone build.</summary>
    public static ApplicationPlatform platform => Application.isEditor ? ApplicationPlatform.Editor : ApplicationPlatform.Android;

    // Out of line: the service logger names its caller by stack frame, and once the caller is hot the
    // runtime may inline it into the one that calls it (a virtual call included), lending it that name.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public override void Initialize()
    {
        Log.Info("Welcome to " + Application.productName + " by " + Application.companyName);
        Log.Info("Build version: " + Application.version);
        Log.Info("Current application mode: " + (IsProductionVersion() ? "Production" : "Debug"));
    }

    /// <summary>Release builds carry a dotted version (1.0.0), development builds a plain build number (100).</summary>
    public static bool IsProductionVersion() => (Application.version ?? "").Contains('.');

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static DeviceType GetDeviceType()
    {
        int w = Screen.width, h = Screen.height;
        if (w <= 0 || h <= 0 || !(Screen.dpi > 0f))
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Screen metrics {w}x{h} at {Screen.dpi} dpi cannot tell the device kind; taking a phone"));
            return DeviceType.Phone;
        }
        int longer = Math.Max(w, h);
        int shorter = Math.Min(w, h);
        int ratio = longer / shorter;
        return DeviceDiagonalSizeInInches() > 6.5f && ratio < 2 ? DeviceType.Tablet : DeviceType.Phone;
    }

    static float DeviceDiagonalSizeInInches()
    {
        float d = Screen.dpi;
        float w = Screen.width / d;
        float h = Screen.height / d;
        return MathF.Sqrt(w * w + h * h);
    }

    /// <summary>A routine for the caller to start; reports once, true only when the page was fetched.</summary>
    public static IEnumerator CheckInternetConnection(Action<bool> result)
    {
        Log.Info("Checking Internet availability...");
        var request = EngineHttp.GetAsync(ConnectivityCheckUrl, ConnectivityCheckTimeout);
        yield return new WaitForTask(request);

        bool available = request.IsCompletedSuccessfully && request.Result.Outcome == HttpOutcome.Success;
        if (available) Log.Info("Internet connection is available");
        else Log.Warning("Internet connection in unavailable");
        result?.Invoke(available);
    }
}
