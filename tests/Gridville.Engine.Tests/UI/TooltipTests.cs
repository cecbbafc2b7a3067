/*
 * Checks when a tooltip appears, where its box goes and that it is drawn on top. Tipped makes a
 * button that carries a tooltip, and Rest holds the pointer still for a length of game time, after
 * which the static Tooltip.Shown tells which tooltip is up, if any. Box placement is tested by
 * calling BoxFor directly, with no world stepped.
 */
using System.Numerics;
using Gridville.Engine.UI;

namespace Gridville.Engine.Tests.UI;

public class TooltipTests : UITestScene
{
    readonly List<string> _clicks = new();

    Button Tipped(string name, float x, float y, string text)
    {
        var canvas = UIBuild.Canvas("Hud");
        var b = CountingButton(canvas.transform, name, x, y, 100, 60, _clicks);
        b.gameObject.AddComponent<Tooltip>().text = text;
        return b;
    }

    /// <summary>
    /// Steps whole frames at 60 a second, plus one because the cast rounds down: 0.15 seconds gives
    /// 9 + 1 = 10 frames.
    /// </summary>
    void Rest(Vector2 at, float seconds)
    {
        Input.MovePointer(at);
        for (int i = 0; i < (int)(seconds * 60) + 1; i++) Frame();
    }

    [Fact]
    public void ATooltipShowsOnlyAfterThePointerRestsAndAPressOrAMoveStartsTheWaitAgain()
    {
        var button = Tipped("Build", 100, 100, "Build (B)");
        Frame();
        var centre = EventSystem.ScreenCenterOf(button.gameObject)!.Value;
        Rest(centre, Tooltip.Delay - 0.1f);
        Assert.Null(Tooltip.Shown);
        // Moving to the same point does not restart the wait, so the two rests add up to about
        // 0.05 seconds past the delay.
        Rest(centre, 0.15f);
        Assert.Same(button.GetComponent<Tooltip>(), Tooltip.Shown);

        // The press hides the tooltip but must not swallow the click, which the release still
        // delivers.
        PressAt(centre);
        Assert.Null(Tooltip.Shown);
        ReleaseAt(centre);
        Assert.Equal(new[] { "Build" }, _clicks);
        Rest(centre, Tooltip.Delay + 0.05f);
        Assert.NotNull(Tooltip.Shown);

        // Off the button, and on a greyed one: that one still tells what it is.
        Rest(new Vector2(900, 700), Tooltip.Delay + 0.05f);
        Assert.Null(Tooltip.Shown);
        button.interactable = false;
        Rest(centre + new Vector2(10, 0), Tooltip.Delay + 0.05f);
        Assert.NotNull(Tooltip.Shown);
    }

    /// <summary>
    /// The last point leaves only 10 pixels to the right and 5 above, so the box has to go to the
    /// other side of the pointer.
    /// </summary>
    [Theory]
    [InlineData(100, 100)]
    [InlineData(1250, 100)]
    [InlineData(100, 790)]
    [InlineData(1270, 795)]
    public void TheBoxStaysOnScreenBesideThePointer(float x, float y)
    {
        var box = Tooltip.BoxFor("Redo what was undone (Ctrl+Y or Ctrl+Shift+Z)\nsecond line", new Vector2(x, y), 1f, 1280, 800);
        Assert.InRange(box.x, 0, 1280 - box.width);
        Assert.InRange(box.y, 0, 800 - box.height);
        // Never under the pointer, where it would hide what is pointed at.
        Assert.False(box.Contains(new Vector2(x, y)));
        // The line break in the text must make room for two lines.
        Assert.True(box.height > 2 * Tooltip.FontSize);
    }

    [Fact]
    public void ItIsDrawnLastOverEverything()
    {
        var button = Tipped("Sell", 100, 100, "Sell (X)");
        var cover = UIBuild.Canvas("Cover", sortingOrder: 5);
        UIBuild.Image(cover.transform, "Toast", Color.white).rectTransform.Place(UIAnchor.BottomLeft, 0, 0, 400, 400);
        Frame();
        Rest(new Vector2(120, 120), Tooltip.Delay + 0.05f);
        // The toast covers the button: the tooltip belongs to what the pointer is over.
        Assert.Null(Tooltip.Shown);
        cover.gameObject.SetActive(false);
        // Needs the full delay again, since until now the pointer was over the toast and not the
        // button.
        Rest(new Vector2(121, 121), Tooltip.Delay + 0.05f);
        var drawn = UIRenderer.Collect(World).commands;
        // The text must be the very last command and its background the one before, or something
        // could paint over the tooltip.
        Assert.Equal("Sell (X)", drawn[^1].text);
        Assert.Equal(UIDrawKind.Rect, drawn[^2].kind);
        _ = button;
    }
}
