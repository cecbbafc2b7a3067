/*
 * Checks the list of draw commands collected from a UI scene: which elements appear, in what
 * order, and with what pixels and colours. Tests build elements with UIBuild, run a Frame where
 * layout or input needs it, then collect and inspect the commands. Expected rectangles are in
 * window pixels, so they depend on the canvas scale at the chosen window size.
 */
using System.Numerics;
using Gridville.Engine.UI;

namespace Gridville.Engine.Tests.UI;

public class DrawListTests : UITestScene
{
    /// <summary>
    /// Collects anew on each call, so a property changed between two calls shows in the second
    /// without another Frame.
    /// </summary>
    UIDrawList Draw() => UIRenderer.Collect(World);

    static string Describe(UIDrawCommand c) => c.kind + ":" + c.source.name;

    [Fact]
    public void OutlineAppearsAroundItsElementOnlyWhileEnabled()
    {
        var canvas = UIBuild.Canvas();
        // This window doubles canvas units, as the expected numbers below show: an outline
        // distance of 3 becomes 6 pixels.
        SetWindow(2560, 1600);
        var button = UIBuild.Button(canvas.transform, "Road", Color.gray, "Road");
        button.GetComponent<UIRect>()!.Place(UIAnchor.BottomLeft, 100, 100, 80, 80);
        var next = UIBuild.Image(canvas.transform, "Next", Color.white);
        var outline = UIBuild.Outline(button.gameObject, Color.yellow, distance: 3);
        Frame();

        Assert.DoesNotContain(Draw().commands, c => c.kind == UIDrawKind.Outline);

        outline.enabled = true;
        var cmds = Draw().commands;
        // The outline comes after the button's own text but before the next sibling, so it covers
        // its element and can itself be covered by what follows.
        Assert.Equal(new[] { "Rect:Road", "Text:RoadText", "Outline:Road", "Rect:Next" }, cmds.Select(Describe).ToArray());
        var frame = cmds[2];
        Assert.Equal(Color.yellow, frame.color);
        Assert.Equal(6f, frame.thickness);
        // The button's 100, 100, 80, 80 becomes 200, 200, 160, 160 in pixels. The outline grows it
        // by 6 on each side, giving an origin of 194 and a size of 172.
        Assert.Equal(new ScreenRect(194, 194, 172, 172), frame.rect);

        outline.enabled = false;
        Assert.DoesNotContain(Draw().commands, c => c.kind == UIDrawKind.Outline);
        _ = next;
    }

    [Fact]
    public void HiddenObjectsAndEmptyTextsDrawNothingAndCanvasesDrawInSortingOrder()
    {
        // Top is made first but sorts higher, so creation order alone would give the wrong result.
        var top = UIBuild.Canvas("Top", sortingOrder: 5);
        var bottom = UIBuild.Canvas("Bottom", sortingOrder: -1);
        UIBuild.Image(top.transform, "Popup", Color.white);
        var panel = UIBuild.Panel(bottom.transform, "Panel", Color.black);
        UIBuild.Label(panel.transform, "Money", "100$", fontSize: 24);
        UIBuild.Label(panel.transform, "Blank", "");
        var hidden = UIBuild.Panel(bottom.transform, "HiddenPanel", Color.black);
        UIBuild.Image(hidden.transform, "HiddenChild", Color.white);
        hidden.gameObject.SetActive(false);
        // Margins wider than the window leave no area: nothing drawn, nothing hit.
        UIBuild.Image(bottom.transform, "Squeezed", Color.white).rectTransform.Stretch(700, 0, 700, 0);
        // Half scale: the window is 1280 canvas units wide, less than the two 700 margins
        // together, and the font size of 24 comes out as 12.
        SetWindow(640, 400);
        Frame();

        var cmds = Draw().commands;
        Assert.Equal(new[] { "Rect:Panel", "Text:Money", "Rect:Popup" }, cmds.Select(Describe).ToArray());
        Assert.Equal(12f, cmds[1].fontSize);
        Assert.Equal("100$", cmds[1].text);
        Assert.DoesNotContain(EventSystem.RaycastAll(new Vector2(320, 200)), h => h.gameObject.name == "Squeezed");
    }

    [Fact]
    public void ButtonStatesAndDisabledDimmingAreResolvedInTheColours()
    {
        var canvas = UIBuild.Canvas();
        var button = UIBuild.Button(canvas.transform, "Shop", new Color(0.5f, 0.5f, 0.5f), "Shop", textColor: Color.black);
        var icon = UIBuild.Image(button.transform, "Icon", Color.white, new Sprite("coin").Circle(0.5f, 0.5f, 0.4f, Color.yellow));
        icon.rectTransform.Place(UIAnchor.Left, 0, 0, 40, 20);
        // Away from the button, which covers 590 to 690 across and 350 to 450 down, so the first
        // colour read is the plain one.
        Input.MovePointer(new Vector2(1000, 700));
        Frame();

        Color ColourOf(string name) => Draw().commands.First(c => c.source.name == name).color;
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), ColourOf("Shop"));

        Input.MovePointer(new Vector2(640, 400));
        // The hover state is read after a Frame, which lets the UI take in the pointer's new
        // position.
        Frame();
        Assert.True(ColourOf("Shop").r > 0.5f);

        button.interactable = false;
        // The pointer is still over the button, so the disabled look must win over the hover
        // brightening. The label and icon fade along with it.
        var disabled = ColourOf("Shop");
        Assert.True(disabled.r < 0.5f && disabled.a < 1f, $"disabled colour {disabled}");
        Assert.True(ColourOf("ShopText").a < 1f);
        Assert.True(ColourOf("Icon").a < 1f);

        var sprite = Draw().commands.Single(c => c.kind == UIDrawKind.Sprite);
        // Kept square inside a 40x20 rect on the left of the 100x100 button: 20x20 centred in it.
        Assert.Equal(new ScreenRect(600, 390, 20, 20), sprite.rect);
        Assert.Same(icon.sprite, sprite.sprite);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void BarValuesAreClampedAndFillTheirShare(float set, float expected)
    {
        var canvas = UIBuild.Canvas();
        var bar = UIBuild.Bar(canvas.transform, "Demand", set, Color.green);
        bar.rectTransform.Place(UIAnchor.BottomLeft, 0, 0, 200, 10);
        // NaN needs its own case because it fails both range comparisons, so an ordinary clamp
        // would pass it through.
        Assert.Equal(expected, bar.value);

        var cmds = Draw().commands;
        Assert.Equal(bar.backgroundColor, cmds[0].color);
        // An empty bar draws only its background, with no zero-width fill command. Otherwise the
        // fill comes second: 0.25 of 200 gives 50 pixels, and 1.5 is held to the full 200.
        if (expected == 0) { Assert.Single(cmds); return; }
        Assert.Equal(new ScreenRect(0, 0, 200 * expected, 10), cmds[1].rect);
        Assert.Equal(Color.green, cmds[1].color);
    }
}
