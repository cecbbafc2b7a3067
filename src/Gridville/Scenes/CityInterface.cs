/*
 * Lays the camera controls and the interface over a city whose managers, camera rig and ground
 * already stand in the CityObjects given to Build. Build calls one builder for each panel or group
 * of controls; these create their elements through small helpers such as Element, Panel and
 * MakeButton, and pass the references on, either by writing them into the controllers that city
 * holds or by returning them to Build. The order of the calls matters, because later steps read
 * what earlier ones stored. Once the buttons exist, Build settles which elements lie over which
 * and adds the tooltips.
 */
using System.Globalization;
using System.Numerics;
using Gridville.Assets;
using Gridville.Economy;
using Gridville.Engine;
using Gridville.Engine.UI;
using Gridville.Game;
using Gridville.Map;

namespace Gridville.Scenes;

/// <summary>
/// Builds the city's camera controller and its whole on-screen interface: the top bar with the money and the
/// three counts, the build and upgrade-mode buttons, the build panel with its eight tools, the demand
/// panel, the upgrade panel, the advert, Escape and reset controls, the map presentation and the
/// keyboard shortcuts. Objects that the components refer to carry the field's name, so scripts and
/// tests find them by name. Layout in reference pixels of a 1280 x 800 window; the canvas scales it.
/// </summary>
public static class CityInterface
{
    // ---- settings ------------------------------------------------------------------

    // Camera: the rig's root may go anywhere over the map; close enough to read one cell, far enough for the whole map.
    public const float CameraMinZoom = 12f;
    /// <summary>
    /// The limit for a map whose MapScale is 1. BuildCamera multiplies it by the scale, so a scale
    /// of 2 would give 160, while CameraMinZoom is used unscaled.
    /// </summary>
    public const float CameraMaxZoom = 80f;
    public const float CameraWheelStep = 3f;
    public const float CameraPinchSpeed = 0.8f;
    // A mouse sweeps farther than a finger: a 100-pixel sideways drag turns the view by about 50 degrees.
    public const float CameraMouseTurnSpeed = 1.2f;

    /// <summary>
    /// Used for the outline that MakeButton adds and also handed to UIController, so a change here
    /// reaches both.
    /// </summary>
    public static readonly Color OutlineColor = new(1f, 0.86f, 0.25f);

    internal const float TopBarHeight = 60;
    internal const float Margin = 12;
    const float ToolWidth = 110;
    const float ToolHeight = 128;
    const float PanelHeight = ToolHeight + 20;

    internal static readonly Color PanelColor = new(0.1f, 0.12f, 0.16f, 0.94f);
    internal static readonly Color CardColor = new(0.95f, 0.95f, 0.93f);
    internal static readonly Color TextDark = new(0.14f, 0.15f, 0.18f);
    internal static readonly Color TextLight = new(0.97f, 0.97f, 0.97f);
    internal static readonly Color Accent = new(0.25f, 0.62f, 0.36f);
    internal static readonly Color Danger = new(0.8f, 0.26f, 0.22f);

