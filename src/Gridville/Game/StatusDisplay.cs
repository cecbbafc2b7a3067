using System.Globalization;
using Gridville.Economy;
using Gridville.Engine;
using Gridville.Engine.UI;

namespace Gridville.Game;

/// <summary>The interface's lines that follow the game: the income per second and the upgrade-mode hint.</summary>
public sealed class StatusDisplay : Component
{
    public ResourcesManager? resourcesManager;
    public UpgradeController? upgradeController;
    public Label? incomeText;
    /// <summary>Shown in upgrade mode until a building is tapped.</summary>
    public GameObject? upgradeModeHint;

    long _shownIncome;

    public override void Update()
    {
        if (resourcesManager != null && incomeText != null)
        {
            long income = resourcesManager.TotalIncomeInSec;
            if (income != _shownIncome)
            {
                incomeText.text = "+" + income.ToString(CultureInfo.InvariantCulture) + "/s";
                _shownIncome = income;
            }
        }
        if (upgradeController != null && upgradeModeHint != null)
            upgradeModeHint.SetActive(upgradeController.IsUpgradeMode && upgradeController.SelectedStructure == null);
    }
}
