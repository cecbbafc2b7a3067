/*
 * Measures interface objects as screen rectangles in the running city scene, and also checks the
 * names behind component fields, the advert button and the orthographic camera. Tests that need
 * the scene build their own fixture and keep it in a shared field for clean-up, while the camera
 * test makes a bare world instead. The fixture's constructor sets the window to 1280 x 800, so a
 * test must change the size after building it and then step a frame before measuring.
 */
using System.Numerics;
using Gridville.Engine;
using Gridville.Engine.UI;
using Gridville.Game;
using Gridville.Services.Platform;
using Gridville.Tests.Services;

namespace Gridville.Tests.Interface;

public sealed class LayoutTests : IDisposable
{
    /// <summary>
    /// Stays null in the camera test, and is set back to null by the advert test once that has
    /// disposed it.
    /// </summary>
    InterfaceFixture? _ui;

    public void Dispose()
    {
        _ui?.Dispose();
        // The window size is static and outlives the test, so a size set by the theory would
        // otherwise carry over into later tests.
        Screen.width = 1280;
        Screen.height = 800;
    }

    /// <summary>
    /// The order matters: the first ten entries are the row checked for overlap, and index 1 must
    /// stay the road button, whose size is compared with the reference.
    /// </summary>
    static readonly string[] Controls =
    {
        "sellBuildingsButton", "placeRoadButton", "placeResidentialButton", "placeIndustrialButton", "placeCommercialButton",
        "placeBigResidentialButton", "placeBigIndustrialButton", "placeBigCommercialButton", "escapeButton", "closeBuildPanelButton",
        "demandPanel", "TopBar", "watchAdsButton", "resetButton",
    };

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(1024, 1366)]
    public void EveryControlStaysOnScreenWithoutOverlapAndScalesWithTheWindow(int width, int height)
    {
        _ui = new InterfaceFixture();
        _ui.Click("openBuildPanelButton");
        // Measured at 1280 x 800, before the window changes, as the base for the scale check.
        var atReference = UIRect.ScreenRectOf(_ui.Find("placeRoadButton"));
        Screen.width = width;
        Screen.height = height;
        _ui.Step();
        var screen = new ScreenRect(0, 0, width, height);
        var rects = Controls.Select(n => (n, r: UIRect.ScreenRectOf(_ui.Find(n)))).ToList();
        foreach (var (n, r) in rects)
        {
            Assert.True(r.x >= 0 && r.y >= 0 && r.xMax <= width && r.yMax <= height, $"{n} at {r} leaves the {width} x {height} window");
            Assert.True(r.width > 0 && r.height > 0, n);
        }
        // The tool buttons sit side by side in one row, none over another.
        var tools = rects.Take(10).ToList();
        for (int i = 0; i + 1 < tools.Count; i++)
            for (int j = i + 1; j < tools.Count; j++)
            {
                var (a, b) = (tools[i].r, tools[j].r);
                // Two rectangles are apart when one ends before the other begins on either axis;
                // touching edges count as apart.
                bool apart = a.xMax <= b.x || b.xMax <= a.x || a.yMax <= b.y || b.yMax <= a.y;
                Assert.True(apart, $"{tools[i].n} overlaps {tools[j].n}");
            }
        // The whole layout scales by one factor, the largest that keeps the 1280 x 800 layout inside the window.
        float expectedScale = Math.Min(width / 1280f, height / 800f);
        // For 1920 x 1080 the factors are 1.5 and 1.35, so 1.35 applies; 1024 x 1366 gives 0.8 and
        // about 1.71, so 0.8 applies.
        Assert.Equal(atReference.width * expectedScale, rects[1].r.width, 2);
        Assert.Equal(atReference.height * expectedScale, rects[1].r.height, 2);
        Assert.Equal(screen.center.X, UIRect.ScreenRectOf(_ui.Find("buildPanel")).center.X, 1);
    }

    [Fact]
    public void TheScaleNoteHasALineOfItsOwnInItsRow()
    {
        _ui = new InterfaceFixture();
        _ui.City.Input.TapKey(Key.O);
        _ui.Step();
        var note = _ui.Find("scaleNote");
        var r = UIRect.ScreenRectOf(note);
        var row = UIRect.ScreenRectOf(note.transform.parent!.gameObject);
        Assert.True(r.x >= row.x && r.xMax <= row.xMax && r.y >= row.y && r.yMax <= row.yMax, $"{r} leaves {row}");
        // The longest note fits its box at the label's size (about 0.56 of it a character).
        var label = note.GetComponent<Label>()!;
        // The text has 47 characters, so the box must be at least 26.32 times the font size wide.
        Assert.True("The window is too small for 150%: shown at 100%".Length * label.fontSize * 0.56f <= r.width);
        foreach (var name in new[] { "scaleAutoButton", "scale100Button", "scale125Button", "scale150Button" })
        {
            var b = UIRect.ScreenRectOf(_ui.Find(name));
            // Only vertical distance counts: each button must lie at least 2 units above or below
            // the note, even if it is far to one side.
            Assert.True(b.y >= r.yMax + 2 || b.yMax <= r.y - 2, $"{name} {b} touches the note {r}");
        }
    }

    [Fact]
    public void EveryInterfaceObjectAComponentRefersToCarriesTheFieldsName()
    {
        _ui = new InterfaceFixture();
        var city = _ui.City.City;
        var owners = new Component[] { city.UIController, city.UpgradeController, city.ResourcesManager, _ui.UI.DemandController };
        int checkedFields = 0;
        foreach (var owner in owners)
        {
            foreach (var field in owner.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
            {
                // Type patterns don't match null, so an unset field ends up in the last case and
                // is skipped, like fields of other types.
                GameObject? go = field.GetValue(owner) switch
                {
                    Graphic g => g.gameObject,
                    Button b => b.gameObject,
                    GameObject o when o.GetComponent<UIRect>() != null => o,
                    _ => null,
                };
                if (go == null) continue;
                Assert.Equal(field.Name, go.name);
                checkedFields++;
            }
        }
        // Build interface: 2 panels, 3 buttons, 8 tools, 7 prices; upgrade panel: itself, 2 buttons, an image, 5 labels;
        // economy: 4 labels; demand: 3 bars. None left unset.
        Assert.Equal(20 + 9 + 4 + 3, checkedFields);
    }

    [Fact]
    public void TheAdvertButtonStartsARewardedAdvert()
    {
        // Reset before and after, so the test neither inherits service state from another nor
        // leaves its own behind.
        ServicesTestBase.ResetServices();
        try
        {
            _ui = new InterfaceFixture();
            Assert.Null(_ui.City.World.FindObjectOfType<RewardedAdOverlay>());
            _ui.Click("watchAdsButton");
            _ui.Step(2);
            Assert.NotNull(_ui.City.World.FindObjectOfType<RewardedAdOverlay>());
        }
        finally
        {
            // The scene is closed before the services are reset; clearing the field then keeps
            // Dispose from closing it a second time.
            _ui?.Dispose();
            _ui = null;
            ServicesTestBase.ResetServices();
        }
    }

    [Fact]
    public void OrthographicZoomFollowsTheWheelWithinItsLimitsAndThePanTurnsThirtyDegrees()
    {
        var input = new ScriptedInput();
        // Must come before the objects are created; the new world is then picked up through
        // World.Current.
        _ = new World(input);
        var go = new GameObject("Ortho");
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 3;
        var ortho = go.AddComponent<OrthoCameraMovement>();
        var world = World.Current;
        world.Step(0.1f);
        Assert.Same(cam, ortho.gameCamera);

        input.Wheel(10);
        world.Step(0.1f);
        // Ten wheel units take the size from 3 to 2, or 0.1 a unit. A further 100 would give -8
        // and stops at 0.5; -1000 would give 100.5 and stops at 5.
        Assert.Equal(2f, cam.orthographicSize, 4);
        input.Wheel(100);
        world.Step(0.1f);
        Assert.Equal(0.5f, cam.orthographicSize, 4);
        input.Wheel(-1000);
        world.Step(0.1f);
        Assert.Equal(5f, cam.orthographicSize, 4);

        // One unit of forward input for a 0.1 s frame at 5 units a second, turned 30 degrees towards +x.
        ortho.MoveCamera(new Vector2(0, 1));
        // The distance is 5 x 0.1 = 0.5, which splits into 0.25 along x and about 0.433 along z.
        Assert.Equal(0.5f * MathF.Sin(MathF.PI / 6), go.transform.position.X, 4);
        Assert.Equal(0.5f * MathF.Cos(MathF.PI / 6), go.transform.position.Z, 4);
    }
}
