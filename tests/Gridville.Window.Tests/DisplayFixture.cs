/*
 * Finds or starts one X server and shares it among the tests of the "display" collection; xunit
 * builds the fixture once for them and disposes it afterwards. The constructor records a missing
 * display in Problem instead of failing, and Require turns that into a failed assertion in the
 * test that needs it. Tool looks up and runs the command-line programs used to probe a display.
 */
using System.Diagnostics;

namespace Gridville.Window.Tests;

/// <summary>
/// An X display for the window tests: the one in DISPLAY when it answers, otherwise a private Xvfb
/// started for the test run (1280x800, 24-bit) and stopped after it.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    /// <summary>
    /// Set only when this fixture started the server, so Dispose leaves a display taken from the
    /// environment running.
    /// </summary>
    Process? _xvfb;

    /// <summary>
    /// Once the constructor returns, exactly one of Display and Problem is set.
    /// </summary>
    public string? Display { get; }
    /// <summary>Why there is no display, when there is none.</summary>
    public string? Problem { get; }

    public DisplayFixture()
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current) && Answers(current)) { Display = current; return; }
        if (!Tool.Exists("Xvfb"))
        {
            Problem = "No working display and no Xvfb: run bash scripts/test.sh, which installs xvfb and runs the tests under it";
            return;
        }
        for (int n = 90; n < 140; n++)
        {
            // A lock file or socket marks a number as taken by another server.
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x800x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            // Both redirected streams are drained, or a full pipe could block Xvfb.
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            // Polls for up to ten seconds but gives up at once if the server exits, as when
            // another process takes the number first; the loop then tries the next one.
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited)
            {
                if (Answers($":{n}")) { _xvfb = p; Display = $":{n}"; return; }
                Thread.Sleep(50);
            }
            try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        Problem = "Could not start Xvfb on any display from :90 to :139";
    }

    static bool Answers(string display)
    {
        // Without xdotool the socket file has to do as evidence: ":0.1" is cut to "0" and looks
        // for X0.
        if (!Tool.Exists("xdotool")) return File.Exists($"/tmp/.X11-unix/X{display.TrimStart(':').Split('.')[0]}");
        var r = Tool.Run("xdotool", new[] { "getdisplaygeometry" }, display, TimeSpan.FromSeconds(5));
        return r.exitCode == 0;
    }

    public string Require()
    {
        if (Display == null) Assert.Fail(Problem);
        return Display!;
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        // The process can end between the check and the kill, which is what the catch absorbs.
        try { if (!_xvfb.HasExited) _xvfb.Kill(); } catch (InvalidOperationException) { }
        _xvfb.WaitForExit(5000);
        _xvfb.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "display";
}

static class Tool
{
    public static bool Exists(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, name)));

    public static (int exitCode, string stdout, string stderr) Run(string file, IEnumerable<string> args, string? display, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // With null the child inherits the DISPLAY of the test process.
        if (display != null) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs; waiting first could hang once the child
        // fills a pipe.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            // After a timeout, output is returned only if its read has finished, so this path
            // cannot block again; -1 makes Answers return false.
            return (-1, stdout.IsCompleted ? stdout.Result : "", "timed out");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
