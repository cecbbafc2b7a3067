using Gridville.Engine.UI;

namespace Gridville.Game;

/// <summary>Greets a player on the very first start; its button puts it away for good.</summary>
public sealed class WelcomeCard : Component
{
    public const string SeenPreference = "welcomeSeen";

    public GameObject? card;
    public Button? dismissButton;

    public override void Start()
    {
        dismissButton?.AddListener(Dismiss);
        card?.SetActive(!PlayerPreferences.GetBool(SeenPreference, false));
    }

    public bool Showing => card != null && card.activeSelf;

    public void Dismiss()
    {
        PlayerPreferences.Set(SeenPreference, true);
        card?.SetActive(false);
    }
}
