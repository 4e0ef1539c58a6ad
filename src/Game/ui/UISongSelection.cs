using Tovimo.Engine.UI;

/// <summary>
/// The song list: a row per catalog song, previews, downloads behind a rewarded video, the start
/// of a run, and arrows that switch the car between the owned skins.
/// </summary>
public sealed class UISongSelection : MenuScreen, IFocusStart
{
    public const string DEFAULT_LABEL = "Select Song";
    public const string NO_VIDEO_LABEL = "No video right now - try again soon";

    public Template? songButtonTemplate;
    public List<SongButton> selectSongs = [];
    public Transform? parentSongButton;
    public Button? home, next, prev;
    public Label? labelSong;

    /// <summary>The row that adds a player's own song, with its progress and its last result; and the panel it opens.</summary>
    public Button? addSong;
    public Label? addTitle, addStatus;
    public ProgressBar? addProgress;
    public AddSongPanel? addPanel;

    public const string ADD_TITLE = "Add a song";
    public const string ADD_HINT = "Your own MP3, OGG or WAV, or drop it onto the window";

    /// <summary>What the add row says once an import has ended, until the next one starts.</summary>
    private (string Text, bool Error)? lastImport;

    /// <summary>Songs downloading now with their last percent; kept across openings so a download is never started twice.</summary>
    private readonly Dictionary<string, int> downloading = [];

    /// <summary>Rows waiting for their video; a second tap meanwhile asks for nothing more.</summary>
    private readonly HashSet<string> awaitingVideo = [];

    protected override void Wire()
    {
        home?.OnClick.AddListener(Home);
        next?.OnClick.AddListener(Next);
        prev?.OnClick.AddListener(Prev);
        addSong?.OnClick.AddListener(OpenAddSong);
    }

    /// <summary>Builds a row per catalog song; run again (on opening) it adds the songs of a catalog that arrived late.</summary>
    public void Init()
    {
        var catalog = TovimoManager.Instance?.songs.c ?? [];
        var listed = selectSongs.Select(r => r.song_data.id).ToHashSet();
        foreach (var song in catalog)
        {
            if (!listed.Add(song.id)) continue;
            var row = Host.Instantiate<SongButton>(songButtonTemplate, parentSongButton);
            if (row is null) continue;
            row.owner = this;
            row.SetData(song);
            // A row made after start-up was enabled before it had its song.
            if (row.SceneObject.ActiveInHierarchy) row.CheckAvailableSong();
            selectSongs.Add(row);
            if (row.IsOnDevice) row.Transform.SetSiblingIndex(0);
        }
        // Adding a song always heads the list.
        addSong?.Transform.SetSiblingIndex(0);
    }

    /// <summary>Drops a removed song's row.</summary>
    public void Forget(SongButton row)
    {
        selectSongs.Remove(row);
        SceneObject.Destroy(row.SceneObject);
    }

    public void SetActive(bool isActive)
    {
        if (isActive) Show();
        else CloseThenHide(Anim, HAND_OVER_DELAY, Hide);
    }

    public void Show()
    {
        Opened();
        // Also lists songs added while the screen was closed.
        Init();
        addPanel?.Hide();
        ShowImports();
        SceneObject.SetActive(true);
        InFront(MENU.SONGSELECT);
        if (parentSongButton is not null && parentSongButton.SceneObject.GetComponentInParent<ScrollList>() is { } scroll)
            scroll.ScrollOffset = 0f;
    }

    public void Hide()
    {
        addPanel?.Hide();
        SceneObject.SetActive(false);
    }

    /// <summary>The add row: opens the panel that chooses a file.</summary>
    public void OpenAddSong()
    {
        if (IsLeaving || addPanel is null) return;
        Accept();
        addPanel.owner = this;
        addPanel.Open();
    }

