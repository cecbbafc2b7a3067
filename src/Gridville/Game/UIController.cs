using System.Globalization;
using Gridville.Economy;
using Gridville.Engine;
using Gridville.Engine.UI;
using Gridville.Services;

namespace Gridville.Game;

/// <summary>
/// The build interface: the tool buttons with their price labels, the build panel's open and close
/// buttons and the upgrade-mode button. Picking a tool outlines its button and raises its action;
/// the game manager subscribes the tool itself.
/// </summary>
[ExecutionOrder(-30)]
public class UIController : Component
{
    public CameraFreezer? cameraFreezer;
    public ResourcesManager? resourcesManager;
    public UpgradeController? upgradeController;
    public GameObject? buildPanel;
    public GameObject? demandPanel;
    public Button? upgradeModeButton;
    public Button? openBuildPanelButton;
    public Button? closeBuildPanelButton;

    public event Action? OnBuildingsSelling;
    public event Action? OnRoadPlacement;
    public event Action? OnResidentialPlacement;
    public event Action? OnIndustrialPlacement;
    public event Action? OnCommercialPlacement;
    public event Action? OnBigResidentialPlacement;
    public event Action? OnBigIndustrialPlacement;
    public event Action? OnBigCommercialPlacement;

    public Button? sellBuildingsButton;
    public Button? placeRoadButton;
    public Button? placeResidentialButton;
    public Button? placeIndustrialButton;
    public Button? placeCommercialButton;
    public Button? placeBigResidentialButton;
    public Button? placeBigIndustrialButton;
    public Button? placeBigCommercialButton;

    public Color outlineColor = new(1f, 0.84f, 0.2f);

    public Label? roadPriceText;
    public Label? residentialPriceText;
    public Label? industrialPriceText;
    public Label? commercialPriceText;
    public Label? bigResidentialPriceText;
    public Label? bigIndustrialPriceText;
    public Label? bigCommercialPriceText;

    public List<Button> buttonList = new();

    // What each button does, so shortcuts can press a button the way a click does.
    readonly Dictionary<Button, Action> _clickHandlers = new();

    /// <summary>The current world's build interface, or null when it has none.</summary>
    public static UIController? Instance => World.HasCurrent ? World.Current.Singleton<UIController>() : null;

    /// <summary>True while the build panel is open.</summary>
    public bool IsBuildPanelOpen => buildPanel != null && buildPanel.activeSelf;

    public override void Awake()
    {
        if (!gameObject.World.ClaimSingleton(this))
        {
            Destroy(gameObject);
            return;
        }
    }

    public override void OnDestroy() => gameObject.World.UnregisterSingleton(this);

    /// <summary>Money paid for each advert watched to the end.</summary>
    public const int AdRewardMoney = AdvertReward.Money;

    /// <summary>Bound in the scene to the advert button.</summary>
    public void WatchAds() => AdvertReward.Show(GiveReward);

    private void GiveReward() => AdvertReward.Pay(FindObjectOfType<ResourcesManager>());

    public override void Start()
    {
        // A second controller is on its way out (see Awake) and takes no part.
        if (Instance != this) return;
        buttonList = new List<Button>();
        foreach (var b in new[]
        {
            sellBuildingsButton, upgradeModeButton, placeResidentialButton, placeRoadButton, placeIndustrialButton,
            placeCommercialButton, placeBigResidentialButton, placeBigIndustrialButton, placeBigCommercialButton,
        })
        {
            if (b != null) buttonList.Add(b);
        }

        Attach(upgradeModeButton, () =>
        {
            if (upgradeController != null) upgradeController.SetUpgradeMode(!upgradeController.IsUpgradeMode);
            ResetButtonColor();
            if (upgradeController != null && upgradeController.IsUpgradeMode) ModifyOutline(upgradeModeButton);
        });
        Attach(openBuildPanelButton, () =>
        {
            // One panel at a time, so the camera's state always belongs to the one that is open.
            upgradeController?.CloseUpgradePanel();
            buildPanel?.SetActive(true);
            demandPanel?.SetActive(true);
            ResetButtonColor();
            upgradeController?.SetUpgradeMode(false);
            cameraFreezer?.SetBuilding(true);
            upgradeModeButton?.gameObject.SetActive(false);
            openBuildPanelButton?.gameObject.SetActive(false);
        });
        Attach(closeBuildPanelButton, CloseBuildPanel);
        BindTool(sellBuildingsButton, () => OnBuildingsSelling);
        BindTool(placeRoadButton, () => OnRoadPlacement);
        BindTool(placeResidentialButton, () => OnResidentialPlacement);
        BindTool(placeIndustrialButton, () => OnIndustrialPlacement);
        BindTool(placeCommercialButton, () => OnCommercialPlacement);
        BindTool(placeBigResidentialButton, () => OnBigResidentialPlacement);
        BindTool(placeBigIndustrialButton, () => OnBigIndustrialPlacement);
        BindTool(placeBigCommercialButton, () => OnBigCommercialPlacement);
    }

