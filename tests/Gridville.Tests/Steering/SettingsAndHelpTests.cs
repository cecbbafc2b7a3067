/*
 * Drives the settings panel and the help and welcome cards by keys and clicks, then checks the
 * effect in three places: the live statics for sound, screen and scale, the text of prefs.json,
 * and a restarted game. Other tests write a prefs.json before the start to see how broken or
 * out-of-range values are taken. The last one measures the help card from the interface's draw
 * commands, at two window sizes. Because settings act on static state, Dispose puts sound, scale
 * and full screen back after a test.
 */
using Gridville.Engine.UI;
using Gridville.Tests.City;
using Gridville.Tests.Interface;

namespace Gridville.Tests.Steering;

/// <summary>The settings panel, the help card and the welcome card of the first start, used as a player does.</summary>
public sealed class SettingsAndHelpTests : IDisposable
{
    public SettingsAndHelpTests()
    {
        // The size matters to the scale test, which needs a window too small for 125%.
        Screen.width = 1280;
        Screen.height = 800;
    }

    public void Dispose()
    {
        AudioOutput.MasterVolume = 1f;
        AudioOutput.Muted = false;
        Canvas.PreferredScale = 0;
        Screen.fullScreen = false;
    }

    /// <summary>
    /// Returns the raw text, so the checks on it also fix the format: names and values both in
    /// quotes, with no space after the colon.
    /// </summary>
    static string Prefs(CityFixture city) => File.ReadAllText(Path.Combine(city.DataDir, "prefs.json"));

    [Fact]
    public void TheWelcomeCardGreetsTheFirstStartOnlyAndKeepsTheMapBehindItFromPresses()
    {
        using var city = new CityFixture(start: false) { KeepWelcome = true };
        city.Start();
        var welcome = city.City.Welcome;
        Assert.True(welcome.Showing);
        // The press lands on the card's veil, not on the build button below it.
        city.ClickButton(city.City.UIController.openBuildPanelButton);
        Assert.False(city.City.UIController.IsBuildPanelOpen);

        Assert.True(city.ClickButton(welcome.dismissButton));
        Assert.False(welcome.Showing);
        Assert.Contains("\"player.welcomeSeen\":\"true\"", Prefs(city));
        // The same map that was shielded by the card now takes presses.
        city.BuildRoads((25, 25));
        Assert.NotNull(city.At(25, 25));

        city.Restart();
        Assert.False(city.City.Welcome.Showing);
        // Starting over loses the city and the money, not what the player has seen and chosen.
        city.City.Settings.SetVolume(0.3f);
        city.City.GameManager.ResetGameData();
        city.Step(2);
        // Starting over builds the city anew, so its objects are looked up in the world again
        // after two frames.
        var again = Gridville.Scenes.CityObjects.In(city.World)!;
        Assert.False(again.Welcome.Showing);
        Assert.Equal(0.3f, again.Settings.Volume);
        Assert.Empty(again.PlacementManager.structureDictionary);
    }

