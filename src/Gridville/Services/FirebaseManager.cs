using System.Globalization;
using System.Runtime.CompilerServices;
using Gridville.Services.Platform;

namespace Gridville.Services;

/// <summary>Starts the analytics and crash-report client and switches collection by build kind.</summary>
public class FirebaseManager : Plugin
{
    /// <summary>The start-up continuation of the last launch, so tests can wait for its lines.</summary>
    internal static Task StartupTask { get; private set; } = Task.CompletedTask;

    // Out of line: the service logger names its caller by stack frame, and once the caller is hot the
    // runtime may inline it into the one that calls it (a virtual call included), lending it that name.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public override void Initialize()
    {
        Log.Info("Initializing FirebaseManager...");
        // Runs on a task-pool thread once the check is done: it touches only the client and the logger.
        StartupTask = AnalyticsClient.CheckAndFixDependenciesAsync().ContinueWith(check =>
        {
            var status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
            if (status != DependencyStatus.Available)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
                return;
            }

            bool production = AppManager.IsProductionVersion();
            if (production)
            {
                AnalyticsClient.SetAnalyticsCollectionEnabled(true);
                Log.Info("Firebase Analytics has been enabled");
                CrashReporter.IsCrashCollectionEnabled = true;
                Log.Info("Firebase Crashlytics has been enabled");
            }
            else
            {
                Log.Info("Debug build detected! Disabling Firebase modules...");
                AnalyticsClient.SetAnalyticsCollectionEnabled(false);
                Log.Info("Firebase Analytics has been disabled");
                CrashReporter.IsCrashCollectionEnabled = false;
                Log.Info("Firebase Crashlytics has been disabled");
            }

            if (production)
            {
                AppAttestation.InstallProvider(new PlatformAttestationProvider());
                Log.Info("Firebase App Check has been enabled");
            }
            else
            {
                AppAttestation.InstallProvider(new DebugAttestationProvider());
                Log.Info("Firebase App Check is working in debug mode");
            }

            Log.Info("FirebaseManager is initialized!");
        }, TaskScheduler.Default);
    }
}
