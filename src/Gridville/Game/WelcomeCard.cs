using Gridville.Engine.UI;

namespace Gridville.Game;

/// <summary>Greets a player on the very first start; its button puts it away for good.</summary>
public sealed class WelcomeCard : Component
{
    public const string SeenPreference = "welcomeSeen";

    public GameObject? card;
    public Button? dismissButton;

    // Decided at creation, not before the first frame: a card that stood for one frame caught the first press
    // of a returning player (a script's first click) and then vanished.
    public override void Awake()
    {
        card?.SetActive(!PlayerPreferences.GetBool(SeenPreference, false));
    }

    public override void Start()
    {
        dismissButton?.AddListener(Dismiss);
    }

    public bool Showing => card != null && card.activeSelf;

    public void Dismiss()
    {
        PlayerPreferences.Set(SeenPreference, true);
        card?.SetActive(false);
    }
}
