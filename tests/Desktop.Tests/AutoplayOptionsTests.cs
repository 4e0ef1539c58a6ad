/*
 * Checks the autoplay options at two levels. The first two tests call CommandLine.Parse in-process
 * and look at its error text or the options it returns. The last test starts the app twice through
 * AppProcess.Run, headless, and judges it only by exit code and captured output: once for a known
 * song, then for an unknown one.
 */
using System.Globalization;
using Tovimo.App;

namespace Desktop.Tests;

public class AutoplayOptionsTests
{
    [Theory]
    [InlineData(new[] { "--headless", "--exit-after-run" }, "needs --autoplay")]
    [InlineData(new[] { "--headless", "--gallery" }, "--gallery needs the window")]
    [InlineData(new[] { "--song", " " }, "--song wants a song id from the catalog")]
    [InlineData(new[] { "--song" }, "--song needs a value")]
    [InlineData(new[] { "--shot-at", "later" }, "--shot-at wants jump, result, beat or offbeat")]
    [InlineData(new[] { "--tab", "brutal" }, "--tab wants one of SupperEasy, Easy, Medium, Hard, Expert, not 'brutal'")]
    public void BadOptions_AreExplained(string[] args, string expected)
    {
        CommandLine.Parse(args, out var error);
        Assert.NotNull(error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void TheAutoplayOptions_AreRead()
    {
        var options = CommandLine.Parse(["--headless", "--autoplay", "--song", "neon_overpass", "--exit-after-run", "--tab", "hard"], out var error);
        Assert.Null(error);
        Assert.True(options.Headless && options.Autoplay && options.ExitAfterRun);
        Assert.Equal("neon_overpass", options.Song);
        Assert.Equal(NoteTab.Hard, options.Tab);
        // An omitted --tab stays null instead of becoming a default here; the headless run below
        // passes no --tab and its summary still says Easy.
        Assert.Null(CommandLine.Parse([], out _).Tab);
    }

    [Fact]
    public void TheHeadlessAutopilot_ThreeStarsTheFirstSong_WithOneSummaryLine_AndAnUnknownSongExits1WithTheReason()
    {
        var won = AppProcess.Run(TimeSpan.FromSeconds(120), "--headless", "--autoplay", "--song", "neon_overpass", "--exit-after-run");
        Assert.True(won.ExitCode == 0, $"exit code {won.ExitCode}:\n{won.Output}");
        var lines = won.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, $"{lines.Length} lines:\n{won.Output}");
        var summary = lines[0];
        // This shape makes the next step's parsing sound: no value holds a space, so splitting on
        // spaces leaves whole key=value pairs, and the limit of 2 keeps any later '=' inside the
        // value. "run: tab=Easy level=1" gives two entries; a repeated key would make ToDictionary
        // throw.
        Assert.Matches(@"^run:( [a-z0-9-]+=\S+)+$", summary.Trim());
        var fields = summary.Trim()["run: ".Length..].Split(' ').Select(f => f.Split('=', 2)).ToDictionary(f => f[0], f => f[1]);
        Assert.Equal(("neon_overpass", "Easy", "1", "3"), (fields["song"], fields["tab"], fields["level"], fields["stars"]));
        // The field is two values around a slash, and both must be the same text, so 120/120
        // passes and 119/120 fails.
        var notes = fields["notes"].Split('/');
        Assert.Equal(notes[1], notes[0]);
        // The waves reach the car on their notes and the finish comes with the last one.
        Assert.True(int.Parse(fields["waves"]) > 50, summary);
        // Parsed with the invariant culture, so a decimal point reads the same whatever the
        // machine's locale.
        Assert.InRange(double.Parse(fields["arrival-median"], CultureInfo.InvariantCulture), 0, 10);
        Assert.InRange(double.Parse(fields["arrival-p95"], CultureInfo.InvariantCulture), 0, 20);
        Assert.InRange(double.Parse(fields["arrival-max"], CultureInfo.InvariantCulture), 0, 40);
        Assert.Equal("0", fields["notes-after-finish"]);
        // The autopilot drives through pick-ups.
        Assert.True(int.Parse(fields["items"], CultureInfo.InvariantCulture) > 0, summary);

        var unknown = AppProcess.Run(TimeSpan.FromSeconds(120), "--headless", "--autoplay", "--song", "no_such_song", "--exit-after-run");
        Assert.True(unknown.ExitCode == 1, $"exit code {unknown.ExitCode}:\n{unknown.Output}");
        Assert.Contains("song 'no_such_song' is not in the catalog", unknown.Output);
    }
}
