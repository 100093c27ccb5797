/*
 * Checks how ClientOptions.Parse turns an argument array into options, and that bad input ends in
 * a FormatException whose message names the reason. The tests call Parse directly, without
 * starting a client, so they share no state and can run in any order.
 */
namespace Finora.Client.Tests;

public sealed class ClientOptionsTests
{
    [Fact]
    public void Reads_every_client_option()
    {
        var options = ClientOptions.Parse(["--headless", "--frames", "12", "--seconds", "2.5", "--screenshot", "out/shot.png", "--demo"]);
        Assert.True(options.Headless);
        Assert.True(options.Demo);
        Assert.Equal(12, options.Frames);
        Assert.Equal(2.5, options.Seconds);
        // The path was given relative; Parse is expected to return it resolved against the current
        // directory.
        Assert.Equal(Path.GetFullPath("out/shot.png"), options.ScreenshotPath);
    }

    [Fact]
    public void Defaults_run_in_a_window_until_quit()
    {
        var options = ClientOptions.Parse([]);
        Assert.False(options.Headless);
        Assert.False(options.Demo);
        Assert.Null(options.Frames);
        Assert.Null(options.Seconds);
        Assert.Null(options.ScreenshotPath);
    }

    /// <summary>
    /// "--screenshot --headless" shows that a following option is not taken as the value, while
    /// "-3" after --frames is read as a value and fails the range check instead. 1e400 is beyond
    /// the range of a double and must get the same message as zero.
    /// </summary>
    [Theory]
    [InlineData("--frames", "needs a value")]
    [InlineData("--frames 0", "at least 1")]
    [InlineData("--frames -3", "at least 1")]
    [InlineData("--frames 2x", "at least 1")]
    [InlineData("--seconds", "needs a value")]
    [InlineData("--seconds 0", "above 0")]
    [InlineData("--seconds -1", "above 0")]
    [InlineData("--seconds 1e400", "above 0")]
    [InlineData("--seconds soon", "above 0")]
    [InlineData("--screenshot", "needs a value")]
    [InlineData("--screenshot --headless", "needs a value")]
    [InlineData("--platform", "needs a value")]
    [InlineData("--fullscreen", "unknown option")]
    public void Bad_input_is_rejected_with_a_reason(string commandLine, string reason)
    {
        var error = Assert.Throws<FormatException>(() => ClientOptions.Parse(commandLine.Split(' ')));
        Assert.Contains(reason, error.Message);
    }
}
