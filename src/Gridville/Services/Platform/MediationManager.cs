using Gridville.Engine;

namespace Gridville.Services.Platform;

public enum AdFormat
{
    Rewarded,
    Interstitial,
}

public readonly record struct SdkInitializationResult(bool Success, string Message);

/// <summary>
/// The local ads mediation SDK. Rewarded adverts play in an in-window overlay with a countdown;
/// watched to the end and collected, the SDK raises <see cref="OnRewardedAdCompleted"/> on a
/// thread-pool thread, as a real SDK may. Only the rewarded format has inventory here.
/// </summary>
public sealed class MediationManager : IDisposable
{
    public const string PluginVersion = "3.5.2";

    /// <summary>The native SDK's own version text.</summary>
    public static string NativeSdkVersion => "Gridville local mediation 1.2.0 (.NET " + Environment.Version.ToString(3) + ")";

    /// <summary>Seconds an advert runs before it can be collected.</summary>
    public static float RewardedDurationSeconds { get; set; } = 5f;

    /// <summary>
    /// Set by a host without a window: an advert then completes by itself once its countdown ends,
    /// as nobody can press its button.
    /// </summary>
    public static bool AutoCompleteHeadless { get; set; }

    RewardedAdOverlay? _showing;
    bool _disposed;
    int _eventsInFlight;

    /// <summary>Events queued for the SDK's thread that have not been raised yet: 0 once everything it owed has been told.</summary>
    internal int EventsInFlight => Volatile.Read(ref _eventsInFlight);

    // Raises an event from a thread of the pool, as the native layer does, and counts it while it is on its way.
    void RaiseFromSdkThread(Action raise)
    {
        Interlocked.Increment(ref _eventsInFlight);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try { raise(); }
            catch (Exception ex) { EngineLog.Error($"Exception: {ex}"); }
            finally { Interlocked.Decrement(ref _eventsInFlight); }
        });
    }

    MediationManager() { }

    /// <summary>Raised once per rewarded advert watched to the end, from a thread-pool thread.</summary>
    public event Action? OnRewardedAdCompleted;

    public sealed class Builder
    {
        readonly Action<SdkInitializationResult>? _completionListener;

        public Builder(Action<SdkInitializationResult>? completionListener) => _completionListener = completionListener;

        public MediationManager Build()
        {
            var built = new MediationManager();
            var listener = _completionListener;
            if (listener != null)
            {
                // The native layer reports its start-up from its own thread.
                built.RaiseFromSdkThread(() => listener(new SdkInitializationResult(true, "Local mediation ready")));
            }
            return built;
        }
    }

    /// <summary>The local creative is always loaded; it is unavailable only while one is on screen.</summary>
    public bool IsReady(AdFormat format) =>
        !_disposed && format == AdFormat.Rewarded && _showing.IsMissing() && World.HasCurrent;

    /// <summary>Shows an advert when one is ready; otherwise nothing is shown and nothing follows.</summary>
    public void Show(AdFormat format)
    {
        if (!IsReady(format))
        {
            EngineLog.Info(format == AdFormat.Rewarded && _showing.IsAlive()
                ? "Ads: a rewarded advert is already on screen"
                : $"Ads: no {format} advert is ready");
            return;
        }
        _showing = RewardedAdOverlay.Open(this, RewardedDurationSeconds, AutoCompleteHeadless);
    }

    /// <summary>The overlay on screen, if any.</summary>
    public RewardedAdOverlay? Showing => _showing.IsAlive() ? _showing : null;

    internal void OverlayClosed(RewardedAdOverlay overlay, bool watchedToEnd)
    {
        if (ReferenceEquals(_showing, overlay)) _showing = null;
        if (!watchedToEnd || _disposed) return;
        var handlers = OnRewardedAdCompleted;
        if (handlers == null) return;
        RaiseFromSdkThread(handlers);
    }

    public void Dispose()
    {
        _disposed = true;
        OnRewardedAdCompleted = null;
        // An overlay still on screen closes with its scene; it can no longer pay.
        _showing = null;
    }
}