    /// <summary>What the close button does: drops the tool and gives the camera back.</summary>
    public void CloseBuildPanel()
    {
        resourcesManager?.GameManager?.HandleEscape();
        ResetButtonColor();
        cameraFreezer?.SetBuilding(false);
        upgradeModeButton?.gameObject.SetActive(true);
        openBuildPanelButton?.gameObject.SetActive(true);
        buildPanel?.SetActive(false);
        demandPanel?.SetActive(false);
    }

    void Attach(Button? button, Action handler)
    {
        if (button == null) return;
        button.AddListener(handler);
        _clickHandlers[button] = handler;
    }

    // The action is read at click time: subscribers come and go after the handler is attached.
    void BindTool(Button? button, Func<Action?> action)
    {
        if (button == null) return;
        Attach(button, () =>
        {
            ResetButtonColor();
            ModifyOutline(button);
            action()?.Invoke();
        });
    }

    /// <summary>Does what a click on one of this interface's buttons does, if the button could be clicked now.</summary>
    public bool Press(Button? button)
    {
        if (button == null || !button.CanClick || !_clickHandlers.TryGetValue(button, out var handler)) return false;
        handler();
        return true;
    }

    /// <summary>True when the pointer is over an element on the interface layer.</summary>
    public static bool IsPointerOverUI()
    {
        return EventSystem.IsOverLayer(Input.mousePosition, InterfaceLayer);
    }

    const int InterfaceLayer = 5;

    public void UpdatePriceTexts()
    {
        var r = resourcesManager;
        if (r == null) return;
        SetPrice(roadPriceText, r.RoadPrice);
        SetPrice(residentialPriceText, r.ResidentialPrice);
        SetPrice(industrialPriceText, r.IndustrialPrice);
        SetPrice(commercialPriceText, r.CommercialPrice);
        SetPrice(bigResidentialPriceText, r.BigResidentialPrice);
        SetPrice(bigIndustrialPriceText, r.BigIndustrialPrice);
        SetPrice(bigCommercialPriceText, r.BigCommercialPrice);
    }

    static void SetPrice(Label? label, int price)
    {
        if (label != null) label.text = Price(price);
    }

    /// <summary>
    /// A price on a tool button: as <see cref="Money"/> up to six figures, then in millions or billions with at most
    /// one decimal, cut rather than rounded (a grown price of 2,147,483,647 would not fit the button).
    /// </summary>
    public static string Price(long amount)
    {
        if (amount < 1_000_000) return Money(amount);
        (long unit, string suffix) = amount < 1_000_000_000 ? (1_000_000L, "M") : (1_000_000_000L, "B");
        long tenths = amount / (unit / 10);
        string figure = tenths < 100 && tenths % 10 != 0
            ? (tenths / 10).ToString(CultureInfo.InvariantCulture) + "." + (tenths % 10).ToString(CultureInfo.InvariantCulture)
            : (tenths / 10).ToString(CultureInfo.InvariantCulture);
        return figure + suffix + "$";
    }

    /// <summary>An amount of money as the interface writes it: 120$.</summary>
    public static string Money(long amount) => amount.ToString(CultureInfo.InvariantCulture) + "$";

    public void ResetButtonColor()
    {
        foreach (var button in buttonList)
        {
            var outline = button.GetComponent<Outline>();
            if (outline != null) outline.enabled = false;
        }
    }

    private void ModifyOutline(Button? button)
    {
        var outline = button?.GetComponent<Outline>();
        if (outline == null) return;
        outline.effectColor = outlineColor;
        outline.enabled = true;
    }
}