    [Fact]
    public void SettingsChangedInThePanelAreAppliedAtOnceStoredInPlainEntriesAndAppliedAtTheNextStart()
    {
        using var ui = new InterfaceFixture();
        var city = ui.City;
        city.Input.TapKey(Key.O);
        city.Step();
        Assert.True(ui.Find("settingsPanel").activeSelf);
        // Three presses of a tenth each take the default 0.8 down to 0.5.
        for (int i = 0; i < 3; i++) ui.Click("volumeDownButton");
        ui.Click("muteButton");
        ui.Click("fullScreenButton");
        ui.Click("scale125Button");
        ui.Click("gridOverlayButton");

        var s = ui.UI.Settings;
        // Compared to three decimals, because tenths have no exact binary form and repeated steps
        // may leave a small error.
        Assert.Equal(0.5f, s.Volume, 3);
        Assert.Equal(0.5f, AudioOutput.MasterVolume, 3);
        Assert.True(AudioOutput.Muted);
        // Muting silences the output but leaves MasterVolume at 0.5, so the chosen volume is not
        // lost.
        Assert.Equal(0f, AudioOutput.Effective(1f));
        Assert.True(Screen.fullScreen);
        // The wish is kept at 1.25 although this window is shown at 100%; the note and the
        // outlined button below tell the player both facts.
        Assert.Equal(1.25f, Canvas.PreferredScale);
        Assert.Equal("50%", ui.Text("volumeText"));
        // 1280 x 800 has no room for more than the reference layout: the panel says so.
        city.Step();
        Assert.Equal("The window is too small for 125%: shown at 100%", ui.Text("scaleNote"));
        Assert.True(ui.Find("scale125Button").GetComponent<Outline>()!.enabled);
        Assert.False(ui.Find("scaleAutoButton").GetComponent<Outline>()!.enabled);
        string prefs = Prefs(city);
        // The scale is stored as a percentage, so 1.25 becomes "125". The grid is on by default,
        // so the single click above stores false.
        foreach (var entry in new[] { "\"player.volume\":\"0.5\"", "\"player.muted\":\"true\"", "\"player.fullScreen\":\"true\"", "\"player.interfaceScale\":\"125\"", "\"player.gridOverlay\":\"false\"" })
            Assert.Contains(entry, prefs);

        // F11 leaves full screen; the grid stays off while a tool is picked.
        city.Input.TapKey(Key.F11);
        city.Step();
        Assert.False(Screen.fullScreen);
        ui.Click("settingsCloseButton");
        ui.Pick("placeRoadButton");
        Assert.False(ui.UI.Presentation.GridVisible);

        // The statics are changed by hand before the restart. Otherwise the old values would
        // simply still be there, and the checks below would pass without the file being read.
        AudioOutput.MasterVolume = 1f;
        AudioOutput.Muted = false;
        Canvas.PreferredScale = 0;
        ui.Restart();
        Assert.Equal(0.5f, AudioOutput.MasterVolume, 3);
        Assert.True(AudioOutput.Muted);
        // The entry said true before F11 was pressed, so this holds only if the key stored its
        // change as the button does.
        Assert.False(Screen.fullScreen);
        Assert.Equal(1.25f, Canvas.PreferredScale);
        Assert.False(ui.UI.Settings.GridOverlay);
        ui.Pick("placeRoadButton");
        Assert.False(ui.UI.Presentation.GridVisible);

        // The tool is still picked, so the grid shows on the next frame without picking it again.
        ui.UI.Settings.SetGridOverlay(true);
        ui.Step();
        Assert.True(ui.UI.Presentation.GridVisible);
    }

    /// <summary>
    /// The rows hold a key, a value it cannot take and a piece of the expected warning. 300 is a
    /// number but not an offered scale, and an empty value counts as broken too.
    /// </summary>
    [Theory]
    [InlineData("player.volume", "loud", "not a number")]
    [InlineData("player.muted", "maybe", "not true or false")]
    [InlineData("player.interfaceScale", "300", "not auto, 100, 125 or 150")]
    [InlineData("player.gridOverlay", "", "not true or false")]
    public void ABrokenSettingIsReportedAndTheDefaultUsed(string key, string value, string said)
    {
        // With two dollar signs, double braces insert a value and single ones stay as text, giving
        // for example {"player.volume": "loud"}. The file is there before the city starts and
        // reads it.
        using var city = new CityFixture(dir => File.WriteAllText(Path.Combine(dir, "prefs.json"), $$"""{"{{key}}": "{{value}}"}"""));
        Assert.Equal(1, EngineLog.Count(said, LogLevel.Warning));
        var s = city.City.Settings;
        // The four settings are compared together, so a broken entry must fall back to its own
        // default without disturbing the others. A scale of 0 means auto.
        Assert.Equal((0.8f, false, 0, true), (s.Volume, s.Muted, s.InterfaceScale, s.GridOverlay));
    }

