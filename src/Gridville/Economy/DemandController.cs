using Gridville.Engine;
using Gridville.Engine.UI;
using Gridville.Game;

namespace Gridville.Economy;

/// <summary>
/// Keeps the three zone kinds in step: a kind's bar is full while it is the least built and empties as it
/// gets ahead; three or more structures ahead of the least built kind, its build buttons are switched off.
/// </summary>
public sealed class DemandController : Component
{
    public ResourcesManager? resourcesManager;
    public GameManager? gameManager;
    public Bar? residentialDemand;
    public Bar? industrialDemand;
    public Bar? commercialDemand;
    public List<Button> _residentialButtons = new();
    public List<Button> _industrialButtons = new();
    public List<Button> _commercialButtons = new();

    public override void Update()
    {
        if (resourcesManager == null) return;
        int r = Math.Max(resourcesManager.ResidentialCount, 1);
        int i = Math.Max(resourcesManager.IndustrialCount, 1);
        int c = Math.Max(resourcesManager.CommercialCount, 1);
        int m = Math.Min(r, Math.Min(i, c));
        ApplyDemand(residentialDemand, _residentialButtons, r - m);
        ApplyDemand(industrialDemand, _industrialButtons, i - m);
        ApplyDemand(commercialDemand, _commercialButtons, c - m);
    }

    /// <summary>The bar value for a kind that many structures ahead of the least built one.</summary>
    public static float DemandFor(int lead) => lead switch
    {
        <= 0 => 1.0f,
        1 => 0.7f,
        2 => 0.4f,
        _ => 0.0f,
    };

    void ApplyDemand(Bar? bar, List<Button> buttons, int lead)
    {
        if (bar != null) bar.value = DemandFor(lead);
        if (buttons.Count == 0) return;
        bool on = lead <= 2;
        if (buttons[0].interactable == on) return;
        if (!on) gameManager?.HandleEscape();
        foreach (var b in buttons) b.interactable = on;
    }
}
