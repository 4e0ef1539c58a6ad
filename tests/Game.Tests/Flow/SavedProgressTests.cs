/*
 * Checks how GameManager loads saved progress when it starts and how its setters and save routines
 * write it back, using a headless host with a real preference store. Progress lives in two places:
 * the JSON record under "_data", which is a UserData, and separate integer keys such as SaveStar0.
 * Several tests make the two disagree to pin down which one wins. A restart is played by disposing
 * one host and opening a second on the same temporary folder. xUnit builds a new instance of the
 * class for each test case, so no two cases share a folder.
 */
using Tovimo.Engine;
using Tovimo.Engine.Headless;

namespace Game.Tests.Flow;

/// <summary>The controller's start-up load and its storage routines, on a real preference store.</summary>
public sealed class SavedProgressTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("tovimo-progress-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    /// <summary>
    /// Hosts made within one test share dataDir, so the second host reads what the first one left
    /// on disk.
    /// </summary>
    private HeadlessHost NewHost() => HeadlessHost.ForTests(dataDir: dataDir);

    /// <summary>Starts a controller as the scene would: created, then started on the next frame.</summary>
    private static GameManager StartController(Host host)
    {
        var gm = new SceneObject("GameManager").AddComponent<GameManager>();
        // Loaded state can be checked only after this step, because adding the component does not
        // yet start it.
        host.Step();
        return gm;
    }

    [Fact]
    public void FreshInstall_WritesTheFirstStartKeys_AndStoresTheRecordWithFirstStartDone()
    {
        using var host = NewHost();
        var gm = StartController(host);
        var prefs = host.Prefs;

        // The fallback of -1 tells a key stored as 0 from a key that was never written.
        for (int i = 0; i < 20; i++) Assert.Equal(0, prefs.GetInt("SaveStar" + i, -1));
        Assert.False(prefs.HasKey("SaveStar20"));
        for (int i = 0; i < 8; i++) Assert.Equal(0, prefs.GetInt("SaveEquip" + i, -1));
        Assert.False(prefs.HasKey("SaveEquip8"));
        // "SaveSkinBought" also begins with "SaveSkin", so purchase keys have to be left out of
        // the count of grid keys.
        int skinKeys = prefs.Keys.Count(k => k.StartsWith("SaveSkin", StringComparison.Ordinal) && !k.StartsWith("SaveSkinBought", StringComparison.Ordinal));
        Assert.Equal(33, skinKeys);
        Assert.Equal(0, prefs.GetInt("SaveSkin102", -1));
        Assert.False(prefs.HasKey("SaveSkinBought0")); // purchases are written only by the shop

        Assert.Equal(100, gm.Money);
        Assert.Equal(1, gm.LatestLevel);
        Assert.True(gm.Sound && gm.BGM && gm.Vibrate);
        Assert.Equal([true, false, false, false, false, false], gm.skinBought);
        // A new UserData has isFirst true. Start-up must clear it and store that, or the next
        // start would count as a first one again.
        Assert.False(gm.userdata.isFirst);
        Assert.Contains("\"isFirst\":false", UserDataTests.StoredOnDisk(host, "_data"));
        Assert.Equal("STAR_SAVED", gm.STAR_SAVED);
        Assert.Equal("SAVED_RECORD_NEW", gm.SAVED_RECORD);
        Assert.Equal("SAVED_RECORD_DISTANCE", gm.SAVED_RECORD_DISTANCE);
    }

    [Fact]
    public void StarsEarnedInTheFirstSession_SurviveAQuitBeforeAnyOtherSave()
    {
        using (var first = NewHost())
        {
            var gm = StartController(first);
            gm.userdata.saveStar[3] = 2; // as a finish on level 4 stores it
            gm.SaveStar();
            // On disk at once: a process killed now, before the store's own save at exit, keeps them.
            using var disk = System.Text.Json.JsonDocument.Parse(File.ReadAllText(first.Prefs.FilePath));
            // The file holds one object per key, with the value under its type: "int" here, "text"
            // for strings. The host is still open, so the value can only be there because SaveStar
            // wrote it out.
            Assert.Equal(2, disk.RootElement.GetProperty("SaveStar3").GetProperty("int").GetInt32());
        }

        using var second = NewHost();
        var again = StartController(second);
        Assert.Equal(2, again.userdata.saveStar[3]);
        Assert.Equal(2, second.Prefs.GetInt("SaveStar3"));
    }

    [Fact]
    public void UnreadableRecord_AtStartUp_StartsFromDefaults_WithoutZeroingTheStoredStars()
    {
        using (var first = NewHost())
        {
            var gm = StartController(first);
            gm.Money = 900;
            gm.userdata.saveStar[0] = 3;
            gm.SaveStar();
            // The text breaks off inside the object, so neither money nor isFirst can be read from
            // it. No Save call follows; the store's own save when the host closes carries it to
            // the second host.
            first.Prefs.SetString("_data", "{\"money\":9"); // torn write
        }

        using var second = NewHost();
        var again = StartController(second);
        // The 900 is lost with the record and money falls back to 100, but the stars have their
        // own keys. The defaults also say isFirst is true, so start-up cannot go by that flag
        // alone without zeroing SaveStar0.
        Assert.Equal(100, again.Money);
        Assert.Equal(3, again.userdata.saveStar[0]);
        // The broken text is copied to a second key, since the save a few lines below overwrites
        // "_data".
        Assert.Equal("{\"money\":9", second.Prefs.GetString(UserData.UNREADABLE_KEY));
        Assert.True(second.Log.Contains(LogLevel.Error, "unreadable"));

        again.Money = 150; // the next save replaces the broken record
        Assert.Equal(150, UserData.Load().money);
    }

    [Theory]
    [InlineData("number", 100)]
    [InlineData("float", 100)]
    [InlineData("{}", 100)]
    [InlineData("{\"money\":900}", 900)]   // readable, but older than the first-start flag
    public void RecordNotTextOrWithoutTheFirstStartFlag_AtStartUp_KeepsTheStoredStars(string record, int money)
    {
        using (var first = NewHost())
        {
            var gm = StartController(first);
            gm.userdata.saveStar[0] = 3;
            // Slots 0 and 19 are the two ends of the 20 stars.
            gm.userdata.saveStar[19] = 2;
            gm.SaveStar();
            if (record == "number") first.Prefs.SetInt("_data", 7);
            else if (record == "float") first.Prefs.SetFloat("_data", 7.5f);
            else first.Prefs.SetString("_data", record);
            first.Prefs.Save();
        }

        using var second = NewHost();
        var again = StartController(second);
        again.ReadSavedGrids();
        Assert.Equal(3, second.Prefs.GetInt("SaveStar0"));
        Assert.Equal(2, second.Prefs.GetInt("SaveStar19"));
        Assert.Equal((3, 2), (again.userdata.saveStar[0], again.userdata.saveStar[19]));
        Assert.False(again.userdata.isFirst);
        Assert.Equal(money, again.Money);
    }

    [Fact]
    public void StartUp_TakesStarsFromTheirKeys_NotFromTheRecordCopy()
    {
        using var host = NewHost();
        // The record claims three stars on the first three levels, while the only star key stored
        // is SaveStar1 with 2. After start-up slot 0 is 0, slot 1 is 2, and the array has 20
        // entries again instead of the record's three. With isFirst false, the first-start writes
        // that would zero SaveStar1 are skipped.
        var stale = new UserData { isFirst = false, saveStar = [3, 3, 3] };
        stale.Save();
        host.Prefs.SetInt("SaveStar1", 2);

        var gm = StartController(host);
        Assert.Equal(20, gm.userdata.saveStar.Length);
        Assert.Equal(0, gm.userdata.saveStar[0]);
        Assert.Equal(2, gm.userdata.saveStar[1]);
        Assert.False(host.Prefs.HasKey("SaveEquip0")); // not a first start: no first-start writes
    }

    [Fact]
    public void SettingMoney_WritesTheWholeRecordToDiskAtOnce()
    {
        using var host = NewHost();
        var gm = StartController(host);
        gm.LatestLevel = 7;

        gm.Money = 250;

        // The comparison covers the whole text: both changed members must be present and the
        // others must still have their default values.
        var expected = new UserData { money = 250, latestLevel = 7, isFirst = false }.ToJson();
        Assert.Equal(expected, UserDataTests.StoredOnDisk(host, "_data"));
    }

    /// <summary>
    /// Each row holds a name for the failure message, the change to make and the JSON expected on
    /// disk. Every value differs from its default (true, 1 or 0), so the record saved at start-up
    /// cannot already contain it. A new row must keep to that.
    /// </summary>
    public static TheoryData<string, Action<GameManager>, string> PersistedProperties => new()
    {
        { "Vibrate", gm => gm.Vibrate = false, "\"vibrate\":false" },
        { "Sound", gm => gm.Sound = false, "\"sound\":false" },
        { "BGM", gm => gm.BGM = false, "\"BGM\":false" },
        { "UpgradeHeli", gm => gm.UpgradeHeli = 3, "\"upgradeHeli\":3" },
        { "UpgradeMonster", gm => gm.UpgradeMonster = 4, "\"upgradeMonster\":4" },
        { "UpgradeMissiles", gm => gm.UpgradeMissiles = 5, "\"upgradeMissiles\":5" },
        { "LatestLevel", gm => gm.LatestLevel = 21, "\"latestLevel\":21" },
        { "SkinUsed", gm => gm.SkinUsed = 2, "\"skinUsed\":2" },
        { "TotalSkin", gm => gm.TotalSkin = 3, "\"totalSkin\":3" },
    };

    [Theory]
    [MemberData(nameof(PersistedProperties))]
    public void EveryPersistedProperty_SavesItsMember(string name, Action<GameManager> change, string stored)
    {
        using var host = NewHost();
        var gm = StartController(host);
        change(gm);
        Assert.True(UserDataTests.StoredOnDisk(host, "_data")!.Contains(stored, StringComparison.Ordinal), name);
    }

    [Fact]
    public void SkinPurchases_RoundTrip_AndAnUnsavedEntryKeepsItsValue()
    {
        using (var first = NewHost())
        {
            var gm = StartController(first);
            gm.skinBought[4] = true;
            gm.SaveSkinBought();
            Assert.Equal(1, first.Prefs.GetInt("SaveSkinBought4"));
            Assert.Equal(1, first.Prefs.GetInt("SaveSkinBought0"));
        }

        using var second = NewHost();
        // Entry 0 is true by default. With its key gone, start-up must leave that default alone
        // and not read the missing key as false, while entry 4 comes back from its stored 1.
        second.Prefs.DeleteKey("SaveSkinBought0");
        var again = StartController(second);
        Assert.Equal([true, false, false, false, true, false], again.skinBought);
    }

    [Fact]
    public void GridsAndSlots_ReadBackUnderTheirKeys()
    {
        using var host = NewHost();
        var gm = StartController(host);
        // The keys are set after start-up, so the values checked below can only come from the two
        // explicit loads.
        host.Prefs.SetInt("SaveSkin102", 1);
        host.Prefs.SetInt("SaveEquip7", 42);
        MDL.isDebugBuild = true;

        gm.LoadSkin();
        gm.LoadEquip();

        Assert.True(gm.skin[10, 2]);
        // The key joins both indices without a separator, so "SaveSkin102" is [10, 2]. A count of
        // one shows that no other cell took the value.
        Assert.Equal(1, gm.skin.Cast<bool>().Count(b => b));
        Assert.Equal(42, gm.equip[7]);
        Assert.Single(host.Log.Lines, l => l.Text == "LOAD----------");
    }

    [Fact]
    public void PerSongKeys_AppendTheIdWithoutSeparator()
    {
        using var host = NewHost();
        var gm = StartController(host);
        // Changing one of these prefixes would leave songs' values already stored under the old
        // keys out of reach.
        Assert.Equal("STAR_SAVEDabc", gm.STAR_SAVED + "abc");
        Assert.Equal("SAVED_RECORD_NEWabc", gm.SAVED_RECORD + "abc");
        Assert.Equal("SAVED_RECORD_DISTANCEabc", gm.SAVED_RECORD_DISTANCE + "abc");
    }
}
