using System.Globalization;
using System.Numerics;
using Gridville.Economy;
using Gridville.Engine;
using Gridville.Engine.UI;
using Gridville.Game;
using Gridville.Map;

namespace Gridville.Scenes;

/// <summary>
/// The city's camera controller and its whole on-screen interface: the top bar with the money and the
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
    public const float CameraMaxZoom = 80f;
    public const float CameraWheelStep = 3f;
    public const float CameraPinchSpeed = 0.8f;
    // A mouse sweeps farther than a finger: a 100-pixel sideways drag turns the view by about 50 degrees.
    public const float CameraMouseTurnSpeed = 1.2f;

    public static readonly Color OutlineColor = new(1f, 0.86f, 0.25f);

    const float TopBarHeight = 60;
    const float Margin = 12;
    const float ToolWidth = 110;
    const float ToolHeight = 128;
    const float PanelHeight = ToolHeight + 20;

    static readonly Color PanelColor = new(0.1f, 0.12f, 0.16f, 0.94f);
    static readonly Color CardColor = new(0.95f, 0.95f, 0.93f);
    static readonly Color TextDark = new(0.14f, 0.15f, 0.18f);
    static readonly Color TextLight = new(0.97f, 0.97f, 0.97f);
    static readonly Color Accent = new(0.25f, 0.62f, 0.36f);
    static readonly Color Danger = new(0.8f, 0.26f, 0.22f);

    /// <summary>Adds the camera controller and the interface to a built city scene.</summary>
    public static CityInterfaceObjects Build(CityObjects city)
    {
        var ui = new CityInterfaceObjects { Controller = city.UIController };
        BuildCamera(city, ui);

        var canvasObject = new GameObject("Interface");
        ui.Canvas = canvasObject.AddComponent<Canvas>();
        ui.Canvas.referenceResolution = new Vector2(1280, 800);

        BuildTopBar(city, ui, canvasObject);
        BuildCornerButtons(ui, canvasObject);
        BuildBuildPanel(city, ui, canvasObject);
        BuildDemandPanel(ui, canvasObject);
        BuildUpgradePanel(city, ui, canvasObject);
        BuildResetDialog(city, ui, canvasObject);

        var controller = city.UIController;
        controller.cameraFreezer = ui.CameraFreezer;
        controller.resourcesManager = city.ResourcesManager;
        controller.upgradeController = city.UpgradeController;
        controller.outlineColor = OutlineColor;

        var demand = new GameObject("DemandController").AddComponent<DemandController>();
        demand.resourcesManager = city.ResourcesManager;
        demand.gameManager = city.GameManager;
        demand.residentialDemand = ui.ResidentialDemand;
        demand.industrialDemand = ui.IndustrialDemand;
        demand.commercialDemand = ui.CommercialDemand;
        demand._residentialButtons = new List<Button> { controller.placeResidentialButton!, controller.placeBigResidentialButton! };
        demand._industrialButtons = new List<Button> { controller.placeIndustrialButton!, controller.placeBigIndustrialButton! };
        demand._commercialButtons = new List<Button> { controller.placeCommercialButton!, controller.placeBigCommercialButton! };
        ui.DemandController = demand;

        var presentation = new GameObject("CityPresentation").AddComponent<CityPresentation>();
        presentation.uiController = controller;
        presentation.upgradeController = city.UpgradeController;
        presentation.placementManager = city.PlacementManager;
        presentation.resourcesManager = city.ResourcesManager;
        presentation.objectDetector = city.ObjectDetector;
        presentation.mainCamera = city.Camera;
        ui.Presentation = presentation;

        var helper = canvasObject.AddComponent<InterfaceHelper>();
        helper.city = city;
        helper.ui = ui;
        ui.Helper = helper;

        Current = ui;
        GameBootstrap.StatsProviders.RemoveAll(p => p == StatsProvider);
        GameBootstrap.StatsProviders.Add(StatsProvider);
        return ui;
    }

    /// <summary>The interface of the scene built last.</summary>
    public static CityInterfaceObjects? Current { get; private set; }

    // ---- camera --------------------------------------------------------------------

    static void BuildCamera(CityObjects city, CityInterfaceObjects ui)
    {
        var movement = city.CameraRig.AddComponent<CameraMovement>();
        movement.cam = city.Camera;
        movement.rotor = city.Rotor;
        movement.tilter = city.Tilter;
        movement.terrainLayer = 1 << city.Ground.layer;
        // The point the camera circles may reach every cell, edges included.
        movement.minXpos = 0;
        movement.maxXpos = city.PlacementManager.width - 1;
        movement.minYpos = 0;
        movement.maxYpos = city.PlacementManager.height - 1;
        movement.minZoom = CameraMinZoom;
        movement.maxZoom = CameraMaxZoom;
        movement.editorZoomSpeed = CameraWheelStep;
        movement.mobileZoomSpeed = CameraPinchSpeed;
        movement.editorRotSpeed = CameraMouseTurnSpeed;
        ui.CameraMovement = movement;

        var freezer = city.CameraRig.AddComponent<CameraFreezer>();
        freezer.cameraMovement = movement;
        ui.CameraFreezer = freezer;

        city.GameManager.cameraMovement = movement;
        city.UpgradeController.cameraFreezer = freezer;
    }

    // ---- element helpers -------------------------------------------------------------

    static GameObject Element(string name, GameObject parent)
    {
        var go = new GameObject(name, parent.transform);
        go.AddComponent<UIRect>();
        return go;
    }

    static UIRect Rect(GameObject go) => go.GetComponent<UIRect>()!;

    static Image Panel(string name, GameObject parent, Color color, float radius = 10)
    {
        var go = Element(name, parent);
        var image = go.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
        return image;
    }

    static Label Text(string name, GameObject parent, string text, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var label = Element(name, parent).AddComponent<Label>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = align;
        return label;
    }

    static Image Icon(string name, GameObject parent, Sprite sprite)
    {
        var image = Element(name, parent).AddComponent<Image>();
        image.sprite = sprite;
        // Icons are pictures on a button or a bar: the press belongs to what they sit on.
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A button with a rounded background and an outline that is off until its tool is picked.</summary>
    static Button MakeButton(string name, GameObject parent, Color background, float radius = 12)
    {
        var image = Panel(name, parent, background, radius);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        // Greyed but solid when switched off, so the map does not show through a blocked tool.
        button.colors = ButtonColors.Default with { disabledColor = new Color(0.55f, 0.55f, 0.55f, 1f) };
        var outline = image.gameObject.AddComponent<Outline>();
        outline.effectColor = OutlineColor;
        outline.effectDistance = new Vector2(5, 5);
        outline.enabled = false;
        return button;
    }

    /// <summary>A square button with an icon over a caption.</summary>
    static Button IconButton(string name, GameObject parent, Sprite sprite, string caption, Color background, Color captionColor, float size)
    {
        var button = MakeButton(name, parent, background, 16);
        float icon = size * 0.55f;
        Rect(Icon("Icon", button.gameObject, sprite).gameObject).Place(UIAnchor.Top, 0, -size * 0.1f, icon, icon);
        Rect(Text("Caption", button.gameObject, caption, size * 0.17f, captionColor).gameObject).Place(UIAnchor.Bottom, 0, size * 0.08f, size - 8, size * 0.22f);
        return button;
    }

    // ---- top bar ---------------------------------------------------------------------

    static void BuildTopBar(CityObjects city, CityInterfaceObjects ui, GameObject canvas)
    {
        var bar = Panel("TopBar", canvas, PanelColor, 14).gameObject;
        Rect(bar).DockTop(TopBarHeight, Margin, Margin, Margin);

        Rect(Icon("MoneyIcon", bar, Icons.Coin()).gameObject).Place(UIAnchor.Left, 12, 0, 40, 40);
        var money = Text("moneyAmountText", bar, "0", 28, TextLight, TextAlign.Left);
        Rect(money.gameObject).Place(UIAnchor.Left, 60, 0, 150, 40);
        var income = Text("incomeText", bar, "+0/s", 18, new Color(0.6f, 0.9f, 0.6f), TextAlign.Left);
        Rect(income.gameObject).Place(UIAnchor.Left, 212, 0, 80, 30);
        ui.IncomeText = income;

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
        resources.moneyAmountText = money;
        resources.residentialAmountText = Count("ResidentialIcon", Icons.Citizen(), "residentialAmountText");
        resources.industrialAmountText = Count("IndustrialIcon", Icons.Workplace(), "industrialAmountText");
        resources.commercialAmountText = Count("CommercialIcon", Icons.Money(), "commercialAmountText");

        var reset = MakeButton("resetButton", bar, new Color(0.32f, 0.35f, 0.42f), 10);
        Rect(reset.gameObject).Place(UIAnchor.Right, -10, 0, 44, 44);
        Rect(Icon("Icon", reset.gameObject, Icons.Reset()).gameObject).Stretch(6, 6, 6, 6);
        ui.ResetButton = reset;

        var advert = MakeButton("watchAdsButton", bar, new Color(0.45f, 0.3f, 0.7f), 10);
        Rect(advert.gameObject).Place(UIAnchor.Right, -64, 0, 150, 44);
        Rect(Icon("Icon", advert.gameObject, Icons.Advert()).gameObject).Place(UIAnchor.Left, 6, 0, 34, 34);
        Rect(Text("Caption", advert.gameObject, "+" + UIController.AdRewardMoney.ToString(CultureInfo.InvariantCulture), 22, TextLight).gameObject)
            .Place(UIAnchor.Right, -8, 0, 100, 34);
        advert.AddListener(city.UIController.WatchAds);
        ui.AdvertButton = advert;

        var hint = Panel("upgradeModeHint", canvas, new Color(0.18f, 0.45f, 0.25f, 0.9f), 12);
        Rect(hint.gameObject).Place(UIAnchor.Top, 0, -(TopBarHeight + Margin + 12), 420, 40);
        hint.raycastTarget = false;
        Rect(Text("Caption", hint.gameObject, "Upgrade mode: tap a building", 22, TextLight).gameObject).Stretch();
        hint.gameObject.SetActive(false);
        ui.UpgradeModeHint = hint.gameObject;
    }

    // ---- the two buttons of the closed build panel ----------------------------------

    static void BuildCornerButtons(CityInterfaceObjects ui, GameObject canvas)
    {
        const float size = 116;
        var open = IconButton("openBuildPanelButton", canvas, Icons.Hammer(), "Build", CardColor, TextDark, size);
        Rect(open.gameObject).Place(UIAnchor.BottomRight, -Margin, Margin, size, size);
        var upgrade = IconButton("upgradeModeButton", canvas, Icons.UpArrow(), "Upgrade", CardColor, TextDark, size);
        Rect(upgrade.gameObject).Place(UIAnchor.BottomRight, -Margin - size - 12, Margin, size, size);
        ui.Controller.openBuildPanelButton = open;
        ui.Controller.upgradeModeButton = upgrade;
    }

    // ---- build panel ---------------------------------------------------------------

    static void BuildBuildPanel(CityObjects city, CityInterfaceObjects ui, GameObject canvas)
    {
        var c = ui.Controller;
        var panel = Panel("buildPanel", canvas, PanelColor, 16).gameObject;
        Rect(panel).DockBottom(PanelHeight, Margin, Margin, Margin);
        c.buildPanel = panel;

        int slot = 0;
        Button Tool(string name, Sprite sprite, string caption, string? priceName, Color tint, out Label? price)
        {
            var button = MakeButton(name, panel, CardColor, 14);
            Rect(button.gameObject).Place(UIAnchor.Left, 10 + slot * (ToolWidth + 8), 0, ToolWidth, ToolHeight);
            slot++;
            Rect(Icon("Icon", button.gameObject, sprite).gameObject).Place(UIAnchor.Top, 0, -8, 64, 64);
            Rect(Text("Caption", button.gameObject, caption, 17, TextDark).gameObject).Place(UIAnchor.Top, 0, -74, ToolWidth - 6, 20);
            price = null;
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
        Rect(escape.gameObject).Place(UIAnchor.Right, -(10 + ToolWidth + 8), 0, ToolWidth, ToolHeight);
        Rect(Icon("Icon", escape.gameObject, Icons.Cancel()).gameObject).Place(UIAnchor.Top, 0, -12, 56, 56);
        Rect(Text("Caption", escape.gameObject, "Stop tool", 17, TextDark).gameObject).Place(UIAnchor.Top, 0, -74, ToolWidth - 6, 20);
        Rect(Text("Key", escape.gameObject, "Esc", 16, new Color(0.45f, 0.45f, 0.5f)).gameObject).Place(UIAnchor.Bottom, 0, 6, ToolWidth - 8, 24);
        escape.AddListener(city.InputManager.Escape);
        ui.EscapeButton = escape;

        var close = MakeButton("closeBuildPanelButton", panel, Danger, 14);
        Rect(close.gameObject).Place(UIAnchor.Right, -10, 0, ToolWidth, ToolHeight);
        Rect(Icon("Icon", close.gameObject, Icons.Cross(TextLight)).gameObject).Place(UIAnchor.Top, 0, -12, 56, 56);
        Rect(Text("Caption", close.gameObject, "Close", 18, TextLight).gameObject).Place(UIAnchor.Top, 0, -78, ToolWidth - 6, 22);
        c.closeBuildPanelButton = close;

        panel.SetActive(false);
    }

    // ---- demand panel --------------------------------------------------------------

    static void BuildDemandPanel(CityInterfaceObjects ui, GameObject canvas)
    {
        var panel = Panel("demandPanel", canvas, PanelColor, 14).gameObject;
        Rect(panel).Place(UIAnchor.BottomRight, -Margin, Margin + PanelHeight + 10, 300, 140);
        Rect(Text("Title", panel, "Demand", 20, TextLight, TextAlign.Left).gameObject).Place(UIAnchor.TopLeft, 14, -6, 200, 26);

        float y = -38;
        Bar Row(string iconName, Sprite sprite, string barName, Color fill)
        {
            Rect(Icon(iconName, panel, sprite).gameObject).Place(UIAnchor.TopLeft, 14, y, 28, 28);
            var bar = Element(barName, panel).AddComponent<Bar>();
            bar.fillColor = fill;
            bar.backgroundColor = new Color(0.25f, 0.27f, 0.32f, 0.95f);
            bar.cornerRadius = 6;
            bar.value = 1;
            Rect(bar.gameObject).Place(UIAnchor.TopLeft, 52, y - 5, 232, 18);
            y -= 32;
            return bar;
        }
        ui.ResidentialDemand = Row("ResidentialIcon", Icons.Citizen(), "residentialDemand", Icons.ResidentialColor);
        ui.IndustrialDemand = Row("IndustrialIcon", Icons.Workplace(), "industrialDemand", Icons.IndustrialColor);
        ui.CommercialDemand = Row("CommercialIcon", Icons.Money(), "commercialDemand", Icons.CommercialColor);
        ui.Controller.demandPanel = panel;
        panel.SetActive(false);
    }

    // ---- upgrade panel -------------------------------------------------------------

    static void BuildUpgradePanel(CityObjects city, CityInterfaceObjects ui, GameObject canvas)
    {
        var u = city.UpgradeController;
        var panel = Panel("upgradePanel", canvas, CardColor, 18).gameObject;
        Rect(panel).Place(UIAnchor.Right, -Margin - 8, 10, 320, 380);

        u.structureNameText = Text("structureNameText", panel, "", 30, TextDark);
        Rect(u.structureNameText.gameObject).Place(UIAnchor.Top, 0, -18, 240, 40);

        u.citizenSprite = Icons.Citizen();
        u.workplaceSprite = Icons.Workplace();
        u.moneySprite = Icons.Money();
        u.resourceImage = Icon("resourceImage", panel, u.moneySprite);
        Rect(u.resourceImage.gameObject).Place(UIAnchor.Top, 0, -66, 120, 120);

        Rect(Text("LevelCaption", panel, "Level", 24, new Color(0.4f, 0.42f, 0.46f), TextAlign.Right).gameObject).Place(UIAnchor.Top, -50, -200, 110, 36);
        u.resourceCountText = Text("resourceCountText", panel, "", 30, TextDark, TextAlign.Left);
        Rect(u.resourceCountText.gameObject).Place(UIAnchor.Top, 76, -200, 120, 36);

        var upgrade = MakeButton("upgradeButton", panel, Accent, 14);
        Rect(upgrade.gameObject).Place(UIAnchor.Bottom, 0, 24, 270, 70);
        u.upgradeButtonText = Text("upgradeButtonText", upgrade.gameObject, "", 28, TextLight);
        Rect(u.upgradeButtonText.gameObject).Stretch(8, 4, 8, 4);
        u.upgradeButton = upgrade;

        var close = MakeButton("closeButton", panel, Danger, 12);
        Rect(close.gameObject).Place(UIAnchor.TopRight, -10, -10, 44, 44);
        Rect(Icon("Icon", close.gameObject, Icons.Cross(TextLight)).gameObject).Stretch(4, 4, 4, 4);
        u.closeButton = close;

        u.upgradePanel = panel;
        panel.SetActive(false);
    }

    // ---- reset ---------------------------------------------------------------------

    static void BuildResetDialog(CityObjects city, CityInterfaceObjects ui, GameObject canvas)
    {
        // A veil over everything: while the question stands, nothing else can be pressed.
        var veil = Panel("resetConfirmPanel", canvas, new Color(0, 0, 0, 0.55f), 0).gameObject;
        Rect(veil).Stretch();
        var card = Panel("ResetCard", veil, CardColor, 18).gameObject;
        Rect(card).Place(UIAnchor.Center, 0, 0, 500, 230);
        Rect(Text("Question", card, "Start over with an empty map?", 28, TextDark).gameObject).Place(UIAnchor.Top, 0, -24, 460, 40);
        Rect(Text("Warning", card, "The city and all the money are lost.", 20, new Color(0.45f, 0.2f, 0.2f)).gameObject).Place(UIAnchor.Top, 0, -70, 460, 30);

        var yes = MakeButton("resetConfirmButton", card, Danger, 12);
        Rect(yes.gameObject).Place(UIAnchor.BottomLeft, 30, 24, 210, 62);
        Rect(Text("Caption", yes.gameObject, "Start over", 24, TextLight).gameObject).Stretch();
        var no = MakeButton("resetCancelButton", card, Accent, 12);
        Rect(no.gameObject).Place(UIAnchor.BottomRight, -30, 24, 210, 62);
        Rect(Text("Caption", no.gameObject, "Keep playing", 24, TextLight).gameObject).Stretch();

        ui.ResetButton.AddListener(() => veil.SetActive(true));
        no.AddListener(() => veil.SetActive(false));
        yes.AddListener(() =>
        {
            veil.SetActive(false);
            city.GameManager.ResetGameData();
        });
        ui.ResetConfirmPanel = veil;
        ui.ResetConfirmButton = yes;
        ui.ResetCancelButton = no;
        veil.SetActive(false);
    }

    // ---- stats ---------------------------------------------------------------------

    static void StatsProvider(IDictionary<string, object?> stats)
    {
        var city = CityScene.Current;
        if (city == null || city.UpgradeController.IsMissing() || city.PlacementManager.IsMissing()) return;
        stats["upgradeMode"] = city.UpgradeController.IsUpgradeMode;
        int levels = 0;
        foreach (var structure in city.PlacementManager.structureDictionary.Values) levels += structure.Level;
        stats["levels"] = levels;
    }
}

    /// <summary>The city interface's pictures, made of the toolkit's filled shapes in the unit square (y up).</summary>
internal static class Icons
{
    public static readonly Color ResidentialColor = Color.Bytes(226, 120, 96);
    public static readonly Color IndustrialColor = Color.Bytes(222, 178, 60);
    public static readonly Color CommercialColor = Color.Bytes(80, 150, 230);
    static readonly Color Paper = Color.Bytes(250, 248, 240);
    static readonly Color Red = Color.Bytes(214, 70, 60);

    static Color Darker(Color c, float f = 0.7f) => new(c.r * f, c.g * f, c.b * f, c.a);

    /// <summary>A stroke from a to b as a quad, with round ends.</summary>
    static Sprite Line(this Sprite s, float ax, float ay, float bx, float by, float width, Color c, bool roundEnds = true)
    {
        var d = Vector2.Normalize(new Vector2(bx - ax, by - ay));
        var n = new Vector2(-d.Y, d.X) * (width / 2);
        Vector2 a = new(ax, ay), b = new(bx, by);
        s.Triangle(a + n, b + n, b - n, c).Triangle(a + n, b - n, a - n, c);
        if (roundEnds) s.Circle(ax, ay, width / 2, c).Circle(bx, by, width / 2, c);
        return s;
    }

    /// <summary>A convex polygon as a fan of triangles.</summary>
    static Sprite Polygon(this Sprite s, Color c, params Vector2[] p)
    {
        for (int i = 1; i + 1 < p.Length; i++) s.Triangle(p[0], p[i], p[i + 1], c);
        return s;
    }

    /// <summary>Part of a ring from angle <paramref name="from"/> to <paramref name="to"/> (radians, counter-clockwise from +x).</summary>
    static Sprite Arc(this Sprite s, float cx, float cy, float r, float thickness, float from, float to, Color c, int segments = 28)
    {
        float inner = r - thickness;
        for (int i = 0; i < segments; i++)
        {
            float a0 = from + (to - from) * i / segments, a1 = from + (to - from) * (i + 1) / segments;
            Vector2 P(float radius, float a) => new(cx + radius * MathF.Cos(a), cy + radius * MathF.Sin(a));
            s.Polygon(c, P(r, a0), P(r, a1), P(inner, a1), P(inner, a0));
        }
        return s;
    }

    static Vector2 V(float x, float y) => new(x, y);

    public static Sprite Coin()
    {
        var ink = Color.Bytes(170, 120, 20);
        var s = new Sprite("Coin").Circle(0.5f, 0.5f, 0.46f, Color.Bytes(196, 146, 30)).Circle(0.5f, 0.5f, 0.38f, Color.Bytes(248, 204, 70));
        s.Line(0.5f, 0.24f, 0.5f, 0.76f, 0.07f, ink);
        var pts = new[] { V(0.62f, 0.63f), V(0.42f, 0.64f), V(0.37f, 0.56f), V(0.45f, 0.5f), V(0.58f, 0.48f), V(0.63f, 0.42f), V(0.57f, 0.36f), V(0.38f, 0.37f) };
        for (int i = 0; i + 1 < pts.Length; i++) s.Line(pts[i].X, pts[i].Y, pts[i + 1].X, pts[i + 1].Y, 0.08f, ink);
        return s;
    }

    public static Sprite Citizen() => new Sprite("Citizen")
        .Circle(0.5f, 0.72f, 0.16f, ResidentialColor)
        .RoundedRect(0.22f, 0.08f, 0.56f, 0.46f, 0.2f, ResidentialColor);

    public static Sprite Workplace() => Factory(false, "Workplace");

    public static Sprite Money() => new Sprite("Money")
        .RoundedRect(0.06f, 0.24f, 0.88f, 0.52f, 0.06f, Darker(CommercialColor, 0.8f))
        .RoundedRect(0.12f, 0.3f, 0.76f, 0.4f, 0.04f, CommercialColor)
        .Circle(0.5f, 0.5f, 0.13f, Paper)
        .Circle(0.23f, 0.5f, 0.045f, Paper)
        .Circle(0.77f, 0.5f, 0.045f, Paper);

    public static Sprite Road() => new Sprite("Road")
        .RoundedRect(0.2f, 0.04f, 0.6f, 0.92f, 0.05f, Color.Bytes(84, 88, 96))
        .Rect(0.23f, 0.04f, 0.04f, 0.92f, Color.Bytes(205, 205, 205))
        .Rect(0.73f, 0.04f, 0.04f, 0.92f, Color.Bytes(205, 205, 205))
        .Rect(0.47f, 0.1f, 0.06f, 0.18f, Paper)
        .Rect(0.47f, 0.41f, 0.06f, 0.18f, Paper)
        .Rect(0.47f, 0.72f, 0.06f, 0.18f, Paper);

    public static Sprite Sell() => new Sprite("Sell")
        .RoundedRect(0.18f, 0.68f, 0.64f, 0.1f, 0.03f, Red)
        .RoundedRect(0.4f, 0.76f, 0.2f, 0.12f, 0.03f, Red)
        .Polygon(Red, V(0.24f, 0.64f), V(0.76f, 0.64f), V(0.7f, 0.08f), V(0.3f, 0.08f))
        .Rect(0.36f, 0.18f, 0.055f, 0.38f, Paper)
        .Rect(0.4725f, 0.18f, 0.055f, 0.38f, Paper)
        .Rect(0.585f, 0.18f, 0.055f, 0.38f, Paper);

    public static Sprite House(bool big)
    {
        var dark = Darker(ResidentialColor);
        if (!big)
        {
            return new Sprite("House")
                .Polygon(ResidentialColor, V(0.16f, 0.1f), V(0.84f, 0.1f), V(0.84f, 0.54f), V(0.5f, 0.84f), V(0.16f, 0.54f))
                .Line(0.1f, 0.52f, 0.5f, 0.88f, 0.09f, dark)
                .Line(0.5f, 0.88f, 0.9f, 0.52f, 0.09f, dark)
                .Rect(0.42f, 0.1f, 0.16f, 0.26f, Paper);
        }
        var s = new Sprite("BigHouse").Rect(0.18f, 0.06f, 0.64f, 0.82f, ResidentialColor).Rect(0.14f, 0.84f, 0.72f, 0.08f, dark);
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
                s.Rect(0.26f + col * 0.18f, 0.62f - row * 0.19f, 0.12f, 0.12f, Paper);
        return s.Rect(0.43f, 0.06f, 0.14f, 0.14f, Darker(ResidentialColor, 0.5f));
    }

    public static Sprite Factory(bool big, string? name = null)
    {
        var color = IndustrialColor;
        var dark = Darker(color);
        var s = new Sprite(name ?? (big ? "BigFactory" : "Factory"));
        int teeth = big ? 3 : 2;
        float x0 = 0.1f, x1 = 0.9f, top = 0.48f;
        s.Rect(0.66f, 0.4f, 0.12f, 0.5f, dark);
        if (big) s.Rect(0.18f, 0.4f, 0.1f, 0.42f, dark);
        s.Rect(x0, 0.1f, x1 - x0, top - 0.1f, color);
        float w = (x1 - x0) / teeth;
        for (int i = 0; i < teeth; i++)
            s.Triangle(V(x0 + i * w, top - 0.01f), V(x0 + i * w, top + 0.2f), V(x0 + (i + 1) * w, top - 0.01f), color);
        for (int i = 0; i <= teeth; i++)
        {
            float x = x0 + 0.09f + i * (x1 - x0 - 0.18f) / teeth;
            s.Rect(x - 0.05f, 0.2f, 0.1f, 0.12f, Paper);
        }
        return s;
    }

    public static Sprite Shop(bool big)
    {
        var dark = Darker(CommercialColor);
        var s = new Sprite(big ? "BigShop" : "Shop");
        float x0 = big ? 0.06f : 0.18f, x1 = big ? 0.94f : 0.82f, roof = big ? 0.64f : 0.58f;
        s.Rect(x0, 0.1f, x1 - x0, roof - 0.1f, CommercialColor);
        int stripes = big ? 6 : 4;
        float w = (x1 - x0 + 0.04f) / stripes;
        for (int i = 0; i < stripes; i++)
        {
            var c = i % 2 == 0 ? Paper : dark;
            float a = x0 - 0.02f + i * w;
            s.Rect(a, roof, w, 0.16f, c).Circle(a + w / 2, roof, w / 2, c);
        }
        if (big) s.RoundedRect(0.3f, 0.84f, 0.4f, 0.12f, 0.03f, dark);
        s.Rect(x0 + 0.07f, 0.28f, (x1 - x0) * 0.38f, 0.2f, Paper);
        return s.Rect(x1 - 0.07f - (x1 - x0) * 0.26f, 0.1f, (x1 - x0) * 0.26f, 0.34f, dark);
    }

    public static Sprite Hammer() => new Sprite("Hammer")
        .Line(0.22f, 0.14f, 0.6f, 0.56f, 0.12f, Color.Bytes(160, 110, 64))
        .Line(0.44f, 0.8f, 0.8f, 0.46f, 0.22f, Color.Bytes(112, 118, 130), roundEnds: false)
        .Line(0.49f, 0.76f, 0.76f, 0.5f, 0.08f, Color.Bytes(176, 182, 194), roundEnds: false);

    public static Sprite UpArrow() => new Sprite("Upgrade")
        .Triangle(V(0.5f, 0.92f), V(0.88f, 0.5f), V(0.12f, 0.5f), Color.Bytes(70, 180, 90))
        .Rect(0.35f, 0.08f, 0.3f, 0.44f, Color.Bytes(70, 180, 90));

    public static Sprite Cross(Color color) => new Sprite("Close")
        .Line(0.25f, 0.25f, 0.75f, 0.75f, 0.14f, color)
        .Line(0.25f, 0.75f, 0.75f, 0.25f, 0.14f, color);

    public static Sprite Cancel() => new Sprite("Cancel")
        .Arc(0.5f, 0.5f, 0.42f, 0.11f, 0, MathF.Tau, Red, 36)
        .Line(0.26f, 0.74f, 0.74f, 0.26f, 0.11f, Red, roundEnds: false);

    public static Sprite Advert() => new Sprite("Advert")
        .Circle(0.5f, 0.5f, 0.44f, Color.Bytes(130, 80, 200))
        .Triangle(V(0.4f, 0.28f), V(0.4f, 0.72f), V(0.74f, 0.5f), Paper);

    public static Sprite Reset()
    {
        var c = Color.Bytes(235, 238, 245);
        return new Sprite("Reset")
            .Arc(0.5f, 0.5f, 0.36f, 0.11f, 1.35f, 1.35f + MathF.Tau - 1.2f, c)
            .Triangle(V(0.6f, 0.96f), V(0.9f, 0.64f), V(0.52f, 0.62f), c);
    }
}

/// <summary>The interface objects of one built city scene.</summary>
public sealed class CityInterfaceObjects
{
    public UIController Controller = null!;
    public Canvas Canvas = null!;
    public CameraMovement CameraMovement = null!;
    public CameraFreezer CameraFreezer = null!;
    public DemandController DemandController = null!;
    public CityPresentation Presentation = null!;
    public InterfaceHelper Helper = null!;
    public Bar ResidentialDemand = null!;
    public Bar IndustrialDemand = null!;
    public Bar CommercialDemand = null!;
    public Label IncomeText = null!;
    public GameObject UpgradeModeHint = null!;
    public Button EscapeButton = null!;
    public Button AdvertButton = null!;
    public Button ResetButton = null!;
    public GameObject ResetConfirmPanel = null!;
    public Button ResetConfirmButton = null!;
    public Button ResetCancelButton = null!;
}

/// <summary>
/// The interface's own per-frame work: the income line, the upgrade-mode hint and the keyboard shortcuts,
/// which press the same buttons a click does (B build panel, R road, X sell, 1 to 6 the zone tools, U upgrade mode).
/// </summary>
public sealed class InterfaceHelper : Component
{
    public CityObjects? city;
    public CityInterfaceObjects? ui;
    long _shownIncome;

    /// <summary>Runs after the economy has loaded the city: the view opens over the middle of what stands.</summary>
    public override void Start()
    {
        if (city == null || ui == null) return;
        var structures = city.PlacementManager.structureDictionary.Keys;
        if (structures.Count == 0) return;
        float x = 0, z = 0;
        int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;
        foreach (var p in structures)
        {
            x += p.x; z += p.z;
            minX = Math.Min(minX, p.x); maxX = Math.Max(maxX, p.x);
            minZ = Math.Min(minZ, p.z); maxZ = Math.Max(maxZ, p.z);
        }
        var m = ui.CameraMovement;
        x = Math.Clamp(x / structures.Count, m.minXpos, m.maxXpos);
        z = Math.Clamp(z / structures.Count, m.minYpos, m.maxYpos);
        m.transform.position = new Vector3(x, 0, z);
        // Close enough that the city fills most of the view, never farther than a new map opens.
        float extent = Math.Max(maxX - minX, maxZ - minZ) + 2;
        float distance = Math.Clamp(extent * SavedCityViewFactor + 4f, SavedCityMinDistance, CityScene.CameraDistance);
        if (m.cam != null) m.cam.transform.localPosition = new Vector3(0, 0, -distance);
    }

    /// <summary>Camera distance per cell of the saved city's extent.</summary>
    public const float SavedCityViewFactor = 0.75f;
    public const float SavedCityMinDistance = 16f;

    public override void Update()
    {
        if (city == null || ui == null) return;
        long income = city.ResourcesManager.TotalIncomeInSec;
        if (income != _shownIncome)
        {
            ui.IncomeText.text = "+" + income.ToString(CultureInfo.InvariantCulture) + "/s";
            _shownIncome = income;
        }
        var upgrade = city.UpgradeController;
        ui.UpgradeModeHint.SetActive(upgrade.IsUpgradeMode && upgrade.SelectedStructure == null);
        if (!ui.ResetConfirmPanel.activeSelf) Shortcuts();
        // Escape answers the reset question with "keep playing".
        else if (Input.GetKeyDown(Key.Escape)) ui.ResetConfirmPanel.SetActive(false);
    }

    void Shortcuts()
    {
        var c = ui!.Controller;
        if (Input.GetKeyDown(Key.B))
        {
            if (!c.Press(c.openBuildPanelButton)) c.Press(c.closeBuildPanelButton);
        }
        if (Input.GetKeyDown(Key.U)) c.Press(c.upgradeModeButton);
        Tool(Key.R, c.placeRoadButton);
        Tool(Key.X, c.sellBuildingsButton);
        Tool(Key.Alpha1, c.placeResidentialButton);
        Tool(Key.Alpha2, c.placeIndustrialButton);
        Tool(Key.Alpha3, c.placeCommercialButton);
        Tool(Key.Alpha4, c.placeBigResidentialButton);
        Tool(Key.Alpha5, c.placeBigIndustrialButton);
        Tool(Key.Alpha6, c.placeBigCommercialButton);
    }

    /// <summary>A tool key opens the build panel first when it is closed.</summary>
    void Tool(Key key, Button? button)
    {
        if (!Input.GetKeyDown(key) || button == null) return;
        var c = ui!.Controller;
        if (!c.IsBuildPanelOpen) c.Press(c.openBuildPanelButton);
        c.Press(button);
    }
}
