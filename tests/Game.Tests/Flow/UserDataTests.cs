/*
 * Fixes the stored form of UserData: the exact JSON that Save writes under "_data", and what Load
 * makes of absent, partial, broken or wrongly typed records. Most tests put raw text into the
 * store, call Load and compare the members. A record that cannot be read in full must also be kept
 * under UNREADABLE_KEY.
 */
using System.Text.Json;
using Tovimo.Engine;
using Tovimo.Engine.Headless;

namespace Game.Tests.Flow;

public class UserDataTests
{
    /// <summary>
    /// Compared as text, so renaming, reordering or adding a stored member of UserData fails the
    /// tests, as does changing a default.
    /// </summary>
    private const string FreshJson =
        "{\"sound\":true,\"vibrate\":true,\"BGM\":true,\"money\":100,\"latestLevel\":1,\"isTutorial\":false," +
        "\"isFirst\":true,\"upgradeHeli\":1,\"upgradeMonster\":1,\"upgradeMissiles\":1,\"skinUsed\":0,\"totalSkin\":0," +
        "\"saveStar\":[0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0]}";

    /// <summary>The text of a key as written to disk, not as held in memory.</summary>
    internal static string? StoredOnDisk(Host host, string key)
    {
        // Gives null both when the file is missing and when the key is. A key stored as a number
        // has no "text" property, so GetProperty throws for it.
        var file = host.Prefs.FilePath;
        if (!File.Exists(file)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.TryGetProperty(key, out var entry) ? entry.GetProperty("text").GetString() : null;
    }

    [Fact]
    public void FreshRecord_HasItsExactStoredForm()
    {
        using var host = HeadlessHost.ForTests();
        new UserData().Save();
        Assert.Equal(FreshJson, host.Prefs.GetString("_data"));
        Assert.Equal(FreshJson, StoredOnDisk(host, "_data"));
    }

    [Fact]
    public void Load_WithNothingStored_GivesTheDefaults_AndSavesNothing()
    {
        using var host = HeadlessHost.ForTests();
        var data = UserData.Load();
        Assert.Equal(FreshJson, data.ToJson());
        Assert.False(host.Prefs.HasKey("_data"));
    }

    [Fact]
    public void Load_ReadsEveryMember_AndKeepsDefaultsForMissingOnes()
    {
        using var host = HeadlessHost.ForTests();
        // vibrate and upgradeHeli are left out on purpose and must come back as true and 1. The
        // three stars stay an array of three; Load does not pad it to 20.
        host.Prefs.SetString("_data", "{\"sound\":false,\"BGM\":false,\"money\":1234,\"latestLevel\":25,\"isFirst\":false," +
                                      "\"upgradeMissiles\":4,\"skinUsed\":3,\"totalSkin\":2,\"saveStar\":[3,2,1]}");
        var data = UserData.Load();
        Assert.False(data.sound);
        Assert.True(data.vibrate);
        Assert.False(data.BGM);
        Assert.Equal(1234, data.money);
        Assert.Equal(25, data.latestLevel);
        Assert.False(data.isFirst);
        Assert.Equal(1, data.upgradeHeli);
        Assert.Equal(4, data.upgradeMissiles);
        Assert.Equal(3, data.skinUsed);
        Assert.Equal(2, data.totalSkin);
        Assert.Equal([3, 2, 1], data.saveStar);
    }

    /// <summary>
    /// "null" and "[]" are valid JSON but not objects; the other two do not parse. All four must
    /// end the same way.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"money\":100")]
    public void Load_UnreadableRecord_IsLoggedKeptAside_AndGivesTheDefaults(string broken)
    {
        using var host = HeadlessHost.ForTests();
        host.Prefs.SetString("_data", broken);

        var data = UserData.Load();

        Assert.Equal(100, data.money);
        Assert.Equal(1, data.latestLevel);
        Assert.Equal(new int[20], data.saveStar);
        Assert.True(data.isFirst); // nothing else was ever stored
        Assert.True(host.Log.Contains(LogLevel.Error, "\"_data\" is unreadable"));
        Assert.Equal(broken, host.Prefs.GetString(UserData.UNREADABLE_KEY));
        Assert.Equal(broken, StoredOnDisk(host, UserData.UNREADABLE_KEY));
    }

    [Theory]
    [InlineData("\"lots\"", 100)]
    [InlineData("1.5", 100)]
    [InlineData("null", 100)]
    [InlineData("99999999999", int.MaxValue)]
    [InlineData("-99999999999", int.MinValue)]
    public void Load_AMemberOfTheWrongType_KeepsItsDefault_TheOthersAreRead_AndTheRecordIsKeptAside(string money, int expected)
    {
        using var host = HeadlessHost.ForTests();
        // The "x" spoils saveStar in every case, and the whole array is dropped, including its
        // valid 3. upgradeHeli comes after it and must still be read as 4.
        var record = $"{{\"money\":{money},\"latestLevel\":7,\"isFirst\":false,\"saveStar\":[3,\"x\"],\"upgradeHeli\":4}}";
        host.Prefs.SetString("_data", record);

        var data = UserData.Load();

        Assert.Equal((expected, 7, false, 4), (data.money, data.latestLevel, data.isFirst, data.upgradeHeli));
        Assert.Equal(new int[20], data.saveStar);
        // An expected 100 is the default, meaning money was skipped. A clamped value counts as
        // read, so the log then names only saveStar.
        bool skipped = expected == 100;
        Assert.Equal(skipped ? ["money", "saveStar"] : ["saveStar"],
            host.Log.Lines.Where(l => l.Text.Contains("unreadable members")).SelectMany(l => new[] { "money", "saveStar" }.Where(m => l.Text.Contains(m + " ("))));
        Assert.Equal(record, StoredOnDisk(host, UserData.UNREADABLE_KEY));
    }
}
