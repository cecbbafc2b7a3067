using System.Globalization;
using Gridville.Engine;
using Gridville.Engine.UI;
using Gridville.Game;
using Gridville.Map;

namespace Gridville.Economy;

/// <summary>
/// The upgrade card: in upgrade mode a tap on a structure opens it with the kind and size ("Big shop"),
/// its icon, the level, what the next level gives and its price; the upgrade button buys levels one at a
/// time while it stays open. The card and the build panel are never open together.
/// </summary>
public sealed class UpgradeController : Component
{
    public ResourcesManager? resourcesManager;
    public CameraFreezer? cameraFreezer;
    public UIController? uiController;
    public int DefaultUpgradePrice;
    public GameObject? upgradePanel;
    public Button? upgradeButton;
    public Button? closeButton;
    public Image? resourceImage;
    public Label? upgradeButtonText;
    public Label? structureNameText;
    public Label? resourceCountText;
    /// <summary>What buying the next level gives.</summary>
    public Label? nextLevelText;
    /// <summary>"Not enough money", shown while the next level costs more than the wallet holds.</summary>
    public Label? moneyShortText;
    public Color greyedButton = new(0.68f, 0.68f, 0.68f);
    public Color shortColor = new(0.86f, 0.16f, 0.12f);
    public Sprite? citizenSprite;
    public Sprite? workplaceSprite;
    public Sprite? moneySprite;

    private StructureModel? _selectedStructure;
    private int _price;
    // What the labels show now; null forces a rewrite when the panel opens.
    int? _shownPrice;
    int? _shownLevel;
    bool? _shownAffordable;
    (Color Button, Color Text)? _normal;

    public bool IsUpgradeMode { get; private set; }

    /// <summary>Raised after a level was bought, with the structure (at its new level) and what it cost.</summary>
    public event Action<StructureModel, int>? Upgraded;

    /// <summary>The structure the panel is open for, if any.</summary>
    public StructureModel? SelectedStructure => _selectedStructure;
    public int Price => _price;

    /// <summary>Whether the wallet pays for the next level of the structure the card is open for.</summary>
    public bool CanAfford => _selectedStructure != null && resourcesManager != null && resourcesManager.Money >= _price;

    /// <summary>The highest level a player can buy: beyond it the price of the next level no longer fits.</summary>
    public int MaxLevel => MostLevelFor(DefaultUpgradePrice);

    /// <summary>Level L costs price x (L - 1) to reach; the last level whose cost fits in the 32-bit price.</summary>
    public static int MostLevelFor(int defaultUpgradePrice) =>
        defaultUpgradePrice <= 0 ? int.MaxValue : int.MaxValue / defaultUpgradePrice + 1;

    public override void Start()
    {
        upgradeButton?.AddListener(Upgrade);
        closeButton?.AddListener(CloseUpgradePanel);
    }

    public void SetUpgradeMode(bool value) => IsUpgradeMode = value;

    public void SelectStructure(StructureModel structure)
    {
        if (!IsUpgradeMode || _selectedStructure != null) return;
        if (uiController != null && uiController.IsBuildPanelOpen) uiController.CloseBuildPanel();
        _selectedStructure = structure;
        upgradePanel?.SetActive(true);
        cameraFreezer?.SetCameraMovement(false);
        CalculatePrice();
        switch (structure.BuildingType.Zone())
        {
            case CellType.Residential: Show(NameOf(structure.BuildingType), citizenSprite); break;
            case CellType.Industrial: Show(NameOf(structure.BuildingType), workplaceSprite); break;
            case CellType.Commercial: Show(NameOf(structure.BuildingType), moneySprite); break;
        }
    }

    /// <summary>The kind and size as a player calls them.</summary>
    public static string NameOf(CellType type) => type switch
    {
        CellType.Residential => "House",
        CellType.BigResidential => "Big house",
        CellType.Industrial => "Factory",
        CellType.BigIndustrial => "Big factory",
        CellType.Commercial => "Shop",
        CellType.BigCommercial => "Big shop",
        CellType.Road => "Road",
        _ => type.ToString(),
    };

