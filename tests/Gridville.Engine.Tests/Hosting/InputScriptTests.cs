/*
 * Checks how JSON text becomes a list of ScriptStep values, without running any of them.
 * InputScript.Parse gets the text directly, and InputScript.Load is used only for the paths that
 * cannot be read. Good scripts are compared with expected steps by value and in order. Bad ones
 * must throw a ScriptException whose message contains the given fragment, so wording around the
 * fragment may change without breaking a test.
 */
using System.Numerics;
using Gridville.Engine.Hosting;

namespace Gridville.Engine.Tests.Hosting;

public class InputScriptTests
{
    [Fact]
    public void EveryStepKindParses()
    {
        var steps = InputScript.Parse("""
            [ {"wait": 0.5}, {"pointer": [10, 20.5]}, {"pointerCell": [3, -4]}, {"press": "left"},
              {"release": "right"}, {"click": "CounterButton"}, {"key": "Escape"}, {"key": "f3"}, {"key": "7"},
              {"wheel": -2}, {"screenshot": "out/a.png"} ]
            """);
        // Buttons become numbers, left 0 and right 1, and key names ignore case, so "f3" gives
        // Key.F3. The text "7" means the digit key Alpha7, not the key whose enum value is 7.
        Assert.Equal(new ScriptStep[]
        {
            new WaitStep(0.5), new PointerStep(new Vector2(10, 20.5f)), new PointerCellStep(3, -4), new PressStep(0),
            new ReleaseStep(1), new ClickStep("CounterButton"), new KeyStep(Key.Escape), new KeyStep(Key.F3), new KeyStep(Key.Alpha7),
            new WheelStep(-2), new ScreenshotStep("out/a.png"),
        }, steps);
    }

    [Theory]
    [InlineData("Ctrl+Z", Key.Z, KeyModifiers.Ctrl)]
    [InlineData("ctrl+shift+z", Key.Z, KeyModifiers.Ctrl | KeyModifiers.Shift)]
    [InlineData("Control+Alt+F3", Key.F3, KeyModifiers.Ctrl | KeyModifiers.Alt)]
    [InlineData("Shift+1", Key.Alpha1, KeyModifiers.Shift)]
    [InlineData("Ctrl++", Key.Plus, KeyModifiers.Ctrl)]
    [InlineData("+", Key.Plus, KeyModifiers.None)]
    [InlineData("Y", Key.Y, KeyModifiers.None)]
    public void ChordsNameTheirModifiersAndKey(string name, Key key, KeyModifiers modifiers)
    {
        // The doubled dollar sign makes {{name}} the inserted part, so the single braces stay
        // plain JSON.
        var steps = InputScript.Parse($$"""[ {"key": "{{name}}"} ]""");
        // Only the last part of a chord is the key. In "Ctrl++" the first plus separates and the
        // second is the key, and a lone "+" is a key without modifiers.
        Assert.Equal(new KeyStep(key, modifiers), Assert.Single(steps));
    }

    [Fact]
    public void HeldKeysParse()
    {
        var steps = InputScript.Parse("""[ {"keyDown": "LeftControl"}, {"keyUp": "ctrl"}, {"keyDown": "Z"} ]""");
        // Here "ctrl" stands for a key of its own and resolves to LeftControl; only in front of a
        // plus is it a modifier.
        Assert.Equal(new ScriptStep[] { new KeyDownStep(Key.LeftControl), new KeyUpStep(Key.LeftControl), new KeyDownStep(Key.Z) }, steps);
    }

    /// <summary>
    /// Steps are counted from 0, so a mistake in the second one is reported as step 1. Faults of
    /// the whole text, such as broken JSON or a missing array, are expected without a step number.
    /// The "5000" row keeps numeric text from being accepted as a raw enum value.
    /// </summary>
    [Theory]
    [InlineData("[{\"key\": \"Hyper+Z\"}]", "step 0: unknown modifier \"Hyper\" in \"Hyper+Z\"")]
    [InlineData("[{\"key\": \"Ctrl+Nope\"}]", "step 0: unknown key \"Nope\" in \"Ctrl+Nope\"")]
    [InlineData("[{\"key\": \"Ctrl+\"}]", "step 0: unknown key")]
    [InlineData("[{\"keyDown\": \"Hyper\"}]", "step 0: unknown key \"Hyper\"")]
    [InlineData("[{\"keyUp\": 3}]", "step 0: \"keyUp\" needs a non-empty text")]
    [InlineData("{\"wait\": 1}", "must be a JSON array")]
    [InlineData("[{\"wait\": 1},", "not valid JSON")]
    [InlineData("[{\"wait\": 1}, {\"jump\": 2}]", "step 1: unknown step \"jump\"")]
    [InlineData("[{\"wait\": -1}]", "step 0: \"wait\" needs a number of seconds of at least 0")]
    [InlineData("[{\"wait\": \"1\"}]", "step 0: \"wait\" needs a number")]
    [InlineData("[{\"pointer\": [1]}]", "step 0: \"pointer\" needs two numbers")]
    [InlineData("[{\"pointerCell\": \"3,4\"}]", "step 0: \"pointerCell\" needs two numbers")]
    [InlineData("[{\"press\": \"left\"}, {\"press\": \"thumb\"}]", "step 1: \"press\" needs \"left\", \"right\" or \"middle\", got \"thumb\"")]
    [InlineData("[{\"click\": \"\"}]", "step 0: \"click\" needs a non-empty text")]
    [InlineData("[{\"key\": \"Hyper\"}]", "step 0: unknown key \"Hyper\"")]
    [InlineData("[{\"key\": \"5000\"}]", "step 0: unknown key \"5000\"")]
    [InlineData("[{\"wait\": 1, \"wheel\": 1}]", "step 0: a step has exactly one field, this one has 2")]
    [InlineData("[3]", "step 0: expected an object")]
    public void BadScriptsNameTheStep(string json, string expected)
    {
        var ex = Assert.Throws<ScriptException>(() => InputScript.Parse(json));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void AnUnreadableFileIsAScriptError()
    {
        // The fresh Guid makes sure that no file of this name exists.
        var missing = Path.Combine(Path.GetTempPath(), "gridville-no-such-script-" + Guid.NewGuid() + ".json");
        var ex = Assert.Throws<ScriptException>(() => InputScript.Load(missing));
        Assert.Contains("Cannot read script", ex.Message);

        // A folder is named as one, not as a refused access.
        var folder = Directory.CreateTempSubdirectory("gridville-script-folder-").FullName;
        ex = Assert.Throws<ScriptException>(() => InputScript.Load(folder));
        Assert.Contains("it is a folder, not a script file", ex.Message);
        Directory.Delete(folder);
    }
}
