using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;

namespace Gridville.Window.Tests;

/// <summary>The real executable started as a child process, its output collected line by line.</summary>
sealed class GameProcess : IDisposable
{
    readonly Process _process;
    readonly ConcurrentQueue<string> _stdout = new();
    readonly ConcurrentQueue<string> _stderr = new();
    readonly TaskCompletionSource _exited = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int _stdoutDone, _stderrDone;

    public string DataDir { get; }
    /// <summary>The game's process id: which window is this game's when several are open.</summary>
    public int Pid => _process.Id;

    GameProcess(Process process, string dataDir)
    {
        _process = process;
        DataDir = dataDir;
    }

    /// <summary>Start the game with a fresh data folder (unless the arguments name one) and the given display (null: none).</summary>
    public static GameProcess Start(IEnumerable<string> args, string? display, string? dataDir = null)
    {
        var (file, prefix) = Executable();
        var list = args.ToList();
        // A folder named on the command line is the one whose log file the test reads.
        int named = list.IndexOf("--data-dir");
        if (named >= 0 && named + 1 < list.Count) dataDir = list[named + 1];
        dataDir ??= Directory.CreateTempSubdirectory("gridville-window-test-").FullName;
        Directory.CreateDirectory(dataDir);
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = dataDir,
        };
        foreach (var a in prefix) psi.ArgumentList.Add(a);
        if (named < 0) { psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(dataDir); }
        foreach (var a in list) psi.ArgumentList.Add(a);
        if (display == null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");

        var p = new Process { StartInfo = psi, EnableRaisingEvents = true };
        var gp = new GameProcess(p, dataDir);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) gp._stdout.Enqueue(e.Data); else { gp._stdoutDone = 1; gp.CheckExit(); } };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) gp._stderr.Enqueue(e.Data); else { gp._stderrDone = 1; gp.CheckExit(); } };
        p.Exited += (_, _) => gp.CheckExit();
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return gp;
    }

    void CheckExit()
    {
        // The readers' last callbacks may come after Dispose has let the process go.
        try
        {
            if (_stdoutDone == 1 && _stderrDone == 1 && _process.HasExited) _exited.TrySetResult();
        }
        catch (InvalidOperationException)
        {
            _exited.TrySetResult();
        }
    }

    public IReadOnlyList<string> Stdout => _stdout.ToArray();
    /// <summary>The terminal: warnings, errors and the executable's own messages.</summary>
    public IReadOnlyList<string> Stderr => _stderr.ToArray();

    /// <summary>The log file of the data folder, which also keeps the info lines the terminal leaves out.</summary>
    public IReadOnlyList<string> LogLines
    {
        get
        {
            try
            {
                using var stream = new FileStream(Path.Combine(DataDir, "gridville.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(stream);
                var lines = new List<string>();
                while (reader.ReadLine() is { } line) lines.Add(line);
                return lines;
            }
            catch (IOException) { return Array.Empty<string>(); }
        }
    }

    public string Transcript => "--- stdout ---\n" + string.Join('\n', Stdout) + "\n--- stderr ---\n" + string.Join('\n', Stderr)
        + "\n--- log (last 40 lines) ---\n" + string.Join('\n', LogLines.TakeLast(40));

    /// <summary>Wait for the process to end on its own; kill it and fail after the timeout.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_exited.Task.Wait(timeout))
        {
            Kill();
            Assert.Fail($"Gridville did not exit within {timeout.TotalSeconds:0} s\n{Transcript}");
        }
        return _process.ExitCode;
    }

    /// <summary>Wait until a line of the log file contains the text.</summary>
    public void WaitForLog(string fragment, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (LogLines.Any(l => l.Contains(fragment, StringComparison.Ordinal))) return;
            if (_exited.Task.IsCompleted) break;
            Thread.Sleep(25);
        }
        Assert.Fail($"No log line with \"{fragment}\" after {sw.Elapsed.TotalSeconds:0.0} s\n{Transcript}");
    }

    /// <summary>The --stats line: the last line of standard output, as JSON.</summary>
    public JsonElement Stats()
    {
        var last = Stdout.LastOrDefault(l => l.Length > 0) ?? "";
        try
        {
            using var doc = JsonDocument.Parse(last);
            return doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            Assert.Fail($"The last line of standard output is not JSON: {last}\n{Transcript}");
            throw;
        }
    }

    public void Kill()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    /// <summary>The launcher built beside the test (same configuration), or dotnet with the game's assembly.</summary>
    static (string file, string[] prefix) Executable()
    {
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory);
        // .../tests/Gridville.Window.Tests/bin/<Configuration>/<tfm>/
        string tfm = baseDir.Name, configuration = baseDir.Parent!.Name;
        var root = baseDir;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Gridville.slnx"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException($"Cannot find the repository above {AppContext.BaseDirectory}");
        var outDir = Path.Combine(root.FullName, "src", "Gridville.Desktop", "bin", configuration, tfm);
        var launcher = Path.Combine(outDir, OperatingSystem.IsWindows() ? "Gridville.exe" : "Gridville");
        if (File.Exists(launcher)) return (launcher, Array.Empty<string>());
        var dll = Path.Combine(outDir, "Gridville.Desktop.dll");
        if (File.Exists(dll)) return ("dotnet", new[] { dll });
        throw new FileNotFoundException($"The game is not built: neither {launcher} nor {dll} exists");
    }
}
