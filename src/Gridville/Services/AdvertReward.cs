using Gridville.Economy;

namespace Gridville.Services;

/// <summary>The build interface's rewarded advert: a fixed sum paid into the wallet for each advert watched to the end.</summary>
public static class AdvertReward
{
    /// <summary>Money paid for each advert watched to the end.</summary>
    public const int Money = 5000;

    /// <summary>Starts a rewarded advert; <paramref name="onWatched"/> runs once it has been watched to the end.</summary>
    public static void Show(Action onWatched) => AdsManager.ShowRewarded(onWatched, RewardType.Money);

    /// <summary>Pays one reward into the wallet of <paramref name="resources"/>.</summary>
    public static void Pay(ResourcesManager? resources)
    {
        var wallet = resources?.Wallet;
        if (wallet == null)
        {
            EngineLog.Warning("Advert reward not paid: no resources manager with a wallet in the scene");
            return;
        }
        wallet.AddMoney(Money);
    }
}
