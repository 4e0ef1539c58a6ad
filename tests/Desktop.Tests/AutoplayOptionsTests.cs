using Tovimo.App;

namespace Desktop.Tests;

public class AutoplayOptionsTests
{
    [Theory]
    [InlineData(new[] { "--headless", "--exit-after-run" }, "needs --autoplay")]
    [InlineData(new[] { "--headless", "--gallery" }, "--gallery needs the window")]
    [InlineData(new[] { "--song", " " }, "--song wants a song id from the catalog")]
    [InlineData(new[] { "--song" }, "--song needs a value")]
    public void BadOptions_AreExplained(string[] args, string expected)
    {
        CommandLine.Parse(args, out var error);
        Assert.NotNull(error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void TheAutoplayOptions_AreRead()
    {
        var options = CommandLine.Parse(["--headless", "--autoplay", "--song", "neon_overpass", "--exit-after-run"], out var error);
        Assert.Null(error);
        Assert.True(options.Headless && options.Autoplay && options.ExitAfterRun);
        Assert.Equal("neon_overpass", options.Song);
    }
}
