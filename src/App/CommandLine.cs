/*
 * Turns the argument array into one options object, or into a message saying what was wrong with
 * it. Parse walks the arguments once, left to right, and stops at the first problem; small helpers
 * check paths, counts and seconds and report through the same problem variable. Rules that span
 * several options are checked after the loop, because options may come in any order. The options
 * object comes back even when there is an error, filled only as far as parsing got, so a caller
 * has to look at the error before using it. Properties are set inside this class alone;
 * PlayImported is the one later change.
 */
using System.Globalization;

namespace Tovimo.App;

/// <summary>The app's options; <see cref="Parse"/> explains what it cannot read.</summary>
internal sealed class CommandLine
{
    /// <summary>
    /// Ranges, defaults and names in this constant are typed by hand, while several error messages
    /// in Parse build theirs from CarTemplates.Skins, RenderFeatures, NoteTab and MENU. A change to
    /// one of those, or to a property's default, needs the same change here.
    /// </summary>
    public const string Usage = """
        Usage: Tovimo [options]
          --gallery              show the engine gallery instead of the game
          --endless              play the endless road instead of the designed levels
          --dev                  developer keys: Q, W, E power-ups, R finish trail, A, S, D, F, G camera poses
          --showroom SKIN        show car skin SKIN (0 to 5) as car, monster truck and flying car driving
          --behind               with --showroom: look from behind, as in a run
          --world-view VIEW      show the world's objects staged around the car: obstacles, powerups,
                                 finish, landing, police or police-lose
          --frames N             run N frames, then exit
          --screenshot PATH      save a PNG of the window, then exit (see --after)
          --after SECONDS        when to take the screenshot (default 1)
          --bench SECONDS        measure frame times for a while (with --gallery: a heavier scene), then exit
          --data-dir PATH        where saved data and the log go
          --size WxH             window size in pixels (default 540x960)
          --render-scale S       draw the 3D view at this share of the window size (0.25 to 1)
          --no-audio             do not open the sound device
          --render-off LIST      switch renderer features off to measure them (comma-separated:
                                 culling, shadows (contact shadows), shadowmap, msaa, aa (edge
                                 smoothing where there is no multisampling), mallopt)
          --render-on LIST       switch them on where they would be left off (msaa and shadowmap,
                                 off on a CPU rasteriser)
          --ad-fill F            the local ad network's fill: always, never or a rate from 0 to 1
          --remote-config URL    where remote config fetches from (file path, file or http address)
          --song-server URL      download songs from this server instead of the catalog's
          --no-song-server       do not serve the song folder in-process when the catalog's server is missing
          --kit-debug            the services kit logs its information lines
          --kit-command LINE     run a services-kit debug command once the kit has started (repeatable;
                                 e.g. "ad-show rewarded")
          --open SCREEN          open one screen after loading (a MENU name: MAIN, SETTINGS, PAUSE, WIN,
                                 LOSE, SHOP, QUIT, GAMEPLAY, TUTORIAL, SONGSELECT, REVIVE)
          --autoplay             the autopilot plays: menus, song list, runs, result screens (in the window: attract mode)
          --song ID              the song the autopilot plays (default: the songs on the device in turn)
          --tab TAB              play every song on this difficulty tab instead of its catalog's: SupperEasy,
                                 Easy, Medium, Hard or Expert
          --exit-after-run       print a summary line when the first run's result screen opens, then exit
          --runs N               with --exit-after-run: play N runs one after another in this process, a line each
          --shot-at jump|result|beat|offbeat
                                 with --autoplay and --screenshot: take it as the car flies off the finish jump,
                                 once the run's result screen has opened, on a strong beat's note or between
                                 beats (half a minute into the song), instead of after a time
          --tour FOLDER          walk the player's route in the window (menu, song list, tap to start, run,
                                 finish, win, garage) with the autopilot, save a picture of each stop, then exit
          --mark-car             with --tour: draw the player's car in flat magenta, to be found in the pictures
          --import PATH          add an MP3, OGG or WAV file to the song list, charted from its audio; alone (or
                                 with --data-dir) it exits after the import, with --autoplay the song is played
          --headless             no window and no sound: the game runs on a fast clock, as fast as the machine goes
          --help                 this text
        """;

    public bool Gallery { get; private set; }
    public bool Endless { get; private set; }
    public bool Developer { get; private set; }
    /// <summary>
    /// Null means the showroom was not asked for; 0 cannot stand for that, because it is a valid
    /// skin number.
    /// </summary>
    public int? Showroom { get; private set; }
    public bool Behind { get; private set; }
    public string? WorldView { get; private set; }
    /// <summary>
    /// Null means no frame limit was given. Parse accepts 1 and up, so a 0 here only occurs
    /// together with an error.
    /// </summary>
    public int? Frames { get; private set; }

