using Gridville.Engine;
using Gridville.Services;
using Gridville.Services.Platform;

namespace Gridville.Tests.Services;

/// <summary>
/// A fresh launch for every test: its own data folder, a new world, the service statics reset,
/// and the application info and screen metrics put back afterwards.
/// </summary>
public abstract class ServicesTestBase : IDisposable
{
    readonly string _version = Application.version;
    readonly bool _isEditor = Application.isEditor;
    readonly string _product = Application.productName;
    readonly string _company = Application.companyName;
    readonly string _dataPath = Application.persistentDataPath;
    readonly (int w, int h, float dpi) _screen = (Screen.width, Screen.height, Screen.dpi);
    readonly string _url = AppManager.ConnectivityCheckUrl;
    readonly TimeSpan _timeout = AppManager.ConnectivityCheckTimeout;
    readonly float _adSeconds = MediationManager.RewardedDurationSeconds;
    readonly bool _autoComplete = MediationManager.AutoCompleteHeadless;

    protected string DataDir { get; }
    protected World World { get; }

    protected ServicesTestBase()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "gridville-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Application.persistentDataPath = DataDir;
        PlayerPrefs.Reopen();
        ResetServices();
        World = new World();
        EngineLog.ClearCapture();
    }

    public virtual void Dispose()
    {
        ResetServices();
        Application.version = _version;
        Application.isEditor = _isEditor;
        Application.productName = _product;
        Application.companyName = _company;
        Application.persistentDataPath = _dataPath;
        (Screen.width, Screen.height, Screen.dpi) = _screen;
        AppManager.ConnectivityCheckUrl = _url;
        AppManager.ConnectivityCheckTimeout = _timeout;
        MediationManager.RewardedDurationSeconds = _adSeconds;
        MediationManager.AutoCompleteHeadless = _autoComplete;
        PlayerPrefs.Reopen();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    internal static void ResetServices()
    {
        // A start-up of an earlier test may still be writing its lines from the task pool.
        FirebaseManager.StartupTask.Wait(TimeSpan.FromSeconds(5));
        AdsManager.Shutdown();
        AnalyticsClient.Reset();
        CrashReporter.Reset();
        AppAttestation.Reset();
    }

    /// <summary>The captured engine log lines, oldest first.</summary>
    protected static List<string> Lines(LogLevel? level = null) =>
        EngineLog.Captured.Where(e => level == null || e.Level == level).Select(e => e.Message).ToList();

    protected static LogEntry Entry(string message) => EngineLog.Captured.Single(e => e.Message == message);

    /// <summary>Steps frames (and real time, for work on other threads) until the condition holds.</summary>
    protected void StepUntil(Func<bool> condition, double seconds = 5, string what = "condition")
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Timed out waiting for {what}");
            World.Step(1 / 60f);
            Thread.Sleep(2);
        }
    }

    /// <summary>Waits until the last start-up check's continuation has run to its end: it will log nothing more.</summary>
    protected static void WaitForStartupCheck()
    {
        if (!FirebaseManager.StartupTask.Wait(TimeSpan.FromSeconds(5))) throw new TimeoutException("The start-up check did not finish");
    }

    /// <summary>Steps a number of frames of 1/60 s.</summary>
    protected void Steps(int frames)
    {
        for (int i = 0; i < frames; i++) World.Step(1 / 60f);
    }

    /// <summary>Waits, in real time, until background work has written a line.</summary>
    protected static void WaitForLine(string message, double seconds = 5)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!EngineLog.Captured.Any(e => e.Message == message))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"No log line \"{message}\" in: {string.Join(" | ", Lines())}");
            Thread.Sleep(2);
        }
    }
}
