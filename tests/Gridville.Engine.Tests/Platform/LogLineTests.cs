namespace Gridville.Engine.Tests.Platform;

/// <summary>What a log line shows of its message: bytes quoted from a damaged file never reach the terminal raw.</summary>
public sealed class LogLineTests
{
    [Theory]
    [InlineData("plain text, unchanged", "plain text, unchanged")]
    [InlineData("a stack trace\n   at a line\tand a tab", "a stack trace\n   at a line\tand a tab")]
    [InlineData("colour \u001b[31mred\u001b[0m", "colour \\u001b[31mred\\u001b[0m")]
    [InlineData("bell\u0007 back\r nul\0 del\u007f c1\u009b", "bell\\u0007 back\\u000d nul\\u0000 del\\u007f c1\\u009b")]
    [InlineData("not valid UTF-8 was read as \ufffd, which prints", "not valid UTF-8 was read as \ufffd, which prints")]
    public void Control_characters_are_written_as_escapes(string message, string shown)
    {
        Assert.Equal(shown, EngineLog.Printable(message));
        Assert.EndsWith(shown, EngineLog.Format(new LogEntry(LogLevel.Error, message, 0)));
    }
}
