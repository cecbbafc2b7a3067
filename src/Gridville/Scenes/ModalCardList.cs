using Gridville.Engine;
using Gridville.Game;
using Gridville.Services;

namespace Gridville.Scenes;

/// <summary>The city's cards that take the keys while open, top card first (the order they are drawn in, reversed).</summary>
public static class ModalCardList
{
    public static void Fill(CityObjects city)
    {
        var cards = city.ModalCards.cards;
        cards.Clear();

        // Before the countdown ends Escape gives the advert up, like its X; after it, Collect is the only way
        // out, so Escape collects and the reward is never thrown away by mistake.
        cards.Add(new ModalCards.Card("advert", () => AdsManager.Manager?.Showing != null, () =>
        {
            var advert = AdsManager.Manager?.Showing;
            if (advert == null) return;
            if (advert.CanCollect) advert.Collect();
            else advert.Close();
        })
        {
            // Its countdown runs on game time: a player who paused before opening it resumes from here.
            PassKeys = [Key.Space, Key.F5, Key.F6, Key.F7],
        });

        var notice = city.NoticePanel;
        cards.Add(new ModalCards.Card("notice", () => notice.Shown != null, notice.Dismiss, Key.Enter));

        var welcome = city.Welcome;
        cards.Add(new ModalCards.Card("welcome", () => welcome.Showing, welcome.Dismiss, Key.Enter));

        var panels = city.Panels;
        var help = panels.panels.First(p => p.Key == Key.F1);
        cards.Add(new ModalCards.Card("help", () => help.Panel.activeInHierarchy, () => panels.Toggle(help.Panel), Key.F1));

        // Escape answers the reset question with "keep playing"; Enter never starts a new city.
        var reset = city.Shortcuts.resetConfirmPanel;
        if (reset != null) cards.Add(new ModalCards.Card("reset", () => reset.activeInHierarchy, () => reset.SetActive(false)));
    }
}
