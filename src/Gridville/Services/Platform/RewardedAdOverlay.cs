using Gridville.Engine;

namespace Gridville.Services.Platform;

/// <summary>
/// The SDK's full-window rewarded advert: a countdown, a close button that gives up the reward,
/// and at the end a "Collect" button. Counts game time, so scripted runs replay exactly.
/// </summary>
public sealed class RewardedAdOverlay : Component
{
    MediationManager? _manager;
    float _remaining;
    bool _autoComplete;
    bool _closed;

    public float SecondsRemaining => Math.Max(0f, _remaining);
    public bool CanCollect => !_closed && _remaining <= 0f;

    internal static RewardedAdOverlay Open(MediationManager manager, float seconds, bool autoComplete)
    {
        var go = new GameObject("Rewarded Advert");
        var overlay = go.AddComponent<RewardedAdOverlay>();
        overlay._manager = manager;
        overlay._remaining = Math.Max(0f, seconds);
        overlay._autoComplete = autoComplete;
        return overlay;
    }

    public override void Update()
    {
        if (_closed) return;
        if (_remaining > 0f)
        {
            _remaining -= Time.deltaTime;
            if (_remaining > 0f) return;
            _remaining = 0f;
        }
        if (_autoComplete) Collect();
    }

    /// <summary>Close before the end: no reward, no event.</summary>
    public void Close() => Finish(false);

    /// <summary>Take the reward once the countdown is over; ignored before.</summary>
    public void Collect()
    {
        if (CanCollect) Finish(true);
    }

    void Finish(bool watchedToEnd)
    {
        if (_closed) return;
        _closed = true;
        var manager = _manager;
        _manager = null;
        Destroy(gameObject);
        manager?.OverlayClosed(this, watchedToEnd);
    }

    public override void OnDestroy()
    {
        // Torn down with its scene: the advert was not watched through.
        if (!_closed) Finish(false);
    }
}
