/*
 * Writes a preference file by hand before the game boots, then plays a run on it. One test stores
 * levels and skins out of range and expects the run to start on level 1 with skin 0, with an error
 * logged for each value. The other stores a balance just under the largest int and expects
 * winnings to stop there.
 */
using System.Text.Json;
using Tovimo.Engine;
using Tovimo.Engine.Storage;
using Tovimo.Zentrik.Local;

namespace Game.Tests.Scenarios;

/// <summary>Saves the game did not write as it would: the game still starts a run and keeps what it can.</summary>
public sealed class OddSaveScenarioTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("tovimo-oddsave-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    /// <summary>
    /// The record is JSON held as text inside the JSON of the preferences, hence the two layers. It
    /// must be written before the Scenario is made, which boots from this folder.
    /// </summary>
    private void StoreRecord(string record) =>
        File.WriteAllText(Path.Combine(dataDir, PreferenceStore.FileName),
            JsonSerializer.Serialize(new Dictionary<string, object> { ["_data"] = new { text = record } }));

    [Theory]
    [InlineData(0, 999)]
    [InlineData(-7, -3)]
    public void ALevelOrSkinNoRunStartsFrom_IsBroughtIntoRange_AndTheRunPlays(int level, int skin)
    {
        StoreRecord($"{{\"money\":500,\"latestLevel\":{level},\"isFirst\":false,\"skinUsed\":{skin}}}");
        using var s = new Scenario(dataDir, song: "neon_overpass", adFill: AdFill.Never);

        var report = s.PlayRun();

        Assert.True(report is { Level: 1, Screen: MENU.WIN }, report.Line);
        Assert.Equal((2, 0), (Scenario.Game.LatestLevel, Scenario.Game.SkinUsed)); // level 1 won, on skin 0
        Assert.True(s.Host.Log.Contains(LogLevel.Error, $"Saved latestLevel {level}"));
        Assert.True(s.Host.Log.Contains(LogLevel.Error, $"Saved skinUsed {skin}"));
    }

    [Fact]
    public void CoinsWonAtTheLargestBalance_HoldAtIt_InsteadOfWrapping()
    {
        StoreRecord($"{{\"money\":{int.MaxValue - 5},\"latestLevel\":1,\"isFirst\":false}}");
        using var s = new Scenario(dataDir, song: "neon_overpass", adFill: AdFill.Never);

        var report = s.PlayRun();
        // The balance has room for 5 more coins, so only a larger win puts the limit to the test.
        Assert.True(report.Coins > 5, report.Line);
        // The player takes the coins and goes on; they fly to the balance on the way.
        s.Pilot.keepPlaying = true;
        // The lowest balance seen at any check on the way: a sum that wrapped to a negative and
        // was put right later would still show.
        int lowest = int.MaxValue;
        Assert.True(s.Host.RunUntil(() =>
        {
            lowest = Math.Min(lowest, Scenario.Game.Money);
            return Scenario.Ui.activeMenu == MENU.SONGSELECT;
        }, 20), $"the song list did not come back; on {Scenario.Ui.activeMenu}");
        s.Pilot.Enabled = false;

        Assert.Equal(int.MaxValue, Scenario.Game.Money);
        Assert.True(lowest >= int.MaxValue - 5, $"the balance fell to {lowest}");
    }
}
