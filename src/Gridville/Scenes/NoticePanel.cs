using System.Text;
using Gridville.Engine;
using Gridville.Engine.UI;

namespace Gridville.Scenes;

/// <summary>
/// A card at the top of the window that tells the player about their data (a saved city that could not
/// be read, a folder that cannot be written): one message at a time, each once, until they press OK. While
/// the card it waits for is up (the welcome card, centred where the notice would cover its title) the
/// messages wait too.
/// </summary>
public sealed class NoticePanel : Component
{
    public GameObject? card;
    public Label? messageText;
    public Button? okButton;
    public GameObject? waitFor;

    /// <summary>The message on screen, or null.</summary>
    public string? Shown { get; private set; }

    public override void Start()
    {
        okButton?.AddListener(Dismiss);
        card?.SetActive(false);
    }

    public override void Update()
    {
        if (Shown != null || (waitFor != null && waitFor.activeInHierarchy) || !PlayerMessages.TryTake(out string text)) return;
        Shown = text;
        if (messageText != null) messageText.text = Wrap(text, CharactersPerLine);
        card?.SetActive(true);
    }

    public void Dismiss()
    {
        Shown = null;
        card?.SetActive(false);
    }

    const int CharactersPerLine = 58;

    /// <summary>Breaks a message into lines at spaces (the labels draw lines, they do not wrap).</summary>
    public static string Wrap(string text, int width)
    {
        var lines = new StringBuilder();
        int lineLength = 0;
        foreach (string word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (lineLength > 0 && lineLength + 1 + word.Length > width)
            {
                lines.Append('\n');
                lineLength = 0;
            }
            else if (lineLength > 0)
            {
                lines.Append(' ');
                lineLength++;
            }
            lines.Append(word);
            lineLength += word.Length;
        }
        return lines.ToString();
    }

    static readonly Color CardColor = new(0.99f, 0.95f, 0.84f, 0.98f);
    static readonly Color EdgeColor = new(0.78f, 0.5f, 0.16f);
    static readonly Color TextColor = new(0.2f, 0.16f, 0.1f);

    /// <summary>Adds the panel on a canvas of its own, above the rest of the interface.</summary>
    public static NoticePanel AddTo()
    {
        var canvas = UIBuild.Canvas("NoticeInterface", sortingOrder: 100);
        canvas.referenceResolution = new System.Numerics.Vector2(1280, 800);

        var edge = UIBuild.Image(canvas.transform, "noticePanel", EdgeColor);
        edge.cornerRadius = 16;
        edge.rectTransform.Place(UIAnchor.Top, 0, -84, 760, 150);
        var inner = UIBuild.Image(edge.transform, "NoticeCard", CardColor);
        inner.cornerRadius = 13;
        inner.rectTransform.Stretch(3, 3, 3, 3);
        inner.raycastTarget = false;

        var message = UIBuild.Label(edge.transform, "noticeText", "", 20, TextColor, TextAlign.Left);
        message.rectTransform.Stretch(22, 58, 22, 16);

        var ok = UIBuild.Button(edge.transform, "noticeOkButton", new Color(0.25f, 0.62f, 0.36f), "OK", 22, Color.white);
        ok.GetComponent<UIRect>()!.Place(UIAnchor.BottomRight, -16, 12, 110, 40);
        ok.GetComponent<Image>()!.cornerRadius = 10;

        var panel = canvas.gameObject.AddComponent<NoticePanel>();
        panel.card = edge.gameObject;
        panel.messageText = message;
        panel.okButton = ok;
        return panel;
    }
}
