using System.Runtime.CompilerServices;
using Gridville.Engine;
using Gridville.Services.Platform;

namespace Gridville.Services;

public enum RewardType
{
    None = 0,
    Money = 1,
}

/// <summary>Sets up the ads mediation SDK at launch and shows rewarded adverts with a completion callback.</summary>
public class AdsManager : Plugin
{
    private static event Action? OnRewardedVideoViewed;
    private static RewardType rewardType;
    private static MediationManager? manager;

    // The world whose main thread gets the completion; captured on that thread at start-up.
    static World? _mainWorld;

    // Out of line: the service logger names its caller by stack frame, and once the caller is hot the
    // runtime may inline it into the one that calls it (a virtual call included), lending it that name.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public override void Initialize()
    {
        Log.Info("Initializing ads...");
        _mainWorld = World.Current;
        manager = GetAdManager();
        manager.OnRewardedAdCompleted += OnRewardedClosed;
        Log.Info("Ads plugin version: " + MediationManager.PluginVersion);
        Log.Info("Ads native SDK version: " + MediationManager.NativeSdkVersion);
    }

    public static MediationManager GetAdManager() =>
        new MediationManager.Builder(_ => { }).Build();

    /// <summary>The SDK started at launch, if any.</summary>
    internal static MediationManager? Manager => manager;

    public static bool IsRewardedReady() => manager != null && manager.IsReady(AdFormat.Rewarded);

    public static void ShowRewarded(Action callback, RewardType type)
    {
        if (manager == null) return;
        OnRewardedVideoViewed = callback;
        rewardType = type;
        manager.Show(AdFormat.Rewarded);
    }

    private static void OnRewardedClosed()
    {
        // The SDK raises its event on a thread of its own; the callback pays into the wallet,
        // which belongs to the main thread, so the event goes there first.
        var world = _mainWorld;
        if (world != null && Environment.CurrentManagedThreadId != world.MainThreadId)
        {
            world.RunOnMainThread(OnRewardedClosed);
            return;
        }

        OnRewardedVideoViewed?.Invoke();
        switch (rewardType)
        {
            case RewardType.None:
                Analytics.Log("ad_reward_none");
                break;
            case RewardType.Money:
                Analytics.Log("ad_reward_money");
                break;
            default:
                throw new NotImplementedException($"Reward type {rewardType} has no analytics event");
        }
    }

    /// <summary>Back to before start-up: no manager, no pending callback (a fresh launch, for tests).</summary>
    internal static void Shutdown()
    {
        manager?.Dispose();
        manager = null;
        OnRewardedVideoViewed = null;
        rewardType = RewardType.None;
        _mainWorld = null;
    }
}
