/*
 * Starts the game from the command line and returns the process exit code. Main first checks
 * everything that can be refused cheaply: options, map size, input script, display. It then
 * settles the data folder and takes its lock through TakeDataFolder, and only after that opens
 * preferences and log there. Last it builds the world and, unless headless, a window, loads the
 * scene and hands both to GameHost, whose result feeds the closing log line and the optional
 * statistics.
 */
using Gridville;
using Gridville.Assets;
using Gridville.Engine;
using Gridville.Engine.Hosting;
using Gridville.Engine.Platform;
using Gridville.Engine.Raylib;

namespace Gridville.Desktop;

public static class Program
{
    /// <summary>
    /// Returns 0 after a normal run or the help text, 2 when an argument or what it names cannot be
    /// used, and 1 when there is no usable display or another copy holds the data folder.
    /// </summary>
    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Gridville: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine($"Gridville {Application.version}");
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (options.MapSize is { } mapSize)
        {
            if (!Gridville.Map.MapSizes.IsChoice(mapSize))
            {
                Console.Error.WriteLine($"Gridville: option --map-size needs one of {Gridville.Map.MapSizes.ChoicesText}, got {mapSize}");
                return 2;
            }
            // Set before the scene is loaded further down.
            GameBootstrap.NewCityMapSize = mapSize;
        }

        // Read before any window opens, so a faulty script ends the start with a plain message on
        // the terminal.
        IReadOnlyList<ScriptStep>? script = null;
        if (options.ScriptPath != null)
        {
            try { script = InputScript.Load(options.ScriptPath); }
            catch (ScriptException ex)
            {
                Console.Error.WriteLine($"Gridville: {ex.Message}");
                return 2;
            }
        }

        // A headless run skips the probe and so starts on a machine without a display.
        if (!options.Headless && DisplayProbe.Problem() is { } problem)
        {
            Console.Error.WriteLine($"Gridville: {problem}");
            return 1;
        }

        if (options.DataDir != null)
        {
            try
            {
                Directory.CreateDirectory(options.DataDir);
                Application.persistentDataPath = options.DataDir;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"Gridville: cannot use data folder {options.DataDir}: {ex.Message}");
                return 2;
            }
        }
        // A second copy on the same folder would save over this one's city and money: it does not start.
        using var folderLock = TakeDataFolder(Application.persistentDataPath);
        // TakeDataFolder has already printed the reason. Otherwise the lock is held until Main
        // returns.
        if (folderLock == null) return 1;

        // The wallet stores the money every second: off the main thread, so no frame waits for the disk.
        PreferenceStore.Writer = new BackgroundFileWriter();
        // Has to follow the choice of folder and the setting of the writer above.
        PlayerPrefs.Reopen();
        if (options.LogLevel is { } level) EngineLog.MinimumLevel = level;
        if (options.FullDetail) RenderSettings.levelOfDetail = false;
        if (options.RedrawCity) RenderSettings.keepStillCity = false;
        EngineLog.EchoToConsole = true;
        EngineLog.KeepCapture = false;
        string dataDir = Application.persistentDataPath;
        // Opened only once the lock is settled, so a refused second copy leaves the running copy's
        // log alone.
        EngineLog.OpenFile(Path.Combine(dataDir, "gridville.log"));
        EngineLog.Info($"Gridville {Application.version} ({(options.Headless ? "headless" : "window")}), data folder {dataDir}");
        DataFolder.Prepare(dataDir);
        // Unlike a folder held by another copy, a lock that cannot be taken does not stop the
        // game. The warning waits until here because the log file is now open.
        if (folderLock.Outcome == DataFolderLock.State.Unavailable)
            EngineLog.Warning($"The data folder {dataDir} cannot be locked against a second copy of the game ({folderLock.Problem}); running without the lock");

        using var cancel = new CancelHandler();
        var world = options.Seed is { } seed ? new World(seed: seed) : new World();
        world.Profile.ByComponent = options.FrameCauses;
        IFrontend? window = options.Headless ? null : new RaylibWindow("Gridville", icon: GameIcon.Draw(RaylibWindow.IconSize));
        // Nobody can press an advert's buttons without a window: adverts then finish by themselves.
        Gridville.Services.Platform.MediationManager.AutoCompleteHeadless = window == null;
        HostResult result;
        try
        {
            GameBootstrap.RegisterScenes(world);
            string scene = options.Scene ?? GameBootstrap.StartScene;
            // Only a scene named by the user is reported this way; the same exception from the
            // default scene passes on to the caller. The return still runs the finally block, so
            // the window is closed.
            try { world.LoadSceneNow(scene); }
            catch (ArgumentException) when (options.Scene != null)
            {
                Console.Error.WriteLine($"Gridville: no scene named {options.Scene}");
                return 2;
            }
            result = new GameHost(world, options, window, script).Run();
        }
        finally
        {
            window?.Dispose();
            // Whatever ends the run, the last preferences saved reach the disk.
            PlayerPrefs.Flush();
        }

        EngineLog.Info($"Exiting after {result.Frames} frames");
        if (options.Stats)
        {
            Console.Out.WriteLine(StatsReport.Build(result, world.CollectStats));
            Console.Out.Flush();
        }
        EngineLog.CloseFile();
        return 0;
    }

    /// <summary>The data folder's lock, or null (said on the terminal) when another copy holds the folder.</summary>
    static DataFolderLock? TakeDataFolder(string dataDir)
    {
        try { DataFolder.Create(dataDir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Saving will say the same, with a card: the run goes on.
        }
        // Tried even if creating the folder failed; the outcome then decides, and only
        // HeldByAnother refuses the start.
        var folderLock = DataFolderLock.Take(dataDir);
        if (folderLock.Outcome != DataFolderLock.State.HeldByAnother) return folderLock;
        Console.Error.WriteLine($"Gridville: another copy of Gridville is already running with the data folder {dataDir}; "
            + "close it first, or start this one with --data-dir and another folder");
        return null;
    }

    /// <summary>Ctrl+C ends the loop cleanly, so the stats line and the log still get written.</summary>
    sealed class CancelHandler : IDisposable
    {
        public CancelHandler() => Console.CancelKeyPress += OnCancel;
        static void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            // Without this the runtime would end the process on Ctrl+C, before the finally block
            // and the closing lines of Main could run.
            e.Cancel = true;
            Application.Quit();
        }
        /// <summary>
        /// The event is static and would otherwise keep the handler after Main has finished.
        /// </summary>
        public void Dispose() => Console.CancelKeyPress -= OnCancel;
    }
}
