/*
 * Checks how anchors, canvas scale and window size combine into rectangles on screen. Elements are
 * placed in reference units, for a window of 1280 by 800, and the tests compare the pixels they
 * come out at. Apart from the hit test, no frame is stepped: sizes change after the elements are
 * built, so scale and rectangles must be right whenever they are read. The base class puts the
 * window size back after each case.
 */
using System.Numerics;
using Gridville.Engine.UI;
using Gridville.Testing;

namespace Gridville.Engine.Tests.UI;

public class LayoutTests : UITestScene
{
    /// <summary>
    /// Compares to three decimals, since scaled positions are floats and may miss the exact value
    /// slightly.
    /// </summary>
    static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
        Assert.Equal(expected.width, actual.width, 3);
        Assert.Equal(expected.height, actual.height, 3);
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 800: 1920 by 800 gives min(1.5, 1) =
    /// 1, and 800 by 1280 gives min(0.625, 1.6) = 0.625.
    /// </summary>
    public static TheoryData<int, int, float> ShrinkScales => new()
    {
        { 1280, 800, 1f },
        { 2560, 1600, 2f },
        { 1920, 800, 1f },      // wide: height limits
        { 800, 1280, 0.625f },  // tall: width limits
    };

    [Theory]
    [MemberData(nameof(ShrinkScales))]
    public void CornerPlacementAndStretchFollowTheWindow(int width, int height, float scale)
    {
        var canvas = UIBuild.Canvas();
        var corner = UIBuild.Element(canvas.transform, "Corner").Place(UIAnchor.TopRight, -16, -16, 64, 64);
        var fill = UIBuild.Element(canvas.transform, "Fill").Stretch(10, 20, 30, 40);
        var bar = UIBuild.Element(canvas.transform, "Toolbar").DockBottom(120, left: 8, right: 8);
        var tool = UIBuild.Element(bar.transform, "Tool").Place(UIAnchor.Left, 16, 0, 96, 96);
        SetWindow(width, height);

        Assert.Equal(scale, canvas.scaleFactor, 4);
        float s = scale;
        // Inset 16 plus size 64 puts the near corner 80 units from the right and top edges: at
        // scale 2 in a 2560 by 1600 window, (2400, 1440).
        AssertRect(new(width - 80 * s, height - 80 * s, 64 * s, 64 * s), corner.screenRect);
        // Stretch takes left, bottom, right, top, so the width loses 10 + 30 and the height 20 +
        // 40.
        AssertRect(new(10 * s, 20 * s, width - 40 * s, height - 60 * s), fill.screenRect);
        AssertRect(new(8 * s, 0, width - 16 * s, 120 * s), bar.screenRect);
        // Placed within the bar, not the window: x is 8 + 16 = 24, and the middle anchor leaves
        // (120 - 96) / 2 = 12 below.
        AssertRect(new(24 * s, 12 * s, 96 * s, 96 * s), tool.screenRect);
    }

    /// <summary>
    /// At 1920 by 800 the width ratio is 1.5 and the height ratio 1. Shrink takes the smaller,
    /// Expand the larger; matching goes from width (0) to height (1), and halfway gives the
    /// geometric mean, the square root of 1.5, not 1.25.
    /// </summary>
    [Theory]
    [InlineData(ScreenMatchMode.Shrink, 0f, 1f)]
    [InlineData(ScreenMatchMode.Expand, 0f, 1.5f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0f, 1.5f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 1f, 1f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.2247449f)]
    public void MatchModesPickTheScaleOfAWideWindow(ScreenMatchMode mode, float match, float expected)
    {
        var canvas = UIBuild.Canvas();
        canvas.screenMatchMode = mode;
        canvas.matchWidthOrHeight = match;
        SetWindow(1920, 800);
        Assert.Equal(expected, canvas.scaleFactor, 4);

        // In this mode the window no longer counts, only the constant factor.
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.constantScaleFactor = 1.25f;
        Assert.Equal(1.25f, canvas.scaleFactor, 4);
    }

    [Fact]
    public void HitsAndClickPointsUseTheCurrentWindowSize()
    {
        var canvas = UIBuild.Canvas();
        var button = UIBuild.Button(canvas.transform, "Close", Color.gray);
        button.GetComponent<UIRect>()!.Place(UIAnchor.TopRight, -10, -10, 40, 40);
        Frame();
        // Inset 10 plus half of 40 is 30 from the right and top edges; at scale 2 that is 60
        // pixels, hence (2500, 1540).
        Assert.Equal(new Vector2(1250, 770), EventSystem.ScreenCenterOf(button.gameObject));

        SetWindow(2560, 1600);
        Assert.Equal(new Vector2(2500, 1540), EventSystem.ScreenCenterOf(button.gameObject));
        // The old centre must now miss, with no frame stepped since the resize.
        Assert.Empty(EventSystem.RaycastAll(new Vector2(1250, 770)));
        Assert.Equal("Close", Assert.Single(EventSystem.RaycastAll(new Vector2(2500, 1540))).gameObject.name);
        int clicks = 0;
        button.AddListener(() => clicks++);
        Assert.True(UITestUtil.Click(World, "Close"));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ObjectsWithoutARectTakeTheirParentsRect()
    {
        var canvas = UIBuild.Canvas();
        var panel = UIBuild.Element(canvas.transform, "Panel").Place(UIAnchor.BottomLeft, 100, 50, 200, 100);
        // A plain object without a UIRect between two that have one; Inner's insets of 10 must
        // count from Panel's edges, giving 200 - 20 by 100 - 20.
        var group = new GameObject("Group", panel.transform);
        var inner = UIBuild.Element(group.transform, "Inner").Stretch(10, 10, 10, 10);

        AssertRect(new(100, 50, 200, 100), UIRect.ScreenRectOf(group));
        AssertRect(new(110, 60, 180, 80), inner.screenRect);
        AssertRect(new(0, 0, 1280, 800), UIRect.ScreenRectOf(canvas.gameObject));
    }

    /// <summary>
    /// Zero means no preference and gives the fitting scale. Any other value is capped by it: at
    /// 2560 by 1600, which fits 2, a wish of 1.25 holds, but at 960 by 600, which fits 0.75, a wish
    /// of 1 gives 0.75.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, 0f, 1f)]
    [InlineData(1280, 800, 1.5f, 1f)]     // a chosen scale never pushes the layout off the window
    [InlineData(2560, 1600, 0f, 2f)]
    [InlineData(2560, 1600, 1.25f, 1.25f)]
    [InlineData(2560, 1600, 1f, 1f)]
    [InlineData(960, 600, 1f, 0.75f)]
    public void APreferredInterfaceScaleHoldsWhileTheLayoutFits(int width, int height, float preferred, float scale)
    {
        var canvas = UIBuild.Canvas();
        var fixedCanvas = UIBuild.Canvas("Fixed");
        fixedCanvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        SetWindow(width, height);
        try
        {
            // Static, so it reaches all canvases that scale with the window; it is reset even when
            // an assertion fails, or later tests would lay out at this scale.
            Canvas.PreferredScale = preferred;
            Assert.Equal(scale, canvas.scaleFactor, 4);
            Assert.Equal(1f, fixedCanvas.scaleFactor);
        }
        finally { Canvas.PreferredScale = 0; }
    }
}