    /// <summary>What one more level gives the structure.</summary>
    public string NextLevelGives(StructureModel structure)
    {
        int m = resourcesManager?.bigStructuresMultiplier ?? 1;
        return structure.BuildingType switch
        {
            CellType.Commercial => "Next level: +1/s income",
            CellType.BigCommercial => "Next level: +" + m.ToString(CultureInfo.InvariantCulture) + "/s income",
            _ => "Next level: no income change,\nraises its sale value",
        };
    }

    void Show(string name, Sprite? icon)
    {
        if (structureNameText != null) structureNameText.text = name;
        if (resourceImage != null) resourceImage.sprite = icon;
    }

    private void CalculatePrice()
    {
        // Levels stay at or below MaxLevel, so the product fits; clamped all the same.
        _price = _selectedStructure != null ? (int)Math.Clamp((long)DefaultUpgradePrice * _selectedStructure.Level, int.MinValue, int.MaxValue) : 0;
    }

    public override void Update()
    {
        var selected = _selectedStructure;
        if (selected == null) return;
        if (selected.IsMissing())
        {
            // Gone while its card was open (undone): nothing is left to upgrade. The build panel is never
            // open beside the card, so the camera is the card's to free.
            upgradePanel?.SetActive(false);
            cameraFreezer?.SetCameraMovement(true);
            ClearSelection();
            return;
        }
        // Escape closes the panel like its close button.
        if (Input.GetKeyDown(Key.Escape) && closeButton != null && closeButton.CanClick)
        {
            CloseUpgradePanel();
            return;
        }
        // Undo can change the level under an open card.
        CalculatePrice();
        // Rewritten only when they change: the panel may stay open for many frames.
        if (_shownPrice != _price || _shownLevel != selected.Level)
        {
            _shownPrice = _price;
            _shownLevel = selected.Level;
            if (upgradeButtonText != null) upgradeButtonText.text = "Upgrade: " + UIController.Money(_price);
            if (resourceCountText != null) resourceCountText.text = "Level " + selected.Level.ToString(CultureInfo.InvariantCulture);
            if (nextLevelText != null) nextLevelText.text = NextLevelGives(selected);
        }
        ShowAffordability();
    }

    // Greyed with its price in red while the wallet falls short, like a build tool: a press then says nothing.
    void ShowAffordability()
    {
        bool affordable = CanAfford;
        if (_shownAffordable == affordable) return;
        _shownAffordable = affordable;
        if (upgradeButton?.targetGraphic is Image card && upgradeButtonText != null)
        {
            _normal ??= (card.color, upgradeButtonText.color);
            card.color = affordable ? _normal.Value.Button : greyedButton;
            upgradeButtonText.color = affordable ? _normal.Value.Text : shortColor;
        }
        moneyShortText?.gameObject.SetActive(!affordable);
    }

    private void Upgrade()
    {
        var selected = _selectedStructure;
        if (selected == null || resourcesManager == null) return;
        // A structure that is gone earns nothing: paying for it would raise the income of a sold shop.
        if (selected.IsMissing()) return;
        if (selected.Level >= MaxLevel) return;
        int price = _price;
        if (!resourcesManager.TryToPayFor(price)) return;
        selected.IncreaseLevel();
        CalculatePrice();
        resourcesManager.StructureUpgrated(selected);
        Upgraded?.Invoke(selected, price);
    }

    /// <summary>What the close button does; nothing when no card is open.</summary>
    public void CloseUpgradePanel()
    {
        if (_selectedStructure == null) return;
        upgradePanel?.SetActive(false);
        cameraFreezer?.SetCameraMovement(true);
        ClearSelection();
    }

    void ClearSelection()
    {
        _selectedStructure = null;
        _price = 0;
        _shownPrice = _shownLevel = null;
        _shownAffordable = null;
    }
}
