using System.Globalization;
using Gridville.Engine;
using Gridville.Engine.UI;

namespace Gridville.Services.Platform;

/// <summary>
/// The SDK's full-window rewarded advert: a countdown, a close button that gives up the reward,
/// and at the end a "Collect" button. Counts game time, so scripted runs replay exactly.
/// It sits on its own canvas above the game's interface and swallows every click behind it.
/// </summary>
public sealed class RewardedAdOverlay : Component
{
    public const string ObjectName = "Rewarded Advert";
    public const string CloseButtonName = "AdCloseButton";
    public const string CollectButtonName = "AdCollectButton";
    public const int SortingOrder = 10000;

    MediationManager? _manager;
    float _duration;
    float _remaining;
    bool _autoComplete;
    bool _closed;

    Label? _countdown;
    Bar? _progress;
    Button? _closeButton;
    Button? _collectButton;
    int _shownSeconds = -1;
    bool _shownPaused;

    public float SecondsRemaining => Math.Max(0f, _remaining);
    public bool CanCollect => !_closed && _remaining <= 0f;
    public Button? CloseButton => _closeButton;
    public Button? CollectButton => _collectButton;

    internal static RewardedAdOverlay Open(MediationManager manager, float seconds, bool autoComplete)
    {
        RewardedAdOverlay? overlay = null;
        World.Current.Construct(() =>
        {
            var canvas = UIBuild.Canvas(ObjectName, SortingOrder);
            overlay = canvas.gameObject.AddComponent<RewardedAdOverlay>();
            overlay._manager = manager;
            overlay._duration = Math.Max(0f, seconds);
            overlay._remaining = overlay._duration;
            overlay._autoComplete = autoComplete;
            overlay.BuildLayout(canvas.transform);
        });
        overlay!.Refresh();
        return overlay;
    }

    void BuildLayout(Transform root)
    {
        // The backdrop covers the window, so nothing behind the advert can be pressed.
        var backdrop = UIBuild.Panel(root, "AdBackdrop", new Color(0.02f, 0.03f, 0.06f, 0.88f));

        var card = UIBuild.Image(backdrop.transform, "AdCard", Color.Bytes(36, 92, 160), null);
        card.cornerRadius = 18;
        card.rectTransform.Place(UIAnchor.Center, 0, 0, 620, 380);

        var banner = UIBuild.Image(card.transform, "AdBanner", Color.Bytes(250, 196, 60), null);
        banner.cornerRadius = 12;
        banner.rectTransform.DockTop(84, 20, 72, 20);
        UIBuild.Label(banner.transform, "AdHeadline", "Ridgeway Bricks", 38, Color.Bytes(40, 30, 20)).rectTransform.Stretch();

        UIBuild.Label(card.transform, "AdTagline", "Strong walls for growing towns.\nNow in every colour you like.", 24, Color.white)
            .rectTransform.Place(UIAnchor.Center, 0, 50, 560, 70);

        // A little wall of the advertised bricks, two staggered courses.
        var wall = UIBuild.Element(card.transform, "AdWall");
        wall.Place(UIAnchor.Center, 0, -28, 330, 44);
        for (int row = 0; row < 2; row++)
        {
            int count = row == 0 ? 6 : 5;
            for (int i = 0; i < count; i++)
            {
                var brick = UIBuild.Image(wall.transform, "AdBrick", row == 0 ? Color.Bytes(196, 84, 60) : Color.Bytes(214, 104, 72), null);
                brick.cornerRadius = 3;
                brick.raycastTarget = false;
                float x = (i - (count - 1) / 2f) * 54f;
                brick.rectTransform.Place(UIAnchor.Center, x, row == 0 ? -11 : 11, 50, 20);
            }
        }

        // On the card itself, in the corner beside Collect: above the card it lay over the "Paused" sign.
        UIBuild.Label(card.transform, "AdTag", "Advertisement", 16, new Color(1f, 1f, 1f, 0.6f), TextAlign.Left)
            .rectTransform.Place(UIAnchor.BottomLeft, 20, 18, 160, 22);

        _countdown = UIBuild.Label(card.transform, "AdCountdown", "", 24, Color.Bytes(220, 230, 245));
        _countdown.rectTransform.Place(UIAnchor.Bottom, 0, 92, 560, 32);

        _progress = UIBuild.Bar(card.transform, "AdProgress", 0f, Color.Bytes(250, 196, 60), new Color(0f, 0f, 0f, 0.35f));
        _progress.cornerRadius = 5;
        _progress.rectTransform.Place(UIAnchor.Bottom, 0, 72, 560, 10);

        _collectButton = UIBuild.Button(card.transform, CollectButtonName, Color.Bytes(92, 196, 96), "Collect", 26, Color.Bytes(16, 40, 18));
        _collectButton.GetComponent<Image>()!.cornerRadius = 10;
        _collectButton.GetComponent<UIRect>()!.Place(UIAnchor.Bottom, 0, 14, 200, 48);
        _collectButton.AddListener(Collect);
        _collectButton.gameObject.SetActive(false);

        _closeButton = UIBuild.Button(card.transform, CloseButtonName, Color.Bytes(230, 232, 236), "X", 24, Color.Bytes(30, 30, 30));
        _closeButton.GetComponent<Image>()!.cornerRadius = 18;
        _closeButton.GetComponent<UIRect>()!.Place(UIAnchor.TopRight, -16, -16, 40, 40);
        _closeButton.AddListener(Close);
    }

    public override void Update()
    {
        if (_closed) return;
        if (_remaining > 0f)
        {
            // Game time: a paused game holds the countdown, and the card says so.
            _remaining = Math.Max(0f, _remaining - Time.deltaTime);
            Refresh();
            if (_remaining > 0f) return;
        }
        if (_autoComplete) Collect();
    }

    void Refresh()
    {
        bool done = _remaining <= 0f;
        // The text changes once a second; the bar below moves every frame.
        int seconds = done ? 0 : (int)Math.Ceiling(_remaining);
        bool paused = !done && World.HasCurrent && World.Current.Paused;
        if (_countdown != null && (seconds != _shownSeconds || paused != _shownPaused))
        {
            _shownSeconds = seconds;
            _shownPaused = paused;
            _countdown.text = done
                ? "Reward earned!"
                : paused
                    ? string.Create(CultureInfo.InvariantCulture, $"Game paused: reward in {seconds} s when it runs")
                    : string.Create(CultureInfo.InvariantCulture, $"Reward in {seconds} s");
        }
        if (_progress != null) _progress.value = _duration > 0f ? 1f - _remaining / _duration : 1f;
        if (done && _collectButton != null && !_collectButton.gameObject.activeSelf)
        {
            _collectButton.gameObject.SetActive(true);
            // Watched to the end: the way out is Collect, so the reward cannot be thrown away by mistake.
            _closeButton?.gameObject.SetActive(false);
        }
    }

    /// <summary>Close before the end: no reward, no event.</summary>
    public void Close() => Finish(false, destroying: false);

    /// <summary>Take the reward once the countdown is over; ignored before.</summary>
    public void Collect()
    {
        if (CanCollect) Finish(true, destroying: false);
    }

    void Finish(bool watchedToEnd, bool destroying)
    {
        if (_closed) return;
        _closed = true;
        var manager = _manager;
        _manager = null;
        if (!destroying) Destroy(gameObject);
        manager?.OverlayClosed(this, watchedToEnd);
    }

    public override void OnDestroy()
    {
        // Torn down with its scene: the advert was not watched through.
        if (!_closed) Finish(false, destroying: true);
    }
}
