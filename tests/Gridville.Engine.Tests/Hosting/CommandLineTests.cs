/*
 * Feeds argument arrays to CommandLine.TryParse and checks either the HostOptions it hands out or
 * the error text. A good line must give exactly the expected options, compared as a whole, so a
 * value landing in the wrong field fails too. A bad line must return false with a message that
 * names the mistake. The tests share no state.
 */
using Gridville.Engine.Hosting;

namespace Gridville.Engine.Tests.Hosting;

public class CommandLineTests
{
    [Fact]
    public void EveryOptionIsRead()
    {
        // The screenshot path is joined to its option with "=", while the other values come as the
        // next argument, so both spellings are read. The -7 must be taken as the seed's value
        // although it starts with a dash.
        Assert.True(CommandLine.TryParse(new[]
        {
            "--data-dir", "/tmp/x", "--seed", "-7", "--headless", "--seconds", "2.5",
            "--script", "s.json", "--screenshot=shot.png", "--stats", "--scene", "Showcase", "--log-level", "Debug", "--full-detail",
        }, out var o, out var error), error);
        Assert.Equal(new HostOptions
        {
            DataDir = "/tmp/x", Seed = -7, Headless = true, Seconds = 2.5, ScriptPath = "s.json", ScreenshotPath = "shot.png", Stats = true, Scene = "Showcase", LogLevel = LogLevel.Debug, FullDetail = true,
        }, o);
    }

    [Fact]
    public void NoArgumentsMeanTheWindowWithDefaults()
    {
        Assert.True(CommandLine.TryParse(Array.Empty<string>(), out var o, out _));
        Assert.Equal(new HostOptions(), o);
    }

    [Theory]
    [InlineData("--bogus", "Unknown option --bogus")]
    [InlineData("stray", "Unexpected argument stray")]
    [InlineData("--seed", "--seed needs an integer, got nothing")]
    [InlineData("--seed 1.5", "--seed needs an integer, got '1.5'")]
    [InlineData("--seconds 0", "--seconds needs a positive number")]
    [InlineData("--seconds -3", "--seconds needs a positive number")]
    [InlineData("--seconds abc", "--seconds needs a positive number")]
    [InlineData("--seconds NaN", "--seconds needs a positive number")]
    [InlineData("--seconds 1,5", "--seconds needs a positive number")]
    [InlineData("--script", "--script needs a file")]
    [InlineData("--data-dir --headless", "--data-dir needs a folder")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--full-detail=1", "--full-detail takes no value")]
    [InlineData("--scene", "--scene needs a scene name")]
    [InlineData("--log-level", "--log-level needs debug, info, warning or error, got nothing")]
    [InlineData("--log-level verbose", "--log-level needs debug, info, warning or error, got 'verbose'")]
    public void MistakesAreExplained(string line, string expected)
    {
        // Each row is cut at single spaces, so "--seed 1.5" arrives as two arguments and a row
        // cannot hold a value with a space in it. The row "--data-dir --headless" shows that a
        // following option is not swallowed as the folder.
        Assert.False(CommandLine.TryParse(line.Split(' '), out _, out var error));
        Assert.Contains(expected, error);
    }
}
