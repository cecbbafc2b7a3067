/*
 * Turns the command-line arguments into one HostOptions record, from which GameHost takes its time
 * limit and screenshot path. TryParse is the way in: it calls Parse, which walks the arguments
 * from left to right and replaces the record with a changed copy for each option it accepts. The
 * first mistake ends the walk with a single message, and the caller then gets default options
 * instead of a half-filled record. Only the form of a value is checked here; whether a folder,
 * file or scene exists is not looked up.
 */
using System.Globalization;

namespace Gridville.Engine.Hosting;

/// <summary>What the executable was asked to do.</summary>
public sealed record HostOptions
{
    /// <summary>
    /// Null when the option was not given. The parser refuses a blank value but does not test that
    /// the folder exists.
    /// </summary>
    public string? DataDir { get; init; }
    /// <summary>
    /// Zero and negative seeds are valid values, so null is the only sign that no seed was given.
    /// </summary>
    public int? Seed { get; init; }
    public bool Headless { get; init; }
    /// <summary>Seconds of host time to run before exiting; null runs until the window closes.</summary>
    public double? Seconds { get; init; }
    public string? ScriptPath { get; init; }
    /// <summary>
    /// GameHost saves to this path once, after its loop has ended; without a window it logs a
    /// warning and writes nothing.
    /// </summary>
    public string? ScreenshotPath { get; init; }
    public bool Stats { get; init; }
    /// <summary>A registered scene to start in instead of the game's first scene.</summary>
    public string? Scene { get; init; }
    /// <summary>The least important log lines kept; null keeps the build's default (debug in Debug builds, info in Release).</summary>
    public LogLevel? LogLevel { get; init; }
    /// <summary>The side of the map of a city started in an empty data folder; the game checks the value.</summary>
    public int? MapSize { get; init; }
    public bool Help { get; init; }
    /// <summary>Draw every mesh in full detail however far it is (for comparing with the coarse far view).</summary>
    public bool FullDetail { get; init; }
    public bool RedrawCity { get; init; }
    /// <summary>Time each component type's callbacks, so the stats line's slowest frames name what took them.</summary>
    public bool FrameCauses { get; init; }
}

/// <summary>Parses the command line; every mistake becomes a message, never an exception.</summary>
public static class CommandLine
{
    /// <summary>
    /// Nothing ties this text to the switch in Parse, so a new option has to be added in both
    /// places.
    /// </summary>
    public const string Usage =
        "Usage: Gridville [options]\n" +
        "  --data-dir DIR      keep preferences, saves and the log in DIR\n" +
        "  --seed N            seed the engine random generator (an integer)\n" +
        "  --headless          run without a window (no rendering, fixed 1/60 s frames)\n" +
        "  --seconds S         run S seconds (host time, paused or not), then exit\n" +
        "  --script FILE       replay the scripted input steps of a JSON file\n" +
        "  --screenshot FILE   save the last frame as PNG on exit (window mode)\n" +
        "  --stats             print one JSON line of statistics on exit\n" +
        "  --frame-causes      time every component type, so the stats line's slowest frames name theirs\n" +
        "  --map-size N        a new city's map is N x N cells: 50 (the default), 100 or 200\n" +
        "  --scene NAME        start in another registered scene (Showcase: the engine showcase)\n" +
        "  --log-level LEVEL   debug, info, warning or error: the least important lines the log file keeps\n" +
        "                      (default info, debug in Debug builds; the terminal shows warnings and errors)\n" +
        "  --full-detail       draw everything in full detail, however far from the camera\n" +
        "  --redraw-city       draw the city anew every frame, even while the camera is still\n" +
        "  --help              show this text";

    /// <summary>
    /// Both out values are set whatever the result: on success the error is empty, on failure the
    /// options are a fresh record of defaults, without the options read before the mistake.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string error)
    {
        string? problem = null;
        options = Parse(args, ref problem) ?? new HostOptions();
        error = problem ?? "";
        return problem == null;
    }

