/*
 * Reads an input script from JSON into a list of ScriptStep records, the form GameHost accepts and
 * plays through a ScriptRunner. Load reads the file and passes its text to Parse, which has
 * ParseStep turn each array element into one record; small readers below it check the kind and
 * range of each value. A mistake is thrown as a ScriptException, and each level on the way out
 * puts its own context in front, giving messages like "Script a.json: step 2: unknown key ...".
 * One bad step discards the whole list, so a script is never returned in part.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Gridville.Engine.Hosting;

/// <summary>One step of an input script.</summary>
public abstract record ScriptStep;
public sealed record WaitStep(double Seconds) : ScriptStep;
public sealed record PointerStep(Vector2 Screen) : ScriptStep;
/// <summary>
/// Fractions are allowed, so a step can point inside a cell. The second number of the JSON pair
/// becomes Z.
/// </summary>
public sealed record PointerCellStep(float X, float Z) : ScriptStep;
/// <summary>
/// The parser makes 0 for left, 1 for right and 2 for middle, for releases too.
/// </summary>
public sealed record PressStep(int Button) : ScriptStep;
public sealed record ReleaseStep(int Button) : ScriptStep;
public sealed record ClickStep(string ObjectName) : ScriptStep;
/// <summary>A key pressed for one frame, with the modifiers of a chord such as Ctrl+Z held around it.</summary>
public sealed record KeyStep(Key Key, KeyModifiers Modifiers = KeyModifiers.None) : ScriptStep;
public sealed record KeyDownStep(Key Key) : ScriptStep;
public sealed record KeyUpStep(Key Key) : ScriptStep;
public sealed record WheelStep(float Amount) : ScriptStep;
public sealed record ScreenshotStep(string Path) : ScriptStep;

/// <summary>
/// Each value is its own bit, so Ctrl+Shift is 3 and KeysOf can take it apart again. A further
/// modifier needs the next free bit, 8, and a case in both Chord and KeysOf.
/// </summary>
[Flags]
public enum KeyModifiers { None = 0, Ctrl = 1, Shift = 2, Alt = 4 }

/// <summary>
/// The catch blocks that add the path and the step number look for this type only, so a mistake in
/// a script must be thrown as this to be reported with its place.
/// </summary>
public sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// Reads a JSON array of steps such as {"wait": 0.5}, {"pointer": [640, 400]}, {"pointerCell": [3, 4]},
/// {"press": "left"}, {"release": "left"}, {"click": "CounterButton"}, {"key": "Escape"}, {"key": "Ctrl+Z"},
/// {"keyDown": "LeftControl"}, {"keyUp": "LeftControl"}, {"wheel": 1},
/// {"screenshot": "shot.png"}. The whole script is checked before anything runs.
/// </summary>
public static class InputScript
{
    public static IReadOnlyList<ScriptStep> Load(string path)
    {
        string text;
        // Reading a folder as a file fails with a message about denied access, which would hide
        // the real mistake, so this is tested first.
        if (Directory.Exists(path)) throw new ScriptException($"Cannot read script {path}: it is a folder, not a script file");
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScriptException($"Cannot read script {path}: {ex.Message}");
        }
        try { return Parse(text); }
        catch (ScriptException ex) { throw new ScriptException($"Script {path}: {ex.Message}"); }
    }

    public static IReadOnlyList<ScriptStep> Parse(string json)
    {
        JsonDocument doc;
        // Comments and trailing commas are allowed because scripts are written by hand. Empty text
        // is not valid JSON and fails here, while an empty array is a valid script with no steps.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new ScriptException($"not valid JSON ({ex.Message})"); }
        // The elements can be read only until the document is disposed. The steps hold their own
        // strings and numbers, so the list outlives it.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
                throw new ScriptException("the script must be a JSON array of steps");
            var steps = new List<ScriptStep>();
            int index = 0;
            foreach (var element in doc.RootElement.EnumerateArray())
            {
                // Steps are counted from 0 in messages: a mistake in the first one reads "step 0".
                try { steps.Add(ParseStep(element)); }
                catch (ScriptException ex) { throw new ScriptException($"step {index}: {ex.Message}"); }
                index++;
            }
            return steps;
        }
    }

    static ScriptStep ParseStep(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ScriptException($"expected an object like {{\"wait\": 1}}, got {e.ValueKind.ToString().ToLowerInvariant()}");
        var props = e.EnumerateObject().ToList();
        // Two actions in one object would leave their order unclear, so each needs its own step. A
        // repeated name counts twice and is refused as well.
        if (props.Count != 1) throw new ScriptException($"a step has exactly one field, this one has {props.Count}");
        var p = props[0];
        var v = p.Value;
        // Names are matched exactly, so "Wait" is unknown. The message in the last arm lists the
        // names by hand; extend it together with the arms.
        return p.Name switch
        {
            "wait" => new WaitStep(NonNegative(v, "wait")),
            "pointer" => new PointerStep(Pair(v, "pointer")),
            "pointerCell" => Cell(Pair(v, "pointerCell")),
            "press" => new PressStep(Button(v, "press")),
            "release" => new ReleaseStep(Button(v, "release")),
            "click" => new ClickStep(Text(v, "click")),
            "key" => Chord(Text(v, "key")),
            "keyDown" => new KeyDownStep(KeyName(v, "keyDown")),
            "keyUp" => new KeyUpStep(KeyName(v, "keyUp")),
            "wheel" => new WheelStep((float)Number(v, "wheel")),
            "screenshot" => new ScreenshotStep(Text(v, "screenshot")),
            _ => throw new ScriptException($"unknown step \"{p.Name}\" (expected wait, pointer, pointerCell, press, release, click, key, keyDown, keyUp, wheel or screenshot)"),
        };

        static PointerCellStep Cell(Vector2 v) => new(v.X, v.Y);
    }

    static double Number(JsonElement v, string step)
    {
        // The kind is tested first because TryGetDouble throws on anything but a number, and that
        // exception would bypass the step's context. A number in quotes is refused, and so is one
        // too large for a double, such as 1e999.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
            throw new ScriptException($"\"{step}\" needs a number");
        return d;
    }

    static double NonNegative(JsonElement v, string step)
    {
        double d = Number(v, step);
        if (d < 0) throw new ScriptException($"\"{step}\" needs a number of seconds of at least 0");
        return d;
    }

    static Vector2 Pair(JsonElement v, string step)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
            throw new ScriptException($"\"{step}\" needs two numbers, like [10, 20]");
        return new Vector2((float)Number(v[0], step), (float)Number(v[1], step));
    }

    /// <summary>
    /// Refuses blank text but returns the rest untrimmed, so spaces around an object name or a path
    /// are kept.
    /// </summary>
    static string Text(JsonElement v, string step)
    {
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
            throw new ScriptException($"\"{step}\" needs a non-empty text");
        return v.GetString()!;
    }

    /// <summary>
    /// The words are matched exactly, so "Left" is refused. A wrong word is repeated in the
    /// message; a value that is not text gets the shorter one.
    /// </summary>
    static int Button(JsonElement v, string step) => v.ValueKind == JsonValueKind.String
        ? v.GetString() switch
        {
            "left" => 0,
            "right" => 1,
            "middle" => 2,
            var other => throw new ScriptException($"\"{step}\" needs \"left\", \"right\" or \"middle\", got \"{other}\""),
        }
        : throw new ScriptException($"\"{step}\" needs \"left\", \"right\" or \"middle\"");

    /// <summary>
    /// For steps that take a single key: the whole text is looked up as one name, so "Ctrl+Z" is
    /// unknown here and belongs in a "key" step.
    /// </summary>
    static Key KeyName(JsonElement v, string step)
    {
        var name = Text(v, step);
        return TryParseKey(name, out var key) ? key : throw new ScriptException($"unknown key \"{name}\"");
    }

    /// <summary>A key name, or modifiers and a key joined by '+' ("Ctrl+Z", "Ctrl+Shift+Z"); "+" alone is the plus key.</summary>
    static KeyStep Chord(string name)
    {
        var parts = name.Trim().Split('+');
        if (parts.Length == 1 || name.Trim() == "+")
            return TryParseKey(name, out var single) ? new KeyStep(single) : throw new ScriptException($"unknown key \"{name}\"");
        // "Ctrl++" ends in an empty part: the key is the plus key itself.
        string keyName = parts[^1].Length == 0 && parts[^2].Length == 0 ? "+" : parts[^1];
        // In "Ctrl++" the last two of three parts are empty and together stand for the plus key,
        // leaving 3 - 2 = 1 modifier; "Ctrl+Shift+Z" leaves 3 - 1 = 2. A lone trailing plus, as in
        // "Ctrl+", gives an empty key name, which is refused below.
        int modifierCount = keyName == "+" ? parts.Length - 2 : parts.Length - 1;
        var modifiers = KeyModifiers.None;
        for (int i = 0; i < modifierCount; i++)
        {
            // Everything before the last part must be a modifier, so "Z+Ctrl" fails on "Z". Naming
            // one twice changes nothing, since the bits are only combined.
            modifiers |= parts[i].Trim().ToLowerInvariant() switch
            {
                "ctrl" or "control" => KeyModifiers.Ctrl,
                "shift" => KeyModifiers.Shift,
                "alt" => KeyModifiers.Alt,
                _ => throw new ScriptException($"unknown modifier \"{parts[i]}\" in \"{name}\" (expected Ctrl, Shift or Alt)"),
            };
        }
        if (!TryParseKey(keyName, out var key)) throw new ScriptException($"unknown key \"{keyName}\" in \"{name}\"");
        return new KeyStep(key, modifiers);
    }

    /// <summary>The keys a chord's modifiers hold (the left ones).</summary>
    public static IEnumerable<Key> KeysOf(KeyModifiers modifiers)
    {
        // The order is fixed, whatever the chord's spelling: "Shift+Ctrl+Z" also yields the
        // control key first. No modifiers yield an empty sequence.
        if (modifiers.HasFlag(KeyModifiers.Ctrl)) yield return Key.LeftControl;
        if (modifiers.HasFlag(KeyModifiers.Shift)) yield return Key.LeftShift;
        if (modifiers.HasFlag(KeyModifiers.Alt)) yield return Key.LeftAlt;
    }

    /// <summary>Key names as the engine spells them (Escape, F3, A), case-insensitive, plus a few common aliases.</summary>
    public static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        string n = name.Trim();
        // An enum name cannot begin with a digit, so "7" is looked up as "Alpha7".
        if (n.Length == 1 && char.IsAsciiDigit(n[0])) n = "Alpha" + n;
        n = n.ToLowerInvariant() switch
        {
            "esc" => "Escape",
            "return" => "Enter",
            "del" => "Delete",
            "shift" => "LeftShift",
            "ctrl" or "control" => "LeftControl",
            "alt" => "LeftAlt",
            "=" => "Equals",
            "-" => "Minus",
            "+" => "Plus",
            _ => n,
        };
        // Enum.TryParse also takes numbers, so "13" would pass as whichever key has that value;
        // numeric text is refused before it gets there.
        if (int.TryParse(n, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) return false;
        // "None" is a real enum name but not a key to press, so it counts as unknown. The key has
        // a meaning for the caller only when the result is true.
        return Enum.TryParse(n, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }
}
