using System.Globalization;
using Gridville.Engine;
using Gridville.Engine.UI;
using Gridville.Game;
using Gridville.Map;

namespace Gridville.Economy;

/// <summary>
/// The upgrade panel: in upgrade mode a tap on a structure opens it with the kind's name and icon, the
/// level and the price of the next one; the upgrade button buys levels one at a time while it stays open.
/// </summary>
public sealed class UpgradeController : Component
{
    public ResourcesManager? resourcesManager;
    public CameraFreezer? cameraFreezer;
    public int DefaultUpgradePrice;
    public GameObject? upgradePanel;
    public Button? upgradeButton;
    public Button? closeButton;
    public Image? resourceImage;
    public Label? upgradeButtonText;
    public Label? structureNameText;
    public Label? resourceCountText;
    public Sprite? citizenSprite;
    public Sprite? workplaceSprite;
    public Sprite? moneySprite;

    private StructureModel? _selectedStructure;
    private int _price;
    // What the labels show now; null forces a rewrite when the panel opens.
    int? _shownPrice;
    int? _shownLevel;

    public bool IsUpgradeMode { get; private set; }

    /// <summary>The structure the panel is open for, if any.</summary>
    public StructureModel? SelectedStructure => _selectedStructure;
    public int Price => _price;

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
        _selectedStructure = structure;
        upgradePanel?.SetActive(true);
        cameraFreezer?.SetCameraMovement(false);
        CalculatePrice();
        switch (structure.BuildingType.Zone())
        {
            case CellType.Residential: Show("Residential", citizenSprite); break;
            case CellType.Industrial: Show("Industrial", workplaceSprite); break;
            case CellType.Commercial: Show("Commercial", moneySprite); break;
        }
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
            // Sold while its panel was open (the sell tool is on the build panel, which keeps the camera
            // still): nothing is left to upgrade, and the camera is the build panel's to free.
            upgradePanel?.SetActive(false);
            ClearSelection();
            return;
        }
        // Escape closes the panel like its close button.
        if (Input.GetKeyDown(Key.Escape) && closeButton != null && closeButton.CanClick)
        {
            CloseUpgradePanel();
            return;
        }
        // Rewritten only when they change: the panel may stay open for many frames.
        if (_shownPrice != _price || _shownLevel != selected.Level)
        {
            _shownPrice = _price;
            _shownLevel = selected.Level;
            if (upgradeButtonText != null) upgradeButtonText.text = "Upgrade: " + _price.ToString(CultureInfo.InvariantCulture);
            if (resourceCountText != null) resourceCountText.text = selected.Level.ToString(CultureInfo.InvariantCulture) + " +1";
        }
    }

    private void Upgrade()
    {
        var selected = _selectedStructure;
        if (selected == null || resourcesManager == null) return;
        // A structure that is gone earns nothing: paying for it would raise the income of a sold shop.
        if (selected.IsMissing()) return;
        if (selected.Level >= MaxLevel) return;
        if (!resourcesManager.TryToPayFor(_price)) return;
        selected.IncreaseLevel();
        CalculatePrice();
        resourcesManager.StructureUpgrated(selected);
    }

    private void CloseUpgradePanel()
    {
        upgradePanel?.SetActive(false);
        cameraFreezer?.SetCameraMovement(true);
        ClearSelection();
    }

    void ClearSelection()
    {
        _selectedStructure = null;
        _price = 0;
        _shownPrice = _shownLevel = null;
    }
}