    /// <summary>Adds the camera controller and the interface to a built city scene.</summary>
    public static void Build(CityObjects city)
    {
        // Must run first: it stores CameraFreezer and CameraMovement in city, and the UIController
        // and the SavedCityView below copy those references once.
        BuildCamera(city);

        var canvasObject = new GameObject("Interface");
        city.Canvas = canvasObject.AddComponent<Canvas>();
        city.Canvas.referenceResolution = new Vector2(1280, 800);

        // The three returned parts are finished here but not yet driven: the reset button gets its
        // listener in BuildResetDialog, and the income label and the hint go to StatusDisplay.
        var (income, hint, reset) = BuildTopBar(city, canvasObject);
        BuildCornerButtons(city, canvasObject);
        BuildBuildPanel(city, canvasObject);
        var demandBars = BuildDemandPanel(city, canvasObject);
        BuildUpgradePanel(city, canvasObject);
        var resetConfirmPanel = BuildResetDialog(city, canvasObject, reset);
        // Comes after the reset dialog because it takes the dialog's panel, as do the steering
        // controls, the shortcuts and the undo history further down.
        ClockControls.Build(city, canvasObject, resetConfirmPanel);

        var controller = city.UIController;
        controller.cameraFreezer = city.CameraFreezer;
        controller.resourcesManager = city.ResourcesManager;
        controller.upgradeController = city.UpgradeController;
        controller.outlineColor = OutlineColor;

        // The tuple of bars is unpacked by position, residential, industrial, commercial.
        // BuildDemandPanel returns them in that order, and since all three have the type Bar, the
        // compiler would not notice a swap.
        var demand = new GameObject("DemandController").AddComponent<DemandController>();
        demand.resourcesManager = city.ResourcesManager;
        demand.gameManager = city.GameManager;
        (demand.residentialDemand, demand.industrialDemand, demand.commercialDemand) = demandBars;
        // The null-forgiving marks rest on BuildBuildPanel having filled these fields already. If
        // that call moved below this point, the lists would hold nulls without any error here.
        // Each list pairs the small and the big tool of one kind.
        demand._residentialButtons = new List<Button> { controller.placeResidentialButton!, controller.placeBigResidentialButton! };
        demand._industrialButtons = new List<Button> { controller.placeIndustrialButton!, controller.placeBigIndustrialButton! };
        demand._commercialButtons = new List<Button> { controller.placeCommercialButton!, controller.placeBigCommercialButton! };
        city.DemandController = demand;

        var presentation = new GameObject("CityPresentation").AddComponent<CityPresentation>();
        presentation.uiController = controller;
        presentation.upgradeController = city.UpgradeController;
        presentation.placementManager = city.PlacementManager;
        presentation.resourcesManager = city.ResourcesManager;
        presentation.objectDetector = city.ObjectDetector;
        presentation.inputManager = city.InputManager;
        presentation.mainCamera = city.Camera;
        city.Presentation = presentation;

        var status = canvasObject.AddComponent<StatusDisplay>();
        status.resourcesManager = city.ResourcesManager;
        status.upgradeController = city.UpgradeController;
        status.incomeText = income;
        status.upgradeModeHint = hint;
        city.Status = status;

        SteeringControls.Build(city, canvasObject, resetConfirmPanel);

        var shortcuts = canvasObject.AddComponent<KeyboardShortcuts>();
        shortcuts.uiController = controller;
        shortcuts.resetConfirmPanel = resetConfirmPanel;
        city.Shortcuts = shortcuts;

        presentation.roadManager = city.RoadManager;
        city.UpgradeController.uiController = controller;
        // The undo history comes before the pointer message, which keeps a reference to it, and
        // the shortcuts can take city.PointerMessage only once BuildPointerMessage has set it.
        var history = BuildUndo(city, canvasObject, resetConfirmPanel);
        BuildPointerMessage(city, canvasObject, presentation, history);
        shortcuts.pointerMessage = city.PointerMessage;
        // Cards and panels go over everything built after them (undo and redo), so they hide what they
        // cover and a press on them never reaches it; the cards that hold the game back go over those.
        foreach (var entry in city.Panels.panels) entry.Panel.transform.SetAsLastSibling();
        // Each of these calls moves its object to the end of its parent's children, so the last
        // call wins: the panels end up lowest, then the welcome card, then the reset veil, then
        // the pointer message. Changing the order of the calls changes what covers what.
        city.Welcome.card?.transform.SetAsLastSibling();
        resetConfirmPanel.transform.SetAsLastSibling();
        // It takes no presses and speaks only of what the pointer can reach, so it may sit over everything.
        city.PointerMessage.box?.transform.SetAsLastSibling();
        var affordability = canvasObject.AddComponent<ToolAffordability>();
        affordability.presentation = presentation;
        affordability.uiController = controller;
        // Walks the buttons that exist at this moment, so a button added to the canvas after this
        // call gets no tooltip from it.
        AddTooltips(canvasObject);

        // Added after the camera controller, so it starts once that has read its tilt; the economy, which
        // loads the city, starts before both.
        var view = canvasObject.AddComponent<SavedCityView>();
        view.cameraMovement = city.CameraMovement;
        view.placementManager = city.PlacementManager;
        // Scaled by the same factor as the zoom limit in BuildCamera, so both grow together with
        // the map.
        view.maxDistance = CityScene.CameraDistance * MapScale(city);
    }

    // ---- camera --------------------------------------------------------------------

    static void BuildCamera(CityObjects city)
    {
        var movement = city.CameraRig.AddComponent<CameraMovement>();
        movement.cam = city.Camera;
        movement.rotor = city.Rotor;
        movement.tilter = city.Tilter;
        // A mask with one bit for the ground's layer, not the layer number itself: layer 3 would
        // give 1 << 3 = 8.
        movement.terrainLayer = 1 << city.Ground.layer;
        // The point the camera circles may reach every cell, edges included.
        movement.minXpos = 0;
        // The limits are cell indices, hence the minus one: a map 30 cells wide lets the point run
        // from 0 to 29. The Y limits are taken from the map's height in the same way.
        movement.maxXpos = city.PlacementManager.width - 1;
        movement.minYpos = 0;
        movement.maxYpos = city.PlacementManager.height - 1;
        movement.minZoom = CameraMinZoom;
        movement.maxZoom = CameraMaxZoom * MapScale(city);
        // The wheel step is used twice, as this fixed speed and as a share of the distance. The
        // share is the step divided by CityScene.CameraDistance, so multiplied by that distance it
        // gives back the same step of 3, and at twice the distance it gives 6.
        movement.editorZoomSpeed = CameraWheelStep;
        // Steps grow with the distance, so the far end of a big map's zoom is a few turns of the wheel away.
        movement.zoomStepPerDistance = CameraWheelStep / CityScene.CameraDistance;
        movement.mobileZoomSpeed = CameraPinchSpeed;
        movement.editorRotSpeed = CameraMouseTurnSpeed;
        city.CameraMovement = movement;

        var freezer = city.CameraRig.AddComponent<CameraFreezer>();
        freezer.cameraMovement = movement;
        city.CameraFreezer = freezer;

        // GameManager and UpgradeController exist before the camera controls do, so their
        // references are filled in from here rather than where those two are created.
        city.GameManager.cameraMovement = movement;
        city.UpgradeController.cameraFreezer = freezer;
    }

    // A bigger map may be seen whole from proportionally farther away.
    static float MapScale(CityObjects city) => MapSizes.ViewScale(city.PlacementManager.width);

