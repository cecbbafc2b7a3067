/*
 * Checks how the pointer finds interface elements and how buttons turn presses into clicks. The
 * tests build canvases in the fresh world of the base class, then step frames, because input
 * reaches the interface only when the world steps. Pointer input comes from PressAt and ReleaseAt,
 * which take a frame each, from UITestUtil, or from an input source of the test's own. Buttons
 * made by CountingButton add their name to _clicks, so that one list shows both how many clicks
 * ran and in what order.
 */
using System.Numerics;
using Gridville.Engine.UI;
using Gridville.Testing;

namespace Gridville.Engine.Tests.UI;

public class EventSystemTests : UITestScene
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the list starts empty every time.
    /// </summary>
    readonly List<string> _clicks = new();

    /// <summary>
    /// Keeps the order of the hits, so comparing the names also checks which element lies on top.
    /// </summary>
    static string[] Names(List<UIRaycastResult> hits) => hits.Select(h => h.gameObject.name).ToArray();

    [Fact]
    public void RaycastListsElementsTopmostFirstWithTheirLayers()
    {
        // The overlay is created first but sorts above; the world-space-like marker is on its own layer.
        var overlay = UIBuild.Canvas("Overlay", sortingOrder: 2);
        var hud = UIBuild.Canvas("Hud", sortingOrder: 0);
        var panel = UIBuild.Panel(hud.transform, "Panel", Color.black);
        var button = CountingButton(panel.transform, "Button", 100, 100, 200, 100, _clicks);
        var marker = new GameObject("Marker", panel.transform) { layer = 8 };
        // Covers x 150 to 170 and y 120 to 140, so the probe at (160, 130) falls inside it, as it
        // does inside the button, the later sibling and the toast.
        marker.AddComponent<Image>().rectTransform.Place(UIAnchor.BottomLeft, 150, 120, 20, 20);
        var later = UIBuild.Image(hud.transform, "LaterSibling", Color.white);
        // Comes after Panel under the same parent, so it must be reported above Panel's whole
        // subtree, the marker included.
        later.rectTransform.Place(UIAnchor.BottomLeft, 140, 110, 40, 40);
        UIBuild.Image(overlay.transform, "Toast", Color.white).rectTransform.Place(UIAnchor.BottomLeft, 155, 125, 10, 10);
        // Would head the list if inactive objects were counted, since it stretches over its canvas
        // and follows Toast there.
        var hiddenOnTop = UIBuild.Image(overlay.transform, "Hidden", Color.white);
        hiddenOnTop.rectTransform.Stretch();
        hiddenOnTop.gameObject.SetActive(false);
        Frame();

        var hits = EventSystem.RaycastAll(new Vector2(160, 130));

        // The button's label does not catch the pointer, so it is not reported.
        Assert.Equal(new[] { "Toast", "LaterSibling", "Marker", "Button", "Panel" }, Names(hits));
        // Same order as the names: only the marker was given layer 8, and that does not change its
        // place in the list.
        Assert.Equal(new[] { 5, 5, 8, 5, 5 }, hits.Select(h => h.layer).ToArray());
        // Outside the button and the small images only the panel is left, and left of the window
        // (x = -5) not even that.
        Assert.Equal(new[] { "Panel" }, Names(EventSystem.RaycastAll(new Vector2(1000, 700))));
        Assert.Empty(EventSystem.RaycastAll(new Vector2(-5, 400)));
        _ = button;
    }

    [Fact]
    public void PointerOverAnyElementCountsWhateverItsLayer()
    {
        var canvas = UIBuild.Canvas();
        var go = new GameObject("Sign", canvas.transform) { layer = 9 };
        go.AddComponent<Image>().rectTransform.Place(UIAnchor.BottomLeft, 0, 0, 100, 100);
        // The move is only queued here; the Frame after it lets the world poll it.
        Input.MovePointer(new Vector2(50, 50));
        Frame();
        Assert.True(EventSystem.IsPointerOverGameObject());
        Assert.Equal(9, Assert.Single(EventSystem.RaycastAll(new Vector2(50, 50))).layer);

        // The sign ends at x = 100, so 150 is clear of it.
        Input.MovePointer(new Vector2(150, 50));
        Frame();
        Assert.False(EventSystem.IsPointerOverGameObject());
    }

    /// <summary>
    /// Columns: where the press lands, where the release lands, whether A is interactable, and the
    /// clicks expected.
    /// </summary>
    public static TheoryData<string, string, bool, string[]> PressReleaseCases => new()
    {
        { "A", "A", true, new[] { "A" } },
        { "AText", "A", true, new[] { "A" } },     // the label child passes the press up to its button
        { "A", "B", true, new string[0] },
        { "B", "A", true, new string[0] },
        { "A", "Empty", true, new string[0] },
        { "Empty", "A", true, new string[0] },
        { "A", "A", false, new string[0] },
    };

    [Theory]
    [MemberData(nameof(PressReleaseCases))]
    public void AButtonClicksOnlyWhenPressAndReleaseLandOnItAndItIsInteractable(string pressOn, string releaseOn, bool interactable, string[] expected)
    {
        var canvas = UIBuild.Canvas();
        var a = CountingButton(canvas.transform, "A", 0, 0, 100, 50, _clicks);
        CountingButton(canvas.transform, "B", 200, 0, 100, 50, _clicks);
        a.interactable = interactable;
        // A spans x 0 to 100 and y 0 to 50, B starts at x = 200, and (600, 600) lies on neither.
        // Window and canvas have the reference size, so canvas units equal pixels.
        var points = new Dictionary<string, Vector2>
        {
            ["A"] = new(50, 25), ["AText"] = new(10, 10), ["B"] = new(250, 25), ["Empty"] = new(600, 600),
        };
        Frame();

        PressAt(points[pressOn]);
        // A press alone must not click; the click belongs to the release.
        Assert.Empty(_clicks);
        ReleaseAt(points[releaseOn]);

        Assert.Equal(expected, _clicks);
    }

    /// <summary>
    /// Reports a press and its release within one poll, which PressAt and ReleaseAt cannot do as
    /// each steps a frame of its own.
    /// </summary>
    sealed class QuickClick : IInputSource
    {
        public Vector2 at;
        public bool clickNext;
        public void Poll(InputFrame frame)
        {
            frame.PointerPosition = at;
            // Cleared once used, so a single request cannot click again in the next frame.
            if (clickNext) { frame.Click(0); clickNext = false; }
        }
    }

    [Fact]
    public void APressAndReleaseInOneFrameClicksOnce()
    {
        var source = new QuickClick { at = new Vector2(50, 25) };
        // From here on the base class's Input property would fail its cast to ScriptedInput, so
        // this test steps with Frame alone and never calls PressAt or ReleaseAt.
        World.InputSource = source;
        var canvas = UIBuild.Canvas();
        CountingButton(canvas.transform, "A", 0, 0, 100, 50, _clicks);
        Frame();

        source.clickNext = true;
        Frame();
        // A further frame without input, which would bring out a late or repeated click.
        Frame();

        Assert.Equal(new[] { "A" }, _clicks);
    }

    [Fact]
    public void HiddenPanelsBlockNothingAndTheirButtonsDoNotClick()
    {
        var canvas = UIBuild.Canvas();
        var below = CountingButton(canvas.transform, "Below", 0, 0, 300, 300, _clicks);
        var panel = UIBuild.Panel(canvas.transform, "Panel", Color.black);
        var onPanel = CountingButton(panel.transform, "OnPanel", 0, 0, 100, 100, _clicks);
        // Taken while the button is still shown, because the same call gives null once its panel
        // is hidden.
        var centre = EventSystem.ScreenCenterOf(onPanel.gameObject)!.Value;
        Frame();

        Assert.True(UITestUtil.Click(World, onPanel.gameObject));
        Assert.Equal(new[] { "OnPanel" }, _clicks);

        panel.gameObject.SetActive(false);
        Assert.Null(EventSystem.ScreenCenterOf(onPanel.gameObject));
        Assert.False(UITestUtil.Click(World, "OnPanel"));
        // Presses the bare point (50, 50) instead of looking a button up; with the panel gone it
        // reaches Below, which spans 0 to 300 both ways.
        UITestUtil.ClickAt(World, centre);

        Assert.Equal(new[] { "Below" }, Names(EventSystem.RaycastAll(centre)));
        Assert.Equal(new[] { "OnPanel", "Below" }, _clicks);
        _ = below;
    }

    [Fact]
    public void AButtonHiddenOrMadeUninteractableBetweenPressAndReleaseDoesNotClick()
    {
        var canvas = UIBuild.Canvas();
        var a = CountingButton(canvas.transform, "A", 0, 0, 100, 100, _clicks);
        Frame();

        PressAt(new Vector2(50, 50));
        // Changed after the press has been handled, so the state at the release must decide too.
        a.interactable = false;
        ReleaseAt(new Vector2(50, 50));

        a.interactable = true;
        PressAt(new Vector2(50, 50));
        a.gameObject.SetActive(false);
        ReleaseAt(new Vector2(50, 50));

        // The last click shows that the two broken-off presses left the button usable; its single
        // entry in the list shows that neither of them clicked.
        a.gameObject.SetActive(true);
        Assert.True(UITestUtil.Click(World, "A"));
        Assert.Equal(new[] { "A" }, _clicks);
    }

    /// <summary>
    /// Each condition is put back before the next is broken, so every refusal has one cause: the
    /// button's own flag, an inactive parent, then the disabled component. Only the first TryClick
    /// may reach the listener.
    /// </summary>
    [Fact]
    public void ClickingFromCodeRespectsInteractableAndActive()
    {
        var canvas = UIBuild.Canvas();
        var panel = UIBuild.Panel(canvas.transform, "Panel", Color.black);
        var a = CountingButton(panel.transform, "A", 0, 0, 100, 100, _clicks);
        Frame();

        Assert.True(a.TryClick());
        a.interactable = false;
        Assert.False(a.TryClick());
        a.interactable = true;
        panel.gameObject.SetActive(false);
        Assert.False(a.TryClick());
        panel.gameObject.SetActive(true);
        a.enabled = false;
        Assert.False(a.TryClick());

        Assert.Equal(new[] { "A" }, _clicks);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOthersStillRun()
    {
        var canvas = UIBuild.Canvas();
        var button = UIBuild.Button(canvas.transform, "Faulty", Color.gray);
        // Added first, so "second" can be recorded only if the calls go on after the exception.
        button.AddListener(() => throw new InvalidOperationException("broken handler"));
        button.AddListener(() => _clicks.Add("second"));
        // The count is static and may already hold errors, so the test compares the difference,
        // not the total.
        int errorsBefore = EngineLog.ErrorCount;
        Frame();

        Assert.True(UITestUtil.Click(World, button.gameObject));
        Assert.Equal(new[] { "second" }, _clicks);
        Assert.Equal(errorsBefore + 1, EngineLog.ErrorCount);

        // With no listeners the click still lands and returns true, but neither the list nor the
        // error count moves.
        button.RemoveAllListeners();
        Assert.True(UITestUtil.Click(World, button.gameObject));
        Assert.Equal(new[] { "second" }, _clicks);
        Assert.Equal(errorsBefore + 1, EngineLog.ErrorCount);
    }

    [Fact]
    public void ButtonStatesFollowThePointer()
    {
        var canvas = UIBuild.Canvas();
        var a = CountingButton(canvas.transform, "A", 0, 0, 100, 100, _clicks);
        Input.MovePointer(new Vector2(500, 500));
        Frame();
        Assert.Equal(ButtonState.Normal, a.currentState);

        Input.MovePointer(new Vector2(50, 50));
        Frame();
        Assert.Equal(ButtonState.Highlighted, a.currentState);

        PressAt(new Vector2(50, 50));
        Assert.Equal(ButtonState.Pressed, a.currentState);

        // The pointer leaves without a release, and the pressed look must go even though the
        // button is still held down.
        Input.MovePointer(new Vector2(500, 500));
        Frame();
        Assert.Equal(ButtonState.Normal, a.currentState);

        a.interactable = false;
        // Read without a frame in between, so the state has to follow the flag at once.
        Assert.Equal(ButtonState.Disabled, a.currentState);
    }

    [Fact]
    public void ElementsOutsideEveryCanvasAreNeitherHitNorLocated()
    {
        // Has no canvas above it; although stretched, it is not found at the middle of the window.
        var loose = new GameObject("Loose");
        loose.AddComponent<Image>().rectTransform.Stretch();
        Frame();

        Assert.Empty(EventSystem.RaycastAll(new Vector2(640, 400)));
        Assert.Null(EventSystem.ScreenCenterOf(loose));
        // Layer 5 comes without being set, canvas or not, while a layer chosen before the Image is
        // added, like the marker's 8, is kept.
        Assert.Equal(5, loose.layer);
    }
}