    /// <summary>Runs the autopilot plays before an --exit-after-run app exits.</summary>
    public int Runs { get; private set; } = 1;
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Seconds, zero or more. The default has to agree with the one the usage text names.
    /// </summary>
    public double ScreenshotAfter { get; private set; } = 1.0;
    public double? BenchSeconds { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>
    /// Width and height are replaced together by --size, each within 64 to 8192, so one is never
    /// changed without the other.
    /// </summary>
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public bool NoAudio { get; private set; }
    /// <summary>
    /// Between 0.25 and 1, checked as a double before it is narrowed to a float.
    /// </summary>
    public float RenderScale { get; private set; } = 1f;
    public bool Help { get; private set; }
    public string? SongServer { get; private set; }
    public bool NoSongServer { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>
    /// Null lets the autopilot choose. An id given with --song wins over an imported one, since
    /// PlayImported fills this only while it is null.
    /// </summary>
    public string? Song { get; private set; }
    public NoteTab? Tab { get; private set; }
    /// <summary>
    /// AutoplayMode reads this together with Runs: the app is done once that many reports are in,
    /// and the autopilot keeps playing between runs when Runs is above 1.
    /// </summary>
    public bool ExitAfterRun { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// One of jump, result, beat or offbeat, or null. AutoplayMode.ShotMoment compares these exact
    /// lower-case words, so a new moment has to be added in Parse and there.
    /// </summary>
    public string? ShotAt { get; private set; }
    public string? TourFolder { get; private set; }
    public bool MarkCar { get; private set; }

    /// <summary>A sound file to add as a song before the game starts.</summary>
    public string? Import { get; private set; }

    /// <summary>Only an import (and where the data goes) was asked for: nothing to start after it.</summary>
    public bool ImportOnly { get; private set; }

    /// <summary>The song just imported is the one the autopilot plays when none was named.</summary>
    public void PlayImported(string id) => Song ??= id;

    /// <summary>The screen to open once loading has ended, instead of the main menu.</summary>
    public MENU? OpenScreen { get; private set; }

    /// <summary>Renderer features switched off, and on, by name.</summary>
    public HashSet<string> RenderOff { get; } = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Kept apart from RenderOff so that a feature nobody named stays distinguishable from one
    /// switched on by request.
    /// </summary>
    public HashSet<string> RenderOn { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Spelled in lower case, because Parse lowers each given name before it searches here. An
    /// upper-case letter in an entry would make that entry impossible to match.
    /// </summary>
    public static readonly string[] RenderFeatures = ["culling", "shadows", "shadowmap", "msaa", "aa", "mallopt"];

    /// <summary>The services kit's own options, handed on as they were given.</summary>
    public List<string> KitArgs { get; } = [];

    /// <summary>
    /// One entry per --kit-command, in the order given. Each is a whole command line with its own
    /// spaces, such as "ad-show rewarded", so it must not be split or joined with the others.
    /// </summary>
    public List<string> KitCommands { get; } = [];

    /// <summary>
    /// Reads the arguments and sets error to null on success. For a single-value option given twice
    /// the last one wins, while the render sets, kit arguments and kit commands collect every use.
    /// </summary>
    public static CommandLine Parse(string[] args, out string? error)
    {
        var options = new CommandLine();
        string? problem = null;
        // Ending at the first problem keeps its message: a later bad argument would otherwise
        // overwrite it with one about something else.
        for (int i = 0; i < args.Length && problem is null; i++)
        {
            string arg = args[i];
            // Takes the argument after the current option and moves i onto it, so the loop does
            // not read the value as an option of its own. It must be called once per expected
            // value. At the end of the array it sets the problem and returns null, which makes the
            // calling case skip its work. The next argument is taken as it stands, even if it
            // begins with dashes.
            string? Value()
            {
                if (i + 1 < args.Length) return args[++i];
                problem = $"{arg} needs a value";
                return null;
            }
            switch (arg)
            {
                case "--gallery": options.Gallery = true; break;
                case "--endless": options.Endless = true; break;
                case "--dev": options.Developer = true; break;
                case "--behind": options.Behind = true; break;
                case "--world-view":
                    if (Value() is { } view)
                    {
                        // The App prefix is needed: inside this class the bare name WorldView
                        // means the string property, not the type that lists the views. The
                        // comparison is case-sensitive.
                        if (App.WorldView.Views.Contains(view)) options.WorldView = view;
                        else problem = $"--world-view wants one of {string.Join(", ", App.WorldView.Views)}, not '{view}'";
                    }
                    break;
                case "--showroom":
                    if (Value() is { } skin)
                    {
                        // The upper bound follows the skin array. With six skins 5 is accepted,
                        // while 6, -1 and "two" get the message.
                        if (int.TryParse(skin, CultureInfo.InvariantCulture, out int id) && id >= 0 && id < CarTemplates.Skins.Length)
                            options.Showroom = id;
                        else problem = $"--showroom wants a skin number from 0 to {CarTemplates.Skins.Length - 1}, not '{skin}'";
                    }
                    break;
                case "--no-audio": options.NoAudio = true; break;
                case "--help" or "-h": options.Help = true; break;
                case "--no-song-server": options.NoSongServer = true; break;
                case "--song-server":
                    if (Value() is { } server)
                    {
                        if (Uri.TryCreate(server, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https") options.SongServer = server;
                        else problem = $"--song-server wants an http or https address, not '{server}'";
                    }
                    break;
                case "--autoplay": options.Autoplay = true; break;
                case "--exit-after-run": options.ExitAfterRun = true; break;
                case "--headless": options.Headless = true; break;
                case "--shot-at":
                    if (Value() is { } moment)
                    {
                        if (moment is "jump" or "result" or "beat" or "offbeat") options.ShotAt = moment;
                        else problem = $"--shot-at wants jump, result, beat or offbeat, not '{moment}'";
                    }
                    break;
                case "--tour":
                    if (Value() is { } tour) options.TourFolder = FilePath(tour, arg, "a folder for the pictures", ref problem);
                    break;
                case "--mark-car": options.MarkCar = true; break;
                case "--song":
                    if (Value() is { } song)
                    {
                        // Checks only the shape of the id: not blank, at most 200 characters and
                        // no control characters. Whether the catalog holds such a song is not
                        // looked up here.
                        if (!string.IsNullOrWhiteSpace(song) && song.Length <= 200 && !song.Any(char.IsControl)) options.Song = song;
                        else problem = $"--song wants a song id from the catalog, not '{song}'";
                    }
                    break;
                case "--tab":
                    if (Value() is { } tab)
                    {
                        // Matching against the names first keeps numbers out, which Enum.Parse
                        // would accept. It also yields the enum's own spelling, so "hard" finds
                        // "Hard" and the case-sensitive parse after it succeeds.
                        if (Enum.GetNames<NoteTab>().FirstOrDefault(n => n.Equals(tab, StringComparison.OrdinalIgnoreCase)) is { } name)
                            options.Tab = Enum.Parse<NoteTab>(name);
                        else problem = $"--tab wants one of {string.Join(", ", Enum.GetNames<NoteTab>())}, not '{tab}'";
                    }
                    break;
                case "--frames":
                    if (Value() is { } f) options.Frames = PositiveInt(f, arg, ref problem);
                    break;
                case "--runs":
                    if (Value() is { } r) options.Runs = PositiveInt(r, arg, ref problem);
                    break;
                case "--screenshot":
                    if (Value() is { } path) options.ScreenshotPath = FilePath(path, arg, "a file path for the PNG", ref problem);
                    break;
                case "--after":
                    if (Value() is { } after) options.ScreenshotAfter = NonNegative(after, arg, ref problem);
                    break;
                case "--bench":
                    if (Value() is { } bench) options.BenchSeconds = NonNegative(bench, arg, ref problem);
                    break;
                case "--render-scale":
                    if (Value() is { } scale)
                    {
                        // The invariant culture makes "0.5" mean a half whatever the machine's
                        // language. The range pattern also turns away NaN, which fits no range.
                        if (double.TryParse(scale, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v is >= 0.25 and <= 1)
                            options.RenderScale = (float)v;
                        else problem = $"--render-scale wants a share of the window between 0.25 and 1, not '{scale}'";
                    }
                    break;
                case "--render-off" or "--render-on":
                    // Blank entries are dropped and names trimmed, so "msaa, ,aa" gives msaa and
                    // aa.
                    if (Value() is { } list)
                        foreach (var name in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        {
                            if (Array.IndexOf(RenderFeatures, name.ToLowerInvariant()) < 0)
                            {
                                problem = $"{arg} knows {string.Join(", ", RenderFeatures)}, not '{name}'";
                                // Leaves the inner foreach only. Names before the unknown one are
                                // already in the set, but the problem now set ends the parse.
                                break;
                            }
                            (arg == "--render-off" ? options.RenderOff : options.RenderOn).Add(name);
                        }
                    break;
                case "--ad-fill" or "--remote-config":
                    // Passed on as two entries, option then value, the way they stood on the
                    // command line. The value itself is not checked here.
                    if (Value() is { } kitValue) options.KitArgs.AddRange([arg, kitValue]);
                    break;
                case "--kit-debug":
                    options.KitArgs.Add(arg);
                    break;
                case "--kit-command":
                    if (Value() is { } command) options.KitCommands.Add(command);
                    break;
                case "--open":
                    // The letters test also refuses comma-joined names, which Enum.TryParse would
                    // combine into one value. An empty name gets past that test, since it has no
                    // character to fail it, and is refused by the parse.
                    if (Value() is { } screen)
                    {
                        // Names only: a number would name a screen by its position.
                        if (!screen.All(char.IsLetter) || !Enum.TryParse<MENU>(screen, ignoreCase: true, out var menu))
                            problem = $"--open wants a screen name ({string.Join(", ", Enum.GetNames<MENU>())}), not '{screen}'";
                        else options.OpenScreen = menu;
                    }
                    break;
                case "--import":
                    if (Value() is { } import) options.Import = FilePath(import, arg, "the path of a sound file", ref problem);
                    break;
                case "--data-dir":
                    if (Value() is { } dir) options.DataDir = FilePath(dir, arg, "a folder path", ref problem);
                    break;
                case "--size":
                    if (Value() is { } size)
                    {
                        // "800x600" splits into 800 and 600. "800" gives one part and "1x2x3"
                        // three, and both are refused before any number is read.
                        var parts = size.Split('x', 'X');
                        if (parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out int w) &&
                            int.TryParse(parts[1], CultureInfo.InvariantCulture, out int h) && w is >= 64 and <= 8192 && h is >= 64 and <= 8192)
                        {
                            options.Width = w;
                            options.Height = h;
                        }
                        else problem = $"--size wants WIDTHxHEIGHT between 64 and 8192, not '{size}'";
                    }
                    break;
                default:
                    problem = $"Unknown option '{arg}'";
                    break;
            }
        }
        // Judged by counting arguments: "--import song.ogg" is 2, and with "--data-dir folder" it
        // is 4. Any further argument breaks the match, so the app starts after the import.
        options.ImportOnly = options.Import is not null && args.Length == (options.DataDir is null ? 2 : 4);
        // Each check from here on first asks that no problem is set, so the earliest message is
        // the one reported.
        if (problem is null && options.Headless && options.ExitAfterRun && !options.Autoplay)
            problem = "--headless --exit-after-run needs --autoplay: without a window nobody else plays the run";
        // The tour brings its own autopilot and needs a window to take pictures of, so both
        // options contradict it.
        if (problem is null && options.TourFolder is not null && (options.Headless || options.Autoplay))
            problem = "--tour walks the route in the window with its own autopilot: not with --headless or --autoplay";
        if (problem is null && options.MarkCar && options.TourFolder is null)
            problem = "--mark-car needs --tour";
        if (problem is null && options.Headless && options.Gallery)
            problem = "--gallery needs the window; it cannot run --headless";
        error = problem;
        return options;
    }

    /// <summary>
    /// Accepts 1 up to int.MaxValue. On failure it sets error and returns 0, which the caller
    /// stores but which means nothing beside the error.
    /// </summary>
    private static int PositiveInt(string text, string option, ref string? error)
    {
        if (int.TryParse(text, CultureInfo.InvariantCulture, out int v) && v > 0) return v;
        // The second parse only picks the wording: 3000000000 fits a long, so the message names
        // the upper limit, while "0", "-4" and "abc" are told to be positive whole numbers.
        error = long.TryParse(text, CultureInfo.InvariantCulture, out long big) && big > 0
            ? $"{option} wants a whole number up to {int.MaxValue}, not '{text}'"
            : $"{option} wants a positive whole number, not '{text}'";
        return 0;
    }

    /// <summary>A path the app can use: not empty, and one the file system can name.</summary>
    private static string? FilePath(string text, string option, string what, ref string? error)
    {
        // Refuses blank text and an embedded null character before the path is handed to the
        // platform.
        if (!string.IsNullOrWhiteSpace(text) && text.IndexOf('\0') < 0)
        {
            try
            {
                // Called for its exceptions; the result is dropped. The text goes back as typed,
                // so a relative path stays relative, and nothing is checked about the file or
                // folder existing. An exception falls through to the shared message below.
                Path.GetFullPath(text);
                return text;
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { }
        }
        error = $"{option} wants {what}, not '{text}'";
        return null;
    }

    /// <summary>
    /// Zero is allowed here, unlike in PositiveInt.
    /// </summary>
    private static double NonNegative(string text, string option, ref string? error)
    {
        // NaN fails the comparison with zero, and the finite test stops infinity, which huge input
        // such as "1e999" turns into.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= 0 && double.IsFinite(v)) return v;
        error = $"{option} wants a number of seconds, not '{text}'";
        return 0;
    }
}