    // ---- element helpers -------------------------------------------------------------

    internal static GameObject Element(string name, GameObject parent)
    {
        // Each element gets its UIRect at once, and Rect relies on this.
        var go = new GameObject(name, parent.transform);
        go.AddComponent<UIRect>();
        return go;
    }

    /// <summary>
    /// The result is taken as present, so pass only objects made through Element or the helpers
    /// built on it. In the Place calls that follow, the numbers are x, y, width and height; x grows
    /// to the right and y upward, which is why elements hung from a right or top edge have negative
    /// offsets.
    /// </summary>
    internal static UIRect Rect(GameObject go) => go.GetComponent<UIRect>()!;

    internal static Image Panel(string name, GameObject parent, Color color, float radius = 10)
    {
        var go = Element(name, parent);
        var image = go.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
        return image;
    }

    internal static Label Text(string name, GameObject parent, string text, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var label = Element(name, parent).AddComponent<Label>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = align;
        return label;
    }

    internal static Image Icon(string name, GameObject parent, Sprite sprite)
    {
        var image = Element(name, parent).AddComponent<Image>();
        image.sprite = sprite;
        // Icons are pictures on a button or a bar: the press belongs to what they sit on.
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A button with a rounded background and an outline that is off until its tool is picked.</summary>
    internal static Button MakeButton(string name, GameObject parent, Color background, float radius = 12)
    {
        // The background image sits on the button's own object and is also its targetGraphic, so
        // the colours set below tint that image. The icon and caption are separate children that
        // callers add afterwards.
        var image = Panel(name, parent, background, radius);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        // Greyed but solid when switched off, so the map does not show through a blocked tool.
        button.colors = ButtonColors.Default with { disabledColor = new Color(0.55f, 0.55f, 0.55f, 1f) };
        var outline = image.gameObject.AddComponent<Outline>();
        outline.effectColor = OutlineColor;
        outline.effectDistance = new Vector2(5, 5);
        // The component is there from the start and only its enabled flag changes later, as Choose
        // does for the map sizes in the reset dialog.
        outline.enabled = false;
        return button;
    }

    /// <summary>A square button with an icon over a caption.</summary>
    internal static Button IconButton(string name, GameObject parent, Sprite sprite, string caption, Color background, Color captionColor, float size)
    {
        var button = MakeButton(name, parent, background, 16);
        // All measures are shares of the size, so icon and caption keep clear of each other at any
        // scale. At 116 the icon is 63.8 high and starts 11.6 below the top, ending at 75.4; the
        // caption is about 25.5 high and sits about 9.3 above the bottom, so it starts near 81.2.
        float icon = size * 0.55f;
        Rect(Icon("Icon", button.gameObject, sprite).gameObject).Place(UIAnchor.Top, 0, -size * 0.1f, icon, icon);
        Rect(Text("Caption", button.gameObject, caption, size * 0.17f, captionColor).gameObject).Place(UIAnchor.Bottom, 0, size * 0.08f, size - 8, size * 0.22f);
        return button;
    }

    // ---- top bar ---------------------------------------------------------------------

    /// <returns>The income label, the upgrade-mode hint and the reset button, which other parts of the interface drive.</returns>
    static (Label Income, GameObject Hint, Button Reset) BuildTopBar(CityObjects city, GameObject canvas)
    {
        var bar = Panel("TopBar", canvas, PanelColor, 14).gameObject;
        Rect(bar).DockTop(TopBarHeight, Margin, Margin, Margin);

        Rect(Icon("MoneyIcon", bar, Icons.Coin()).gameObject).Place(UIAnchor.Left, 12, 0, 40, 40);
        var money = Text("moneyAmountText", bar, "0", 28, TextLight, TextAlign.Left);
        Rect(money.gameObject).Place(UIAnchor.Left, 60, 0, 150, 40);
        var income = Text("incomeText", bar, "+0/s", 18, new Color(0.6f, 0.9f, 0.6f), TextAlign.Left);
        Rect(income.gameObject).Place(UIAnchor.Left, 212, 0, 80, 30);

        // Count places its pair at x and then moves x on by 130, so the order of the calls below
        // is the order on the bar: icons at 310, 440 and 570, labels 44 further right. The last
        // label ends at 614 + 70 = 684.
        float x = 310;
        Label Count(string iconName, Sprite sprite, string labelName)
        {
            Rect(Icon(iconName, bar, sprite).gameObject).Place(UIAnchor.Left, x, 0, 38, 38);
            var label = Text(labelName, bar, "0", 26, TextLight, TextAlign.Left);
            Rect(label.gameObject).Place(UIAnchor.Left, x + 44, 0, 70, 40);
            x += 130;
            return label;
        }
        var resources = city.ResourcesManager;
        // ResourcesManager receives the labels themselves. The "0" they carry is only the starting
        // text, and nothing in this class writes the amounts.
        resources.moneyAmountText = money;
        resources.residentialAmountText = Count("ResidentialIcon", Icons.Citizen(), "residentialAmountText");
        resources.industrialAmountText = Count("IndustrialIcon", Icons.Workplace(), "industrialAmountText");
        resources.commercialAmountText = Count("CommercialIcon", Icons.Money(), "commercialAmountText");

        var reset = MakeButton("resetButton", bar, new Color(0.32f, 0.35f, 0.42f), 10);
        Rect(reset.gameObject).Place(UIAnchor.Right, -10, 0, 44, 44);
        Rect(Icon("Icon", reset.gameObject, Icons.Reset()).gameObject).Stretch(6, 6, 6, 6);

        var advert = MakeButton("watchAdsButton", bar, new Color(0.45f, 0.3f, 0.7f), 10);
        // Measured from the bar's right edge, the reset button covers 10 to 54, so an offset of 64
        // leaves a gap of 10 between the two. A wider reset button needs a larger offset here.
        Rect(advert.gameObject).Place(UIAnchor.Right, -64, 0, 150, 44);
        Rect(Icon("Icon", advert.gameObject, Icons.Advert()).gameObject).Place(UIAnchor.Left, 6, 0, 34, 34);
        Rect(Text("Caption", advert.gameObject, "+" + UIController.AdRewardMoney.ToString(CultureInfo.InvariantCulture), 22, TextLight).gameObject)
            .Place(UIAnchor.Right, -8, 0, 100, 34);
        advert.AddListener(city.UIController.WatchAds);

        var hint = Panel("upgradeModeHint", canvas, new Color(0.18f, 0.45f, 0.25f, 0.9f), 12);
        // The hint is a child of the canvas, not of the bar, so the bar's height and margin are
        // counted in: 60 + 12 + 12 puts its top 84 below the canvas's top edge, 12 under the bar.
        Rect(hint.gameObject).Place(UIAnchor.Top, 0, -(TopBarHeight + Margin + 12), 420, 40);
        hint.raycastTarget = false;
        Rect(Text("Caption", hint.gameObject, "Upgrade mode: tap a building", 22, TextLight).gameObject).Stretch();
        // Starts hidden; the reference returned below goes to StatusDisplay as upgradeModeHint.
        hint.gameObject.SetActive(false);
        return (income, hint.gameObject, reset);
    }

    // ---- the two buttons of the closed build panel ----------------------------------

    static void BuildCornerButtons(CityObjects city, GameObject canvas)
    {
        // BuildUndo repeats this 116 as a plain number when it places its buttons beside these
        // two, so both must change together.
        const float size = 116;
        var open = IconButton("openBuildPanelButton", canvas, Icons.Hammer(), "Build", CardColor, TextDark, size);
        Rect(open.gameObject).Place(UIAnchor.BottomRight, -Margin, Margin, size, size);
        var upgrade = IconButton("upgradeModeButton", canvas, Icons.UpArrow(), "Upgrade", CardColor, TextDark, size);
        // From the right edge the build button covers 12 to 128. This one is shifted by 12 + 116 +
        // 12 = 140 and covers 140 to 256.
        Rect(upgrade.gameObject).Place(UIAnchor.BottomRight, -Margin - size - 12, Margin, size, size);
        // Neither button gets a listener here; the controller receives them through its fields.
        // The same holds for the tools and the close button of the build panel.
        city.UIController.openBuildPanelButton = open;
        city.UIController.upgradeModeButton = upgrade;
    }

    // ---- build panel ---------------------------------------------------------------

    static void BuildBuildPanel(CityObjects city, GameObject canvas)
    {
        var c = city.UIController;
        var panel = Panel("buildPanel", canvas, PanelColor, 16).gameObject;
        Rect(panel).DockBottom(PanelHeight, Margin, Margin, Margin);
        c.buildPanel = panel;

        // Counts the tools placed so far. Tool reads it for the position and then raises it, so
        // the calls below run from left to right and inserting one shifts those after it.
        int slot = 0;
        Button Tool(string name, Sprite sprite, string caption, string? priceName, Color tint, out Label? price)
        {
            var button = MakeButton(name, panel, CardColor, 14);
            // Each slot is 110 + 8 = 118 wide: slot 0 starts at 10 and slot 7 at 10 + 7 * 118 =
            // 836, ending at 946. BuildUndo counts on the gap between that end and the Stop
            // button, so a ninth tool would take its room.
            Rect(button.gameObject).Place(UIAnchor.Left, 10 + slot * (ToolWidth + 8), 0, ToolWidth, ToolHeight);
            slot++;
            Rect(Icon("Icon", button.gameObject, sprite).gameObject).Place(UIAnchor.Top, 0, -8, 64, 64);
            Rect(Text("Caption", button.gameObject, caption, 17, TextDark).gameObject).Place(UIAnchor.Top, 0, -74, ToolWidth - 6, 20);
            price = null;
            // The sell tool passes no name and so gets no price label, and its out value stays
            // null. For the others the label goes straight into the controller's field through the
            // out argument.
            if (priceName != null)
            {
                price = Text(priceName, button.gameObject, "0$", 20, tint);
                Rect(price.gameObject).Place(UIAnchor.Bottom, 0, 6, ToolWidth - 8, 24);
            }
            return button;
        }

        var dark = new Color(0.2f, 0.45f, 0.25f);
        c.sellBuildingsButton = Tool("sellBuildingsButton", Icons.Sell(), "Sell", null, dark, out _);
        c.placeRoadButton = Tool("placeRoadButton", Icons.Road(), "Road", "roadPriceText", dark, out c.roadPriceText);
        c.placeResidentialButton = Tool("placeResidentialButton", Icons.House(false), "House", "residentialPriceText", dark, out c.residentialPriceText);
        c.placeIndustrialButton = Tool("placeIndustrialButton", Icons.Factory(false), "Factory", "industrialPriceText", dark, out c.industrialPriceText);
        c.placeCommercialButton = Tool("placeCommercialButton", Icons.Shop(false), "Shop", "commercialPriceText", dark, out c.commercialPriceText);
        c.placeBigResidentialButton = Tool("placeBigResidentialButton", Icons.House(true), "Big house", "bigResidentialPriceText", dark, out c.bigResidentialPriceText);
        c.placeBigIndustrialButton = Tool("placeBigIndustrialButton", Icons.Factory(true), "Big factory", "bigIndustrialPriceText", dark, out c.bigIndustrialPriceText);
        c.placeBigCommercialButton = Tool("placeBigCommercialButton", Icons.Shop(true), "Big shop", "bigCommercialPriceText", dark, out c.bigCommercialPriceText);

        var escape = MakeButton("escapeButton", panel, CardColor, 14);
        // Hung from the right edge, past the close button: 10 + 110 + 8 = 128. In a panel 1256
        // wide, which is 1280 less the two margins, this button starts at 1018, 72 after the last
        // tool ends.
        Rect(escape.gameObject).Place(UIAnchor.Right, -(10 + ToolWidth + 8), 0, ToolWidth, ToolHeight);
        Rect(Icon("Icon", escape.gameObject, Icons.Cancel()).gameObject).Place(UIAnchor.Top, 0, -12, 56, 56);
        Rect(Text("Caption", escape.gameObject, "Stop tool", 17, TextDark).gameObject).Place(UIAnchor.Top, 0, -74, ToolWidth - 6, 20);
        Rect(Text("Key", escape.gameObject, "Esc", 16, new Color(0.45f, 0.45f, 0.5f)).gameObject).Place(UIAnchor.Bottom, 0, 6, ToolWidth - 8, 24);
        // Wired directly to the input manager, unlike the tools, which are left to the
        // UIController.
        escape.AddListener(city.InputManager.Escape);

        var close = MakeButton("closeBuildPanelButton", panel, Danger, 14);
        Rect(close.gameObject).Place(UIAnchor.Right, -10, 0, ToolWidth, ToolHeight);
        Rect(Icon("Icon", close.gameObject, Icons.Cross(TextLight)).gameObject).Place(UIAnchor.Top, 0, -12, 56, 56);
        Rect(Text("Caption", close.gameObject, "Close", 18, TextLight).gameObject).Place(UIAnchor.Top, 0, -78, ToolWidth - 6, 22);
        c.closeBuildPanelButton = close;

        // Hidden only after all its children are in place. The buttons inside are still found by
        // AddTooltips, because that search includes inactive objects.
        panel.SetActive(false);
    }

    // ---- demand panel --------------------------------------------------------------

    static (Bar Residential, Bar Industrial, Bar Commercial) BuildDemandPanel(CityObjects city, GameObject canvas)
    {
        var panel = Panel("demandPanel", canvas, PanelColor, 14).gameObject;
        // The build panel docks at the bottom with the same margin, so its top lies at 12 + 148 =
        // 160. The offset of 170 leaves 10 between the two panels, and both can be open together.
        Rect(panel).Place(UIAnchor.BottomRight, -Margin, Margin + PanelHeight + 10, 300, 140);
        Rect(Text("Title", panel, "Demand", 20, TextLight, TextAlign.Left).gameObject).Place(UIAnchor.TopLeft, 14, -6, 200, 26);

        // Row places its icon at y and then moves y down by 32, which gives -38, -70 and -102. The
        // last icon is 28 high and ends at -130, inside the panel's height of 140, so a fourth row
        // would need a taller panel.
        float y = -38;
        Bar Row(string iconName, Sprite sprite, string barName, Color fill)
        {
            Rect(Icon(iconName, panel, sprite).gameObject).Place(UIAnchor.TopLeft, 14, y, 28, 28);
            var bar = Element(barName, panel).AddComponent<Bar>();
            bar.fillColor = fill;
            bar.backgroundColor = new Color(0.25f, 0.27f, 0.32f, 0.95f);
            bar.cornerRadius = 6;
            bar.value = 1;
            // The bar is 18 high beside an icon of 28, so starting 5 lower centres it: 5 + 18 + 5
            // = 28.
            Rect(bar.gameObject).Place(UIAnchor.TopLeft, 52, y - 5, 232, 18);
            y -= 32;
            return bar;
        }
        // Tuple elements are evaluated from left to right, so this order decides both the rows
        // from top to bottom and the positions that Build unpacks.
        var bars = (Row("ResidentialIcon", Icons.Citizen(), "residentialDemand", Icons.ResidentialColor),
            Row("IndustrialIcon", Icons.Workplace(), "industrialDemand", Icons.IndustrialColor),
            Row("CommercialIcon", Icons.Money(), "commercialDemand", Icons.CommercialColor));
        city.UIController.demandPanel = panel;
        panel.SetActive(false);
        return bars;
    }

    // ---- upgrade panel -------------------------------------------------------------

    static void BuildUpgradePanel(CityObjects city, GameObject canvas)
    {
        var u = city.UpgradeController;
        var panel = Panel("upgradePanel", canvas, CardColor, 18).gameObject;
        Rect(panel).Place(UIAnchor.Right, -Margin - 8, 10, 320, 410);

        // The empty texts in this panel are left for UpgradeController to fill; only the labels'
        // places and styles are decided here.
        u.structureNameText = Text("structureNameText", panel, "", 30, TextDark);
        Rect(u.structureNameText.gameObject).Place(UIAnchor.Top, 0, -18, 240, 40);

        u.citizenSprite = Icons.Citizen();
        u.workplaceSprite = Icons.Workplace();
        u.moneySprite = Icons.Money();
        // Shows the money sprite to begin with. The controller holds all three sprites as well as
        // this image, so it has what it needs to change the picture.
        u.resourceImage = Icon("resourceImage", panel, u.moneySprite);
        Rect(u.resourceImage.gameObject).Place(UIAnchor.Top, 0, -66, 120, 120);

        u.resourceCountText = Text("resourceCountText", panel, "", 28, TextDark);
        Rect(u.resourceCountText.gameObject).Place(UIAnchor.Top, 0, -192, 280, 34);
        u.nextLevelText = Text("nextLevelText", panel, "", 19, new Color(0.3f, 0.34f, 0.38f));
        Rect(u.nextLevelText.gameObject).Place(UIAnchor.Top, 0, -232, 296, 50);

        var upgrade = MakeButton("upgradeButton", panel, Accent, 14);
        Rect(upgrade.gameObject).Place(UIAnchor.Bottom, 0, 24, 270, 70);
        u.upgradeButtonText = Text("upgradeButtonText", upgrade.gameObject, "", 28, TextLight);
        Rect(u.upgradeButtonText.gameObject).Stretch(8, 4, 8, 4);
        u.upgradeButton = upgrade;
        u.moneyShortText = Text("moneyShortText", panel, "Not enough money", 20, u.shortColor);
        // Fits between the next-level text and the upgrade button. In the panel's 410, this line
        // runs from 100 to 126 above the bottom, so its top is 284 below the panel's top; the text
        // above ends at 232 + 50 = 282 and the button's top is at 94 from the bottom.
        Rect(u.moneyShortText.gameObject).Place(UIAnchor.Bottom, 0, 100, 280, 26);
        u.moneyShortText.gameObject.SetActive(false);

        var close = MakeButton("closeButton", panel, Danger, 12);
        Rect(close.gameObject).Place(UIAnchor.TopRight, -10, -10, 44, 44);
        Rect(Icon("Icon", close.gameObject, Icons.Cross(TextLight)).gameObject).Stretch(4, 4, 4, 4);
        u.closeButton = close;

        u.upgradePanel = panel;
        panel.SetActive(false);
    }

    // ---- reset ---------------------------------------------------------------------

    static GameObject BuildResetDialog(CityObjects city, GameObject canvas, Button reset)
    {
        // A veil over everything: while the question stands, nothing else can be pressed.
        var veil = Panel("resetConfirmPanel", canvas, new Color(0, 0, 0, 0.55f), 0).gameObject;
        // Covers the whole canvas, and the card is a child of it, so switching the veil on or off
        // shows or hides the entire dialog.
        Rect(veil).Stretch();
        var card = Panel("ResetCard", veil, CardColor, 18).gameObject;
        Rect(card).Place(UIAnchor.Center, 0, 0, 540, 300);
        Rect(Text("Question", card, "Start a new city?", 28, TextDark).gameObject).Place(UIAnchor.Top, 0, -24, 500, 40);
        Rect(Text("Warning", card, "The city and all the money are lost.", 20, new Color(0.45f, 0.2f, 0.2f)).gameObject).Place(UIAnchor.Top, 0, -68, 500, 30);

        // The new map's size: the present one until the player picks another.
        Rect(Text("MapSizeLabel", card, "Map size", 20, TextDark, TextAlign.Left).gameObject).Place(UIAnchor.TopLeft, 30, -118, 110, 44);
        // Shared by Choose and the confirm listener below. The listener reads it when it is
        // pressed, so it sees the latest choice and not the value from building time.
        int chosen = city.PlacementManager.width;
        var sizeButtons = new List<(int Size, Button Button)>();
        void Choose(int size)
        {
            chosen = size;
            // Lights the outline of the matching button and puts out the others. A size that is
            // not among the choices lights none, yet it stays in chosen and would be passed on by
            // the confirm button.
            foreach (var (s, b) in sizeButtons) b.GetComponent<Outline>()!.enabled = s == size;
        }
        for (int i = 0; i < MapSizes.Choices.Length; i++)
        {
            // Declared inside the loop so that each button's listener captures its own size.
            // Capturing the loop counter instead would make all of them read its final value.
            int size = MapSizes.Choices[i];
            // The "mapSize" at the start of the name is what FamilyTooltip looks for, so renaming
            // these buttons changes their tooltip.
            var button = MakeButton("mapSize" + size.ToString(CultureInfo.InvariantCulture) + "Button", card, new Color(0.34f, 0.4f, 0.5f), 10);
            // The buttons start at 140, 264, 388 and so on. A third ends at 388 + 112 = 500 on a
            // card 540 wide; a fourth would run to 624, past its edge.
            Rect(button.gameObject).Place(UIAnchor.TopLeft, 140 + i * 124, -114, 112, 52);
            Rect(Text("Caption", button.gameObject, MapSizes.Describe(size), 20, TextLight).gameObject).Stretch();
            button.AddListener(() => Choose(size));
            sizeButtons.Add((size, button));
        }

        var yes = MakeButton("resetConfirmButton", card, Danger, 12);
        Rect(yes.gameObject).Place(UIAnchor.BottomLeft, 30, 24, 220, 62);
        Rect(Text("Caption", yes.gameObject, "New city", 24, TextLight).gameObject).Stretch();
        var no = MakeButton("resetCancelButton", card, Accent, 12);
        Rect(no.gameObject).Place(UIAnchor.BottomRight, -30, 24, 220, 62);
        Rect(Text("Caption", no.gameObject, "Keep playing", 24, TextLight).gameObject).Stretch();

        // Opening the dialog picks the present map's size again, so a choice made before an
        // earlier "Keep playing" does not carry over. It also lights an outline for the first
        // time, since building the buttons leaves them all off.
        reset.AddListener(() =>
        {
            Choose(city.PlacementManager.width);
            veil.SetActive(true);
        });
        no.AddListener(() => veil.SetActive(false));
        yes.AddListener(() =>
        {
            // The dialog closes before the reset begins, so the panel that other components watch
            // is already inactive when ResetGameData runs.
            veil.SetActive(false);
            city.GameManager.ResetGameData(chosen);
        });
        veil.SetActive(false);
        return veil;
    }

    // ---- undo and redo ---------------------------------------------------------------

    static UndoHistory BuildUndo(CityObjects city, GameObject canvas, GameObject resetConfirmPanel)
    {
        var history = new GameObject("UndoHistory").AddComponent<UndoHistory>();
        history.placementManager = city.PlacementManager;
        history.structureManager = city.StructureManager;
        history.roadManager = city.RoadManager;
        history.resourcesManager = city.ResourcesManager;
        history.gameManager = city.GameManager;
        history.upgradeController = city.UpgradeController;
        // The same panel the shortcuts receive, so both can tell whether the reset question is
        // open.
        history.blockingPanel = resetConfirmPanel;
        city.GameManager.undoHistory = history;
        city.UndoHistory = history;

        // Creates the button without placing it. UndoButtons is given two positions and sizes for
        // each button below, one for the closed build panel and one for the open panel.
        Button Small(string name, string caption)
        {
            var b = MakeButton(name, canvas, CardColor, 12);
            Rect(Text("Caption", b.gameObject, caption, 20, TextDark).gameObject).Stretch();
            // Greyed but solid when there is nothing to undo, like a blocked tool.
            return b;
        }
        var undo = Small("undoButton", "Undo");
        var redo = Small("redoButton", "Redo");
        undo.AddListener(() => history.Undo());
        redo.AddListener(() => history.Redo());
        var buttons = canvas.AddComponent<UndoButtons>();
        buttons.history = history;
        buttons.uiController = city.UIController;
        buttons.undoButton = undo;
        buttons.redoButton = redo;
        // Beside the upgrade and build buttons while the panel is closed; in the open panel, stacked in the gap
        // between the last tool and the Stop button, so no map cell hides behind them while building.
        var wide = new Vector2(96, 52);
        // The corner buttons end 256 from the right edge, and 12 + 2 * 116 + 24 = 268 leaves 12
        // beyond them. The 24 stands for the gap between those two buttons plus this one.
        float nextToCorner = -(Margin + 2 * 116 + 24);
        buttons.redoClosed = (new Vector2(nextToCorner, Margin), wide);
        // Left of redo: 268 + 96 + 8 = 372 from the right edge.
        buttons.undoClosed = (new Vector2(nextToCorner - wide.X - 8, Margin), wide);
        // The 28 is the space around two stacked buttons: 10 below, 8 between and 10 above. Each
        // is therefore (148 - 28) / 2 = 60 high. The width of 64 leaves 4 on either side in the
        // gap of 72.
        var tall = new Vector2(64, (PanelHeight - 28) / 2);
        // The Stop button's left edge stands this far from the window's right; the last tool ends 72 further left.
        float inPanel = -(Margin + 10 + 2 * ToolWidth + 8 + 4);
        // Undo goes on top, at 12 + 10 + 60 + 8 = 90 from the bottom, and ends at 150. Redo below
        // covers 22 to 82, and the panel itself reaches from 12 to 160.
        buttons.undoOpen = (new Vector2(inPanel, Margin + 10 + tall.Y + 8), tall);
        buttons.redoOpen = (new Vector2(inPanel, Margin + 10), tall);
        return history;
    }

    // ---- the message by the pointer --------------------------------------------------

    static void BuildPointerMessage(CityObjects city, GameObject canvas, CityPresentation presentation, UndoHistory history)
    {
        // Opaque: it often stands over a dark panel (the demand bars), whose words would show through.
        var box = Panel("pointerMessage", canvas, new Color(0.08f, 0.09f, 0.12f, 1f), 8);
        // It follows the pointer, so it must never catch it.
        box.raycastTarget = false;
        var label = Text("Text", box.gameObject, "", 19, TextLight, TextAlign.Left);
        Rect(label.gameObject).Stretch(10, 0, 10, 0);
        // Sits on the canvas and not on the box, so hiding the box, as happens a few lines below,
        // does not deactivate the object that carries this component.
        var message = canvas.AddComponent<PointerMessage>();
        message.presentation = presentation;
        message.uiController = city.UIController;
        message.undoHistory = history;
        message.box = Rect(box.gameObject);
        message.label = label;
        box.gameObject.SetActive(false);
        city.PointerMessage = message;
    }

    // ---- tooltips --------------------------------------------------------------------

    /// <summary>What every button does, with its key.</summary>
    public static readonly IReadOnlyDictionary<string, string> Tooltips = new Dictionary<string, string>
    {
        ["openBuildPanelButton"] = "Build roads and zones (B)",
        ["upgradeModeButton"] = "Upgrade mode: tap a building to buy levels (U)",
        ["undoButton"] = "Undo the last build, sale or upgrade (Ctrl+Z)",
        ["redoButton"] = "Redo what was undone (Ctrl+Y or Ctrl+Shift+Z)",
        ["sellBuildingsButton"] = "Sell: press or drag over buildings and roads (X)",
        ["placeRoadButton"] = "Road: press and drag to lay a road, one price a road (R)",
        ["placeResidentialButton"] = "House, next to a road (1)",
        ["placeIndustrialButton"] = "Factory, next to a road (2)",
        ["placeCommercialButton"] = "Shop, next to a road: earns money (3)",
        ["placeBigResidentialButton"] = "Big house, 2 x 2 cells (4)",
        ["placeBigIndustrialButton"] = "Big factory, 2 x 2 cells (5)",
        ["placeBigCommercialButton"] = "Big shop, 2 x 2 cells: earns more (6)",
        ["escapeButton"] = "Stop the tool (Esc)",
        ["closeBuildPanelButton"] = "Close the build panel (B)",
        ["upgradeButton"] = "Buy the next level",
        ["closeButton"] = "Close the card (Esc)",
        ["watchAdsButton"] = "Watch an advert for " + UIController.AdRewardMoney.ToString(CultureInfo.InvariantCulture) + " money",
        ["resetButton"] = "Start over with an empty map",
        ["resetConfirmButton"] = "Lose the city and the money, and start a new one",
        ["resetCancelButton"] = "Keep this city (Esc)",
        ["helpCloseButton"] = "Close the help (F1 or Esc)",
        ["settingsCloseButton"] = "Close the settings (O or Esc)",
        ["welcomeDismissButton"] = "Start building",
        ["volumeDownButton"] = "Quieter",
        ["volumeUpButton"] = "Louder",
        ["muteButton"] = "Sound on or off",
        ["fullScreenButton"] = "Full screen on or off (F11)",
        ["gridOverlayButton"] = "Grid lines on the map while building, on or off",
    };

    /// <summary>
    /// Buttons of a family share one text (the interface scale and map size choices, the close buttons of
    /// cards); any other button says at least its own caption, so none is left without a tooltip.
    /// </summary>
    static string? FamilyTooltip(Button button)
    {
        // Reached only for buttons whose name has no text of its own in the tables. The tests run
        // from the most specific to the caption, and the first match wins: a button captioned
        // "Music" with an unlisted name would simply say "Music".
        string name = button.gameObject.name;
        string? caption = button.GetComponentInChildren<Label>()?.text;
        if (name.StartsWith("scale", StringComparison.Ordinal)) return "Size of the interface";
        if (name.StartsWith("mapSize", StringComparison.Ordinal)) return "Map size of the new city" + (string.IsNullOrEmpty(caption) ? "" : ": " + caption);
        // The comparison is case-sensitive, so "closeButton" would not match; it has its own entry
        // in Tooltips.
        if (name.EndsWith("CloseButton", StringComparison.Ordinal)) return "Close (Esc)";
        // Null for a button without a label or with a blank one, and AddTooltips then adds
        // nothing.
        return string.IsNullOrWhiteSpace(caption) ? null : caption;
    }

    static void AddTooltips(GameObject canvas)
    {
        // ToDictionary throws on a repeated key, so a button name may stand in only one of the
        // three lists, and only once. A duplicate would stop Build here.
        var texts = Tooltips
            .Concat(ClockControls.Tips.Select(t => KeyValuePair.Create(t.Button, t.Text)))
            .Concat(SteeringControls.Tips.Select(t => KeyValuePair.Create(t.Button, t.Text)))
            .ToDictionary(p => p.Key, p => p.Value);
        // Inactive objects are included because the build, upgrade and reset panels are already
        // hidden by now, and their buttons would otherwise be missed.
        foreach (var button in canvas.GetComponentsInChildren<Button>(includeInactive: true))
        {
            string? text = texts.TryGetValue(button.gameObject.name, out var own) ? own : FamilyTooltip(button);
            // A button that already carries a Tooltip keeps it, so a builder can set its own text
            // beforehand.
            if (text != null && button.GetComponent<Tooltip>() == null) button.gameObject.AddComponent<Tooltip>().text = text;
        }
    }
}
