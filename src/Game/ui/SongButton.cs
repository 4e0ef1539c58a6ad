using System.Globalization;
using Tovimo.Engine.UI;

/// <summary>
/// One row of the song list: not on the device (download button), downloading (progress ring),
/// or on the device (best stars and play button); a song that cannot start says why.
/// </summary>
public sealed class SongButton : Component
{
    public Song song_data = new();
    public Button? playSong;
    public Button? playGame;
    public Button? downloadSong;
    public SceneObject? downloadProgess;
    public Label? title;
    public Label? artist;
    public SceneObject[] stars = [];
    public SceneObject? parentStar;
    public SceneObject? downloadLabel;
    public Label? progress;
    public Image? progressCircle;

    /// <summary>Why the song cannot start, shown in place of the play button.</summary>
    public Label? problem;

    /// <summary>The mark of a player's own song, and its remove button.</summary>
    public SceneObject? mine;
    public Button? removeSong;

    /// <summary>The list the row belongs to.</summary>
    public UISongSelection? owner;

    private bool wired;

    public void SetData(Song song)
    {
        song_data = song;
        if (artist.Exists()) artist!.Text = song.artist;
        // A row without an artist line names both on its title.
        if (title.Exists()) title!.Text = artist.Exists() ? song.title : song.artist + " - " + song.title;
        if (owner is not null && owner.labelSong.Exists()) owner.labelSong!.Text = UISongSelection.DEFAULT_LABEL;
    }

    protected override void OnEnable()
    {
        if (!wired)
        {
            wired = true;
            playSong?.OnClick.AddListener(PlaySong);
            playGame?.OnClick.AddListener(ToGameplay);
            downloadSong?.OnClick.AddListener(ToGameplay);
            removeSong?.OnClick.AddListener(Remove);
        }
        CheckAvailableSong();
    }

    public bool IsOnDevice => TovimoManager.Instance?.IsMusicExist(song_data.id) is { } fp && fp != TovimoManager.FILE_POSITION.NOT_FOUND;

    public const string DAMAGED_TEXT = "Can't play: its files are damaged. Download it again";

    /// <summary>A downloaded song that cannot be read: its download button offers to fetch it anew.</summary>
    public bool CanDownloadAgain => TovimoManager.Instance?.IsDamagedDownload(song_data.id) == true;

    /// <summary>Why the song cannot start, or none.</summary>
    public string? Problem => TovimoManager.Instance?.ReadError(song_data.id);

    public void CheckAvailableSong()
    {
        bool on = IsOnDevice;
        int? downloading = owner?.DownloadPercent(song_data.id);
        string? why = on ? Problem : null;
        bool again = CanDownloadAgain;
        if (playSong.Exists() && playSong!.TargetGraphic is { } graphic) graphic.Color = Color.White;
        playGame?.SceneObject.SetActive(on && why is null);
        parentStar?.SetActive(on && !again);
        downloadSong?.SceneObject.SetActive((!on || again) && downloading is null);
        downloadLabel?.SetActive(!on);
        if (problem.Exists())
        {
            problem!.SceneObject.SetActive(why is not null);
            problem.Text = why is null ? string.Empty : again ? DAMAGED_TEXT : "Can't play: " + why;
        }
        if (downloading is { } percent && !on) ShowProgress(percent);
        else downloadProgess?.SetActive(false);
        ShowStars(Host.Prefs.GetInt(GameManager.Instance!.STAR_SAVED + song_data.id, 0));
        mine?.SetActive(song_data.imported);
        removeSong?.SceneObject.SetActive(song_data.imported);
    }

    /// <summary>Takes a player's own song off the list, with its files.</summary>
    public void Remove()
    {
        if (!song_data.imported || TovimoManager.Instance?.RemoveImportedSong(song_data.id) != true) return;
        AudioManager.Instance?.audioSourceTovimo?.Stop();
        owner?.Forget(this);
    }

    private void ShowStars(int count)
    {
        if (count < 0 || count > 3) return;
        for (int i = 0; i < stars.Length; i++) stars[i]?.SetActive(i < count);
    }

    public void ShowProgress(int percent)
    {
        downloadProgess?.SetActive(true);
        downloadSong?.SceneObject.SetActive(false);
        if (progress.Exists()) progress!.Text = percent.ToString(CultureInfo.InvariantCulture) + "%";
        if (progressCircle.Exists()) progressCircle!.FillAmount = percent / 100f;
    }

    public void PlaySong()
    {
        var game = GameManager.Instance!;
        game.selectedSong = song_data.id;
        MenuScreen.Accept();
        AudioManager.Instance?.audioSourceTovimo?.Stop();
        if (IsOnDevice)
        {
            if (owner is not null && owner.labelSong.Exists()) owner.labelSong!.Text = song_data.artist + " - " + song_data.title;
            TovimoManager.Instance?.PreviewSong(song_data.id);
        }
        else owner?.DownloadBehindVideo(this);
    }

    public void ToGameplay()
    {
        var game = GameManager.Instance!;
        game.selectedSong = song_data.id;
        MenuScreen.Vibrate(MenuScreen.BUTTON_VIBRATION);
        AudioManager.Instance?.PlaySFX(SFX.ACCEPT);
        AudioManager.Instance?.audioSourceTovimo?.Stop();
        if (!IsOnDevice)
        {
            owner?.DownloadBehindVideo(this);
            return;
        }
        if (CanDownloadAgain)
        {
            owner?.DownloadAgain(this);
            return;
        }
        if (Problem is not null)
        {
            CheckAvailableSong();
            return;
        }
        owner?.StartRun();
    }
}