    /// <summary>The back key while the add panel is open closes it; false when it was not open.</summary>
    public bool CloseAddSong()
    {
        if (addPanel is not { IsOpen: true }) return false;
        addPanel.Close();
        return true;
    }

    /// <summary>Starts adding a file or song folder as a song; the add row shows its progress.</summary>
    public void AddSong(string path)
    {
        if (TovimoManager.Instance is not { } songs) return;
        songs.ImportSong(path);
        ShowImports();
    }

    protected override void OnUpdate() => ShowImports();

    /// <summary>The add row follows the imports: the running one's progress, else how the last one ended.</summary>
    private void ShowImports()
    {
        var songs = TovimoManager.Instance;
        if (songs is null) return;
        bool added = false;
        foreach (var job in songs.imports.Where(j => j.Done).ToList())
        {
            songs.imports.Remove(job);
            var result = job.Result!;
            if (result.Song is { } song)
            {
                added = true;
                lastImport = ($"Added {(song.artist.Length > 0 ? song.artist + " - " : string.Empty)}{song.title}", false);
            }
            else lastImport = ($"Can't add {job.Name}: {result.Error}", true);
        }
        if (added)
        {
            Init();
            if (parentSongButton is not null && parentSongButton.SceneObject.GetComponentInParent<ScrollList>() is { } scroll) scroll.ScrollOffset = 0f;
        }
        var running = songs.imports.FirstOrDefault(j => !j.Done);
        if (running is not null) lastImport = null;
        // Set only on a change: the row is looked at every frame, and a new text lays the label out again.
        static void Set(Label? label, string text)
        {
            if (label.Exists() && label!.Text != text) label.Text = text;
        }
        Set(addTitle, running is null ? ADD_TITLE : $"Adding {running.Name}…");
        if (addProgress.Exists())
        {
            if (addProgress!.SceneObject.ActiveSelf != (running is not null)) addProgress.SceneObject.SetActive(running is not null);
            if (running is not null) addProgress.Value = running.Percent / 100f;
        }
        if (addStatus.Exists())
        {
            int more = songs.imports.Count(j => !j.Done) - 1;
            Set(addStatus, running is not null ? running.Percent + "%" + (more > 0 ? $" (and {more} more)" : string.Empty)
                : lastImport?.Text ?? ADD_HINT);
            addStatus!.Color = running is null && lastImport is { Error: true } ? Palette.Primary
                : running is null && lastImport is not null ? Palette.Success : Palette.TextMuted;
        }
    }

    /// <summary>
    /// The keys start on a song, never on the way back: the selected song's play button, else the
    /// top playable row's, else the top row's download.
    /// </summary>
    public Selectable? FocusStart
    {
        get
        {
            static bool Shown(Button? b) => b.Exists() && b!.SceneObject.ActiveInHierarchy;
            if (addPanel is { IsOpen: true } panel) return panel.field;
            // Positions read once: asking each row for its own is quadratic on a long list.
            var position = new Dictionary<Transform, int>();
            foreach (var row in selectSongs)
                if (row.Transform.Parent is { } parent && !position.ContainsKey(row.Transform))
                    for (int i = 0; i < parent.Children.Count; i++) position[parent.Children[i]] = i;
            var rows = selectSongs.Where(r => r.SceneObject.ActiveInHierarchy).OrderBy(r => position.GetValueOrDefault(r.Transform)).ToList();
            var selected = rows.FirstOrDefault(r => r.song_data.id == GameManager.Instance?.selectedSong);
            if (selected is not null && Shown(selected.playGame)) return selected.playGame;
            foreach (var row in rows)
                if (Shown(row.playGame)) return row.playGame;
            foreach (var row in rows)
                if (Shown(row.downloadSong)) return row.downloadSong;
            return null;
        }
    }

    public void Home() => Leave(Anim, ToHome, close: false);

    private void ToHome()
    {
        Hide();
        Open(MENU.MAIN);
    }

    public void Next() => StepSkin(+1, 6);
    public void Prev() => StepSkin(-1, 5);