    /// <summary>
    /// Returns null exactly when it has set the error. A repeated option overrides the earlier one,
    /// so "--seed 1 --seed 2" gives 2. Help does not cut the walk short: a mistake after --help is
    /// still reported.
    /// </summary>
    static HostOptions? Parse(IReadOnlyList<string> args, ref string? error)
    {
        var options = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits "--name=value" at the first '=' only, so "--script=a=b.json" gives the name
            // "--script" and the value "a=b.json". At least one character must stand between the
            // dashes and the '='; "--=x" stays whole and ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            // Takes the inline value if there is one, otherwise the next argument, and then moves
            // the loop's own index past it so that it is not read again as an option. Call it once
            // per option, since a second call could swallow another argument. A following
            // "--stats" is not taken as a value, but "-5" is, which lets "--seed -5" work; a value
            // that begins with two dashes has to be given inline.
            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            // Ready for the options that are plain switches: "--stats=1" is refused with this
            // message. In "--stats 1" the 1 is left for the next round of the loop, which reports
            // it as an unexpected argument.
            string? noValue = inline == null ? null : $"Option {name} takes no value";

            switch (name)
            {
                case "--help" or "-h":
                    if (noValue != null) { error = noValue; return null; }
                    options = options with { Help = true };
                    break;
                case "--headless":
                    if (noValue != null) { error = noValue; return null; }
                    options = options with { Headless = true };
                    break;
                case "--stats":
                    if (noValue != null) { error = noValue; return null; }
                    options = options with { Stats = true };
                    break;
                case "--frame-causes":
                    if (noValue != null) { error = noValue; return null; }
                    options = options with { FrameCauses = true };
                    break;
                case "--full-detail":
                    if (noValue != null) { error = noValue; return null; }
                    options = options with { FullDetail = true };
                    break;
                case "--redraw-city":
                    if (noValue != null) { error = noValue; return null; }
                    options = options with { RedrawCity = true };
                    break;
                case "--data-dir":
                {
                    var v = Value();
                    // Catches a missing value and an empty one alike, such as "--data-dir=" or a
                    // last argument with nothing after it.
                    if (string.IsNullOrWhiteSpace(v)) { error = "Option --data-dir needs a folder"; return null; }
                    options = options with { DataDir = v };
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    // The invariant culture reads the number the same way on every machine. A
                    // number outside the int range, such as 3000000000, fails here like any other
                    // bad text.
                    if (v == null || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                    {
                        error = $"Option --seed needs an integer, got {Show(v)}";
                        return null;
                    }
                    options = options with { Seed = seed };
                    break;
                }
                case "--seconds":
                {
                    var v = Value();
                    // TryParse also accepts "NaN" and "Infinity", hence the test for a finite
                    // number: GameHost compares its host time with this limit, and a comparison
                    // with NaN is false, so the run would not stop by time.
                    if (v == null || !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s)
                        || !double.IsFinite(s) || s <= 0)
                    {
                        error = $"Option --seconds needs a positive number of seconds, got {Show(v)}";
                        return null;
                    }
                    options = options with { Seconds = s };
                    break;
                }
                case "--script":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "Option --script needs a file"; return null; }
                    options = options with { ScriptPath = v };
                    break;
                }
                case "--scene":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "Option --scene needs a scene name"; return null; }
                    options = options with { Scene = v };
                    break;
                }
                case "--log-level":
                {
                    var v = Value();
                    // Letter case does not matter, so "WARNING" works, but short forms such as
                    // "warn" do not. Null stands for a missing value and an unknown word alike,
                    // and both are refused below.
                    var level = v?.ToLowerInvariant() switch
                    {
                        "debug" => Platform.LogLevel.Debug,
                        "info" => Platform.LogLevel.Info,
                        "warning" => Platform.LogLevel.Warning,
                        "error" => Platform.LogLevel.Error,
                        _ => (LogLevel?)null,
                    };
                    if (level == null) { error = $"Option --log-level needs debug, info, warning or error, got {Show(v)}"; return null; }
                    options = options with { LogLevel = level };
                    break;
                }
                case "--map-size":
                {
                    var v = Value();
                    // Only a whole number above zero is asked for here, so "--map-size 70" passes
                    // and reaches the game as 70.
                    if (v == null || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int size) || size <= 0)
                    {
                        error = $"Option --map-size needs a number of cells, got {Show(v)}";
                        return null;
                    }
                    options = options with { MapSize = size };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "Option --screenshot needs a file"; return null; }
                    options = options with { ScreenshotPath = v };
                    break;
                }
                default:
                    // Shows the argument as it was typed, with any inline value: "--sed=4" gives
                    // "Unknown option --sed=4". A word without a leading dash was probably meant
                    // as a value, so it gets the other message.
                    error = arg.StartsWith('-') ? $"Unknown option {arg}" : $"Unexpected argument {arg}";
                    return null;
            }
        }
        return options;
    }

    /// <summary>
    /// The quotes keep an empty value visible: "--seed=" reports '' while "--seed" at the end of
    /// the line reports nothing.
    /// </summary>
    static string Show(string? v) => v == null ? "nothing" : $"'{v}'";
}
