using Gridville.Assets;

// Writes the game's icon files (PNG, ICO, ICNS) for the release archives into the given folder.
if (args.Length != 1)
{
    Console.Error.WriteLine("Usage: Gridville.Icons OUTPUT_FOLDER");
    return 2;
}
IconFiles.WriteAll(args[0]);
Console.WriteLine($"Icons written to {Path.GetFullPath(args[0])}");
return 0;
