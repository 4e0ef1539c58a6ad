using Tovimo.Engine.UI;

/// <summary>
/// The song list's way to choose a file to add: a path typed or pasted into its field (Enter
/// adds it), or one of the sound files found in the player's music folders, which the arrow keys
/// or a gamepad reach as well as the mouse. It stands in the list's place while it is open.
/// </summary>
public sealed class AddSongPanel : Component
{
    public const string HINT = "Type or paste (Ctrl+V) the path of an MP3, OGG or WAV file, or a song folder, then press Enter";
    public const string NONE_FOUND = "No sound files in your music folders: type a path or drop a file onto the window";
    public const int MAX_PATH = 1024;

    public Button? field;
    public Label? fieldText;
    public Label? message;
    public Button? add, cancel;

    /// <summary>Buttons for the sound files found, each with its label; unused ones stay hidden.</summary>
    public Button[] choices = [];
    public Label[] choiceTexts = [];

    /// <summary>What the panel stands in for while it is open.</summary>
    public SceneObject? list;

    public UISongSelection? owner;

    /// <summary>Where sound files are looked for; the player's music, downloads and desktop unless set.</summary>
    public string[]? searchFolders;

    /// <summary>The path as typed so far.</summary>
    public string path = string.Empty;

    private readonly List<string> found = [];
    private Task<List<string>>? search;
    private bool wired;

    public bool IsOpen => SceneObject.ActiveSelf;

    public void Open()
    {
        if (!wired)
        {
            wired = true;
            field?.OnClick.AddListener(Submit);
            add?.OnClick.AddListener(Submit);
            cancel?.OnClick.AddListener(Close);
            for (int i = 0; i < choices.Length; i++)
            {
                int index = i;
                choices[i].OnClick.AddListener(() => Choose(index));
            }
        }
        path = string.Empty;
        found.Clear();
        ShowChoices();
        Say(HINT, error: false);
        list?.SetActive(false);
        SceneObject.SetActive(true);
        ShowPath();
        var folders = searchFolders ?? DefaultFolders();
        // A folder on a slow or network disk must not hold a frame.
        search = Task.Run(() => FindSoundFiles(folders, choices.Length));
    }

    public void Close()
    {
        if (!IsOpen) return;
        MenuScreen.Accept();
        Hide();
    }

    /// <summary>Closes without a sound: the list is back in its place.</summary>
    public void Hide()
    {
        SceneObject.SetActive(false);
        list?.SetActive(true);
        search = null;
    }

    /// <summary>Adds the typed path; an empty or missing one is answered on the panel and it stays open.</summary>
    public void Submit()
    {
        MenuScreen.Accept();
        string typed = path.Trim().Trim('"', '\'');
        if (typed.Length == 0)
        {
            Say("Type the path of a sound file first", error: true);
            return;
        }
        string full = ExpandHome(typed);
        if (!File.Exists(full) && !Directory.Exists(full))
        {
            Say($"There is no file at {typed}", error: true);
            return;
        }
        owner?.AddSong(full);
        Hide();
    }

    private void Choose(int index)
    {
        if (index >= found.Count) return;
        MenuScreen.Accept();
        owner?.AddSong(found[index]);
        Hide();
    }

    protected override void OnUpdate()
    {
        if (!IsOpen) return;
        var input = Host.Input;
        if (search is { IsCompleted: true } done)
        {
            search = null;
            found.Clear();
            if (done.IsCompletedSuccessfully) found.AddRange(done.Result);
            ShowChoices();
            if (found.Count == 0 && path.Length == 0) Say(NONE_FOUND, error: false);
        }
        string typed = input.TypedText;
        bool changed = false;
        if (typed.Length > 0 && path.Length < MAX_PATH)
        {
            path = (path + typed).Length > MAX_PATH ? (path + typed)[..MAX_PATH] : path + typed;
            changed = true;
        }
        // A space is typed into the path, not a press of the focused button.
        if (typed.Contains(' ')) input.Consume(Key.Space);
        if (input.GetKeyDown(Key.Backspace) && path.Length > 0)
        {
            bool word = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
            path = word ? path[..Math.Max(0, path.TrimEnd('/', '\\').LastIndexOfAny(['/', '\\']) + 1)] : path[..^1];
            changed = true;
        }
        if (changed)
        {
            ShowPath();
            Say(HINT, error: false);
        }
        // Enter adds what was typed, also right after the mouse opened the panel; on another
        // button the focus ring shows, Enter is that button's.
        if (input.GetKeyDown(Key.Enter))
        {
            var focus = UIManager.Existing?.GetComponent<MenuNavigator>()?.Focused;
            if (focus is null || focus == field || focus == add)
            {
                input.Consume(Key.Enter);
                Submit();
            }
        }
    }

    private void ShowPath()
    {
        // The end of a long path is the part that names the file.
        const int shown = 60;
        string text = path.Length > shown ? "…" + path[^shown..] : path;
        if (fieldText.Exists()) fieldText!.Text = text + "|";
    }

    private void ShowChoices()
    {
        for (int i = 0; i < choices.Length; i++)
        {
            bool on = i < found.Count;
            choices[i].SceneObject.SetActive(on);
            if (on && i < choiceTexts.Length) choiceTexts[i].Text = Path.GetFileName(found[i]);
        }
    }

    private void Say(string text, bool error)
    {
        if (!message.Exists()) return;
        message!.Text = text;
        message.Color = error ? Palette.Primary : Palette.TextMuted;
    }

    private static string ExpandHome(string typed)
    {
        if (typed == "~" || typed.StartsWith("~/", StringComparison.Ordinal))
            typed = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + typed[1..];
        try
        {
            return Path.GetFullPath(typed);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return typed;
        }
    }

    private static string[] DefaultFolders()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var folders = new List<string> { Environment.GetFolderPath(Environment.SpecialFolder.MyMusic) };
        if (home.Length > 0) folders.AddRange([Path.Combine(home, "Music"), Path.Combine(home, "Downloads"), Path.Combine(home, "Desktop")]);
        return [.. folders.Where(f => f.Length > 0).Distinct()];
    }

    /// <summary>The newest sound files in the folders and their first level of subfolders.</summary>
    internal static List<string> FindSoundFiles(IEnumerable<string> folders, int count)
    {
        var files = new List<FileInfo>();
        var options = new EnumerationOptions { IgnoreInaccessible = true, RecurseSubdirectories = true, MaxRecursionDepth = 1, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System };
        foreach (var folder in folders)
        {
            try
            {
                if (!Directory.Exists(folder)) continue;
                foreach (var file in new DirectoryInfo(folder).EnumerateFiles("*", options).Take(5000))
                    if (SongImport.SoundExtensions.Contains(file.Extension.ToLowerInvariant())) files.Add(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
            {
                // An unreadable folder offers nothing.
            }
        }
        return [.. files.DistinctBy(f => f.FullName).OrderByDescending(f => f.LastWriteTimeUtc).Take(count).Select(f => f.FullName)];
    }
}
