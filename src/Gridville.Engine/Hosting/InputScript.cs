using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Gridville.Engine.Hosting;

/// <summary>One step of an input script.</summary>
public abstract record ScriptStep;
public sealed record WaitStep(double Seconds) : ScriptStep;
public sealed record PointerStep(Vector2 Screen) : ScriptStep;
public sealed record PointerCellStep(float X, float Z) : ScriptStep;
public sealed record PressStep(int Button) : ScriptStep;
public sealed record ReleaseStep(int Button) : ScriptStep;
public sealed record ClickStep(string ObjectName) : ScriptStep;
public sealed record KeyStep(Key Key) : ScriptStep;
public sealed record WheelStep(float Amount) : ScriptStep;
public sealed record ScreenshotStep(string Path) : ScriptStep;

public sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// Reads a JSON array of steps such as {"wait": 0.5}, {"pointer": [640, 400]}, {"pointerCell": [3, 4]},
/// {"press": "left"}, {"release": "left"}, {"click": "CounterButton"}, {"key": "Escape"}, {"wheel": 1},
/// {"screenshot": "shot.png"}. The whole script is checked before anything runs.
/// </summary>
public static class InputScript
{
    public static IReadOnlyList<ScriptStep> Load(string path)
    {
        string text;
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
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new ScriptException($"not valid JSON ({ex.Message})"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
                throw new ScriptException("the script must be a JSON array of steps");
            var steps = new List<ScriptStep>();
            int index = 0;
            foreach (var element in doc.RootElement.EnumerateArray())
            {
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
        if (props.Count != 1) throw new ScriptException($"a step has exactly one field, this one has {props.Count}");
        var p = props[0];
        var v = p.Value;
        return p.Name switch
        {
            "wait" => new WaitStep(NonNegative(v, "wait")),
            "pointer" => new PointerStep(Pair(v, "pointer")),
            "pointerCell" => Cell(Pair(v, "pointerCell")),
            "press" => new PressStep(Button(v, "press")),
            "release" => new ReleaseStep(Button(v, "release")),
            "click" => new ClickStep(Text(v, "click")),
            "key" => new KeyStep(KeyName(v)),
            "wheel" => new WheelStep((float)Number(v, "wheel")),
            "screenshot" => new ScreenshotStep(Text(v, "screenshot")),
            _ => throw new ScriptException($"unknown step \"{p.Name}\" (expected wait, pointer, pointerCell, press, release, click, key, wheel or screenshot)"),
        };

        static PointerCellStep Cell(Vector2 v) => new(v.X, v.Y);
    }

    static double Number(JsonElement v, string step)
    {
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

    static string Text(JsonElement v, string step)
    {
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
            throw new ScriptException($"\"{step}\" needs a non-empty text");
        return v.GetString()!;
    }

    static int Button(JsonElement v, string step) => v.ValueKind == JsonValueKind.String
        ? v.GetString() switch
        {
            "left" => 0,
            "right" => 1,
            "middle" => 2,
            var other => throw new ScriptException($"\"{step}\" needs \"left\", \"right\" or \"middle\", got \"{other}\""),
        }
        : throw new ScriptException($"\"{step}\" needs \"left\", \"right\" or \"middle\"");

    static Key KeyName(JsonElement v)
    {
        var name = Text(v, "key");
        return TryParseKey(name, out var key) ? key : throw new ScriptException($"unknown key \"{name}\"");
    }

    /// <summary>Key names as the engine spells them (Escape, F3, A), case-insensitive, plus a few common aliases.</summary>
    public static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        string n = name.Trim();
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
        if (int.TryParse(n, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) return false;
        return Enum.TryParse(n, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }
}
