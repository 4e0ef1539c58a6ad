using Tovimo.Engine;
using Tovimo.Zentrik.Local;
using static Game.Tests.Scenarios.ImportScenarioTests;

namespace Game.Tests.Scenarios;

/// <summary>A player adds a song from the song list (typed path, a file found for them, a drop onto the window) and plays it.</summary>
public sealed class AddSongScenarioTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tovimo-add-").FullName;

    public void Dispose()
    {
        // The data folder may still take a last write (the run's analytics) just after the host has gone.
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                Directory.Delete(root, recursive: true);
                return;
            }
            catch (IOException) when (attempt < 20)
            {
                Thread.Sleep(50);
            }
        }
    }

    private string Data => Path.Combine(root, "data");

    private static UISongSelection List => UIManager.Instance!.menuSongSelect;

    /// <summary>Runs until the add row has no import running, recording each percent it showed meanwhile.</summary>
    private static List<int> WatchProgress(Game.Tests.UI.Screens s)
    {
        var seen = new List<int>();
        Assert.True(s.UntilWall(() =>
        {
            if (List.addProgress!.SceneObject.ActiveSelf) seen.Add((int)Math.Round(List.addProgress.Value * 100));
            return TovimoManager.Instance!.imports.Count == 0 && !List.addProgress.SceneObject.ActiveSelf;
        }, 60), "the import never ended");
        s.Host.Step(2);
        return seen;
    }

    [Fact]
    public void ATypedPath_AddsTheSong_WithProgressOnTheRow_AndItPlays()
    {
        string music = Make(root, ".ogg", Groove(36), []);
        using var s = new Game.Tests.UI.Screens(AdFill.Never, Data);
        s.WaitForCatalog();
        s.ClickThrough(s.UI.menuMain.btnPlay!);
        var panel = List.addPanel!;
        s.Click(List.addSong!);
        Assert.True(panel.IsOpen, "the add row opened nothing");
        Assert.False(panel.list!.ActiveSelf, "the song list stays behind the panel and takes the keys");

        // A path that leads nowhere is answered on the panel, which stays open.
        s.Host.Keys.Type(Path.Combine(root, "nothing here.ogg"));
        s.Press(Key.Enter);
        Assert.True(panel.IsOpen);
        Assert.Contains("There is no file", panel.message!.Text);

        for (int i = 0; i < "nothing here.ogg".Length; i++) s.Press(Key.Backspace);
        s.Host.Keys.Type(Path.GetFileName(music));
        s.Host.Step();
        Assert.EndsWith(Path.GetFileName(music) + "|", panel.fieldText!.Text);
        // Looked at in the frame that takes the key: a quick import may be over two frames later.
        s.Host.Keys.Press(Key.Enter);
        s.Host.Step();
        Assert.False(panel.IsOpen);
        Assert.True(List.addProgress!.SceneObject.ActiveSelf, "no progress shows while the song is added");
        Assert.StartsWith("Adding " + Path.GetFileName(music), List.addTitle!.Text);
        var seen = WatchProgress(s);
        Assert.NotEmpty(seen);
        Assert.All(seen, p => Assert.InRange(p, 0, 99));
        Assert.Equal(seen.Order(), seen);
        Assert.StartsWith("Added ", List.addStatus!.Text);

        var row = List.selectSongs.Single(r => r.song_data.imported);
        Assert.True(row.mine!.ActiveSelf, "the new song carries no mark");
        Assert.True(row.playGame!.SceneObject.ActiveInHierarchy, "the new song cannot be played");
        // It sits right under the add row, at the top of the list.
        Assert.Equal(1, row.Transform.GetSiblingIndex());

        s.ClickThrough(row.playGame);
        s.ClickThrough(s.UI.menuTutorial.btnClose!);
        Assert.True(s.UntilWall(() => s.Game.IsGameplay, 30), "the run did not start");
        Assert.Equal(row.song_data.id, TovimoManager.Instance!.currSongId);
        var source = AudioManager.Instance!.audioSourceTovimo!;
        Assert.True(s.Until(() => source.IsPlaying, 15), "the song's music never started");
        Assert.Equal(Path.Combine(Data, row.song_data.file + ".ogg"), source.Clip!.FilePath);
    }

    [Fact]
    public void AFileDroppedOntoTheWindow_IsAdded_AndARefusedOneSaysWhyOnTheRow()
    {
        string music = Make(root, ".wav", Groove(32), []);
        string tooShort = Make(root, ".wav", Groove(8), []);
        using var s = new Game.Tests.UI.Screens(AdFill.Never, Data);
        s.WaitForCatalog();
        // Dropped on the main menu: it is added while the player gets to the list.
        s.Host.Keys.DropFiles(music);
        s.Host.Step();
        s.ClickThrough(s.UI.menuMain.btnPlay!);
        WatchProgress(s);
        Assert.Single(List.selectSongs, r => r.song_data.imported && r.mine!.ActiveSelf);

        s.Host.Keys.DropFiles(tooShort);
        s.Host.Step();
        WatchProgress(s);
        Assert.Contains("Can't add " + Path.GetFileName(tooShort), List.addStatus!.Text);
        Assert.Contains("at least 30 s", List.addStatus.Text);
        Assert.Single(List.selectSongs, r => r.song_data.imported);
    }

    [Fact]
    public void TheSoundFilesFound_CanBeChosenWithTheKeysAlone()
    {
        string folder = Path.Combine(root, "Music");
        Directory.CreateDirectory(folder);
        string music = Make(root, ".mp3", Groove(32), "--tt", "Keys Only");
        File.Move(music, Path.Combine(folder, "keys.mp3"));
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a song");
        using var s = new Game.Tests.UI.Screens(AdFill.Never, Data);
        s.WaitForCatalog();
        List.addPanel!.searchFolders = [folder];
        s.ClickThrough(s.UI.menuMain.btnPlay!);
        // From the list's first focus (a song's play button) to its row, up to the add row, and in.
        var navigator = s.UI.GetComponent<MenuNavigator>()!;
        // After the mouse, the first key only shows the focus.
        s.Press(Key.GamepadLeft);
        s.Press(Key.GamepadLeft);
        s.Press(Key.GamepadUp);
        Assert.Same(List.addSong, navigator.Focused);
        s.Press(Key.GamepadA);
        var panel = List.addPanel;
        Assert.True(panel.IsOpen);
        Assert.True(s.UntilWall(() => panel.choices[0].SceneObject.ActiveSelf, 10), "the music folder's file is not offered");
        Assert.Equal("keys.mp3", panel.choiceTexts[0].Text);
        Assert.False(panel.choices[1].SceneObject.ActiveSelf, "a file that is not sound is offered");
        for (int i = 0; i < 6 && navigator.Focused != panel.choices[0]; i++) s.Press(Key.GamepadDown);
        Assert.Same(panel.choices[0], navigator.Focused);
        s.Press(Key.GamepadA);
        WatchProgress(s);
        Assert.Single(List.selectSongs, r => r.song_data is { imported: true, title: "Keys Only" });
    }
}
