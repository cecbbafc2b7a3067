using Gridville.Economy;
using Gridville.Engine;
using Gridville.Services;

namespace Gridville.Game;

// The build interface's rewarded advert, kept beside the ads plugin it drives.
public partial class UIController
{
    /// <summary>Money paid for each advert watched to the end.</summary>
    public const int AdRewardMoney = 5000;

    /// <summary>Bound in the scene to the advert button.</summary>
    public void WatchAds()
    {
        AdsManager.ShowRewarded(GiveReward, RewardType.Money);
    }

    private void GiveReward()
    {
        var resources = FindObjectOfType<ResourcesManager>();
        var wallet = resources?.Wallet;
        if (wallet == null)
        {
            EngineLog.Warning("Advert reward not paid: no resources manager with a wallet in the scene");
            return;
        }
        wallet.AddMoney(AdRewardMoney);
    }
}