    private void StepSkin(int direction, int tries)
    {
        var game = GameManager.Instance!;
        int p = game.SkinUsed;
        Accept();
        int count = game.skinBought.Length;
        for (int i = 0; i < tries; i++)
        {
            p = (p + direction + count) % count;
            if (!game.skinBought[p]) continue;
            game.SkinUsed = p;
            UIShop.ChangeCarInWorld(p);
            Manager?.carPreview?.SetCarSkin(p);
            // The shop grid marks the used skin; it must follow a change made here.
            Manager?.menuShop?.RefreshUsedSkin();
            return;
        }
    }

    /// <summary>The last percent of a song downloading now, or none.</summary>
    public int? DownloadPercent(string id) => downloading.TryGetValue(id, out int p) ? p : null;

    public void DownloadBehindVideo(SongButton row)
    {
        string id = row.song_data.id;
        if (downloading.ContainsKey(id) || awaitingVideo.Contains(id)) return;
        var ads = AdsManager.Instance;
        if (ads is null || !ads.IsRewardedReady())
        {
            MDL.LogWarning("VideoAds service is not available.");
            if (labelSong.Exists()) labelSong!.Text = NO_VIDEO_LABEL;
            return;
        }
        awaitingVideo.Add(id);
        ads.ShowRewardedAd(() =>
        {
            awaitingVideo.Remove(id);
            StartDownload(row);
        }, () => awaitingVideo.Remove(id));
        // A video closed without its reward calls neither action: the row may ask again.
        UIResults.OnVideoClosedWithoutReward(() => awaitingVideo.Remove(id));
    }

    /// <summary>
    /// A downloaded song that cannot be read: its damaged files go first, then it downloads as
    /// new. The player paid for it with a video already, so this one costs none.
    /// </summary>
    public void DownloadAgain(SongButton row)
    {
        string id = row.song_data.id;
        if (downloading.ContainsKey(id) || awaitingVideo.Contains(id)) return;
        if (TovimoManager.Instance?.DeleteDownloadedSong(id) != true)
        {
            row.CheckAvailableSong();
            return;
        }
        StartDownload(row);
    }

    private void StartDownload(SongButton row)
    {
        string id = row.song_data.id;
        if (downloading.ContainsKey(id)) return;
        downloading[id] = 0;
        row.ShowProgress(0);
        TovimoManager.Instance!.DownloadMusic(id, p => OnDownloadProgress(row, id, p));
    }

    private void OnDownloadProgress(SongButton row, string id, int p)
    {
        if (row.progress.Exists()) row.progress!.Text = p + "%";
        if (row.progressCircle.Exists()) row.progressCircle!.FillAmount = p / 100f;
        MDL.Log("download Progress: " + p);
        if (p == -1)
        {
            downloading.Remove(id);
            row.downloadProgess?.SetActive(false);
            MDL.LogError("Failed to download");
            row.CheckAvailableSong();
        }
        else if (p == 100)
        {
            downloading.Remove(id);
            row.downloadProgess?.SetActive(false);
            MDL.Log("Song downloaded!");
            row.CheckAvailableSong();
        }
        else downloading[id] = p;
    }

    /// <summary>Opens the run's HUD and the tap-to-start screen for the selected song.</summary>
    public void StartRun()
    {
        if (IsLeaving || Manager is not { } ui) return;
        ui.SetActive(MENU.SONGSELECT, false);
        ui.SetActive(MENU.MAIN, false);
        ui.SetActive(MENU.GAMEPLAY, true);
        ui.SetActive(MENU.TUTORIAL, true);
    }

    /// <summary>Back to the list after a song failed to start: its row says why.</summary>
    public void ShowProblem(string id)
    {
        foreach (var row in selectSongs)
            if (row.song_data.id == id && row.SceneObject.ActiveInHierarchy) row.CheckAvailableSong();
    }
}
