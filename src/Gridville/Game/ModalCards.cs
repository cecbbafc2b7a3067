using Gridville.Engine;

namespace Gridville.Game;

/// <summary>
/// The cards that stand in front of the game (help, welcome, the advert, a notice, the reset question):
/// while one is open the game's keys are off, and Escape, or the card's own keys, close only the card on top.
/// Made before every other reader of the keys, so its Update takes the keys away before they see them.
/// </summary>
[UpdateOncePerFrame]
public sealed class ModalCards : Component
{
    /// <summary>A card: whether it is open, how to close it, and the keys that close it besides Escape.</summary>
    public sealed record Card(string Name, Func<bool> IsOpen, Action Close, params Key[] CloseKeys)
    {
        /// <summary>Game keys that still reach the game behind this card.</summary>
        public Key[] PassKeys { get; init; } = [];
    }

    /// <summary>Window keys (the developer overlay, full screen) are no game shortcuts and keep working.</summary>
    static readonly HashSet<Key> WindowKeys = new() { Key.F3, Key.F11 };

    /// <summary>Top card first.</summary>
    public List<Card> cards = new();

    // The keys kept for the card last on top, made once rather than every frame it stays open.
    Card? _keptFor;
    HashSet<Key> _kept = WindowKeys;

    /// <summary>The card on top, or null when the game has the keys.</summary>
    public Card? Top
    {
        get
        {
            foreach (var c in cards)
                if (c.IsOpen()) return c;
            return null;
        }
    }

    public override void Update()
    {
        if (Top is not { } top) return;
        if (Input.GetKeyDown(Key.Escape) || ClosedByOwnKey(top))
        {
            EngineLog.Info($"Card {top.Name} closed by key");
            top.Close();
        }
        World.Current.Input.SwallowKeys(KeptKeys(top));
    }

    static bool ClosedByOwnKey(Card card)
    {
        foreach (var key in card.CloseKeys)
            if (Input.GetKeyDown(key)) return true;
        return false;
    }

    HashSet<Key> KeptKeys(Card top)
    {
        if (!ReferenceEquals(top, _keptFor))
        {
            _keptFor = top;
            _kept = top.PassKeys.Length == 0 ? WindowKeys : WindowKeys.Concat(top.PassKeys).ToHashSet();
        }
        return _kept;
    }
}