    [Fact]
    public void AVolumeOutsideTheRangeIsHeldInsideIt()
    {
        using var city = new CityFixture(dir => File.WriteAllText(Path.Combine(dir, "prefs.json"), """{"player.volume": "7"}"""));
        // The stored 7 is a valid number, so it is brought down to the upper limit of 1 instead of
        // being replaced by the default 0.8.
        Assert.Equal(1f, city.City.Settings.Volume);
    }

    [Fact]
    public void F1ShowsEveryControlAndThePanelsTakeTurns()
    {
        using var ui = new InterfaceFixture();
        var city = ui.City;
        city.Input.TapKey(Key.F1);
        city.Step();
        var help = ui.Find("helpPanel");
        var texts = help.GetComponentsInChildren<Label>().Select(l => l.text).ToList();
        // The list is searched for whole label texts, so "F5 F6 F7" has to be one label and "F1"
        // is not satisfied by "F11".
        foreach (var key in new[] { "B", "R", "X", "U", "Esc", "Space", "F5 F6 F7", "G", "O", "F1", "F11", "F3", "Wheel" })
            Assert.Contains(key, texts);

        ui.Click("settingsButton");
        // Opening one panel closes the other without a separate close.
        Assert.False(help.activeSelf);
        Assert.True(ui.Find("settingsPanel").activeSelf);
        city.TapEscape();
        Assert.Null(ui.UI.Panels.OpenPanel);
        ui.Click("helpButton");
        Assert.True(help.activeSelf);
        city.Input.TapKey(Key.F1);
        city.Step();
        Assert.False(help.activeSelf);
    }

    // DejaVu Sans, as the window draws it, averages under half the line height per character
    // (measured in a screenshot: 268 pixels for a 32-character line at 18); half is the safe estimate.
    const float CharacterWidthPerHeight = 0.5f;

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(640, 480)]
    public void EveryHelpLineHasRoomInItsColumnAndTheCardFitsTheWindow(int width, int height)
    {
        using var city = new CityFixture();
        Screen.width = width;
        Screen.height = height;
        // A frame with the new size passes before the card is opened, so the layout can follow the
        // window.
        city.Step();
        city.Input.TapKey(Key.F1);
        city.Step();
        // The rectangles come from the draw list, so they are the places and font sizes used on
        // screen after scaling.
        var commands = Gridville.Engine.UI.UIRenderer.Collect(city.World).commands;
        var help = commands.First(c => c.source.name == "helpPanel" && c.kind == Gridville.Engine.UI.UIDrawKind.Rect).rect;
        Assert.True(help.x >= 0 && help.y >= 0 && help.xMax <= width && help.yMax <= height, $"help card {help} outside {width}x{height}");
        var keys = commands.Where(c => c.source.name == "Key" && c.kind == Gridville.Engine.UI.UIDrawKind.Rect).Select(c => c.rect).ToList();
        var lines = commands.Where(c => c.source.name == "What" && c.kind == Gridville.Engine.UI.UIDrawKind.Text).ToList();
        // A line missing from the draw list would escape the loop below, so the count is checked
        // against the table of controls first.
        Assert.Equal(Gridville.Scenes.HelpCard.Controls.Length, lines.Count);
        foreach (var line in lines)
        {
            var r = line.rect;
            // A 32-character line at size 18 is taken as 32 x 0.5 x 18 = 288 pixels, a little
            // above the 268 measured.
            float needed = line.text!.Length * CharacterWidthPerHeight * line.fontSize;
            Assert.True(needed <= r.width, $"\"{line.text}\" needs {needed:0} pixels, has {r.width:0}");
            Assert.True(r.x >= help.x && r.xMax <= help.xMax, $"\"{line.text}\" leaves the card");
            // Checked against the key boxes of the whole card, not just the one in the same row,
            // so a line reaching into another column is caught.
            Assert.DoesNotContain(keys, k => k.x < r.xMax && r.x < k.xMax && k.y < r.yMax && r.y < k.yMax);
        }
    }
}
