using Gridville.Engine;
using Gridville.Engine.UI;

namespace Gridville.Game;

/// <summary>
/// Greys the tool buttons the wallet cannot pay for and turns their price red. They still click: the tool can
/// be picked, and the pointer then says how much is missing. A tool demand has switched off keeps its tooltip
/// to itself: the pointer's message says why it is off, above the button, and one box is enough.
/// </summary>
public sealed class ToolAffordability : Component
{
    public CityPresentation? presentation;
    public UIController? uiController;
    public Color greyedCard = new(0.68f, 0.68f, 0.68f);
    public Color shortColor = new(0.86f, 0.16f, 0.12f);

    readonly Dictionary<Button, (Color Card, Color Price)> _normal = new();

    /// <summary>Whether the button is shown as too dear now.</summary>
    public bool IsGreyed(Button button) => _greyed.Contains(button);
    readonly HashSet<Button> _greyed = new();

    public override void Update()
    {
        var ui = uiController;
        var judge = presentation?.Judge;
        if (ui == null || judge == null || presentation?.resourcesManager is not { } resources) return;
        Show(ui.placeRoadButton, ui.roadPriceText);
        Show(ui.placeResidentialButton, ui.residentialPriceText);
        Show(ui.placeIndustrialButton, ui.industrialPriceText);
        Show(ui.placeCommercialButton, ui.commercialPriceText);
        Show(ui.placeBigResidentialButton, ui.bigResidentialPriceText);
        Show(ui.placeBigIndustrialButton, ui.bigIndustrialPriceText);
        Show(ui.placeBigCommercialButton, ui.bigCommercialPriceText);

        void Show(Button? button, Label? price)
        {
            if (button == null || price == null || button.targetGraphic is not Image card) return;
            if (!_normal.TryGetValue(button, out var normal)) _normal[button] = normal = (card.color, price.color);
            if (button.GetComponent<Tooltip>() is { } tip) tip.enabled = button.interactable;
            bool tooDear = resources.Money < judge.PriceOf(button);
            if (tooDear) _greyed.Add(button); else _greyed.Remove(button);
            card.color = tooDear ? greyedCard : normal.Card;
            price.color = tooDear ? shortColor : normal.Price;
        }
    }
}
