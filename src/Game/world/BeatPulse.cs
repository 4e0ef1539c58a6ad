using Tovimo.Engine.Audio;
using Tovimo.Engine.Render;

/// <summary>
/// The world's pulse, read off the run's song position each frame: the road edges light up on
/// the chart's notes, the camera dips on the strong beats (the first of each bar) and the HUD's
/// meter flashes on every beat (<see cref="MeterFlash"/>). Nothing runs on frame counts: a paused
/// song holds every pulse where it is. No pulse repeats faster than three times a second;
/// reduced flashing halves their strength and their rate.
/// </summary>
public sealed class BeatPulse : SingletonComponent<BeatPulse>
{
    /// <summary>Shortest time between two pulses of one kind: three a second at most.</summary>
    public const double MIN_INTERVAL = 1.0 / 3;

    /// <summary>How fast a pulse fades after its onset, in seconds to 1/e.</summary>
    public const double NOTE_DECAY = 0.12, BEAT_DECAY = 0.10, BUMP_DECAY = 0.14;

    /// <summary>How far the camera dips on a strong beat, in world units, at full strength.</summary>
    public const float BUMP_DEPTH = 0.22f;

    /// <summary>The edge strips: a little wider than the painted edge lines they lie on.</summary>
    public const float STRIP_WIDTH = 0.45f, STRIP_GROW = 0.35f, STRIP_LENGTH = 420f, STRIP_BEHIND = 20f;

    public static readonly Color EdgeRest = Palette.LaneMark, EdgeLit = Palette.Gold;

    private AudioClip? song;
    private bool reduced;
    private double[] notes = [], beats = [], strong = [];
    private readonly SceneObject?[] strips = new SceneObject?[2];
    private Material? stripMaterial;

    /// <summary>0 to 1: the latest note's pulse (halved with reduced flashing).</summary>
    public float Note { get; private set; }

    /// <summary>0 to 1: the latest beat's pulse.</summary>
    public float Beat { get; private set; }

    /// <summary>0 to 1: the latest strong beat's pulse.</summary>
    public float Strong { get; private set; }

    /// <summary>The song time the pulses were last read at, or -1 outside a run's song.</summary>
    public double SongTime { get; private set; } = -1;

    /// <summary>The onsets that pulse, after the rate limit: chart notes, beats and strong beats.</summary>
    public IReadOnlyList<double> NoteOnsets => notes;
    public IReadOnlyList<double> BeatOnsets => beats;
    public IReadOnlyList<double> StrongOnsets => strong;

    /// <summary>The edge strip's colour now.</summary>
    public Color EdgeColor => stripMaterial?.Color ?? EdgeRest;

    // Read in the frame update, so the meter's late update sees this frame's pulse.
    protected override void OnUpdate()
    {
        var source = AudioManager.Instance?.audioSourceTovimo;
        var songs = TovimoManager.Instance;
        var game = GameManager.Instance;
        bool run = source?.Clip is { } clip && songs is not null && clip == songs.currAudioClip && game is { IsGameplay: true };
        if (!run)
        {
            SongTime = -1;
            Note = Beat = Strong = 0;
        }
        else
        {
            bool calm = DisplaySettings.For(Host).ReducedFlashing;
            if (source!.Clip != song || calm != reduced) Prepare(source.Clip!, songs!, calm);
            // Where the song will be when this frame shows: the sound moves on by the frame's real time after the updates.
            SongTime = AudioOffset.For(Host).Heard(source.Time) + (source.IsPlaying ? Clock.RealDeltaTime : 0);
            float strength = reduced ? 0.5f : 1f;
            Note = strength * Envelope(notes, SongTime, NOTE_DECAY);
            Beat = strength * Envelope(beats, SongTime, BEAT_DECAY);
            Strong = strength * Envelope(strong, SongTime, BUMP_DECAY);
        }
        Apply(game);
    }

    /// <summary>The onsets of the run's song, thinned so none follows the one before sooner than the rate allows.</summary>
    private void Prepare(AudioClip clip, TovimoManager songs, bool calm)
    {
        song = clip;
        reduced = calm;
        double gap = MIN_INTERVAL * (calm ? 2 : 1);
        notes = Thin(songs.currNotes.Select(n => (double)n.timeAppear), gap);
        BeatGrid? grid = null;
        try
        {
            if (songs.currChart.Length > 0) grid = BeatGrid.FromChart(songs.currChart, clip.Length);
        }
        catch (MidiFormatException e)
        {
            MDL.LogWarning("No beat grid for the pulse: " + e.Message);
        }
        var all = grid is null ? [] : Enumerable.Range(0, grid.Count).Select(grid.Time).ToArray();
        beats = Thin(all, gap);
        strong = Thin(grid is null ? [] : Enumerable.Range(0, grid.Count).Where(grid.IsDownbeat).Select(grid.Time), gap);
    }

    /// <summary>Onsets in order, each at least <paramref name="gap"/> after the last one kept.</summary>
    public static double[] Thin(IEnumerable<double> onsets, double gap)
    {
        var kept = new List<double>();
        foreach (double t in onsets.Order())
            if (kept.Count == 0 || t - kept[^1] >= gap - 1e-9) kept.Add(t);
        return [.. kept];
    }

    /// <summary>1 at the latest onset at or before <paramref name="time"/>, fading with <paramref name="decay"/>; 0 before the first.</summary>
    public static float Envelope(double[] onsets, double time, double decay)
    {
        int i = Array.BinarySearch(onsets, time);
        if (i < 0) i = ~i - 1;
        if (i < 0) return 0f;
        double since = time - onsets[i];
        return since > 6 * decay ? 0f : (float)Math.Exp(-since / decay);
    }

    private void Apply(GameManager? game)
    {
        var cam = game?.camMove;
        if (cam is not null)
            cam.beatOffset = cam.currentPosition == CameraMovement.CAMERA_POSITION.GAME ? new Vector3(0, -BUMP_DEPTH * Strong, 0) : Vector3.Zero;
        var car = cam?.player;
        if (!car.Exists())
        {
            foreach (var s in strips) s?.SetActive(false);
            return;
        }
        EnsureStrips();
        stripMaterial!.Color = Color.Lerp(EdgeRest, EdgeLit, Note);
        float z = car!.Transform.Position.Z - STRIP_BEHIND + STRIP_LENGTH / 2;
        for (int i = 0; i < strips.Length; i++)
        {
            var strip = strips[i]!;
            strip.SetActive(true);
            float side = i == 0 ? -1 : 1;
            strip.Transform.Position = new Vector3(side * (RoadPieces.WIDTH / 2 - 0.6f), 0.015f, z);
            strip.Transform.LocalScale = new Vector3(STRIP_WIDTH + STRIP_GROW * Note, 0.02f, STRIP_LENGTH);
        }
    }

    // The strips lie on the painted edge lines and travel with the car; the road is straight along z.
    private void EnsureStrips()
    {
        if (stripMaterial is not null && strips[0].Exists()) return;
        stripMaterial = new Material(EdgeRest) { Name = "Beat Edge", Unlit = true };
        for (int i = 0; i < strips.Length; i++)
        {
            var strip = new SceneObject(Host, i == 0 ? "Beat Edge Left" : "Beat Edge Right");
            var renderer = strip.AddComponent<MeshRenderer>();
            renderer.Mesh = Primitives.Get(PrimitiveKind.Box);
            renderer.SharedMaterial = stripMaterial;
            strips[i] = strip;
        }
    }
}

/// <summary>Flashes a HUD image towards white on each beat of the run's song (<see cref="BeatPulse.Beat"/>).</summary>
public sealed class MeterFlash : Component
{
    /// <summary>How far towards white a full beat takes the meter.</summary>
    public const float FLASH = 0.55f;

    private Tovimo.Engine.UI.Image? image;
    private Color rest;

    protected override void OnStart()
    {
        image = GetComponent<Tovimo.Engine.UI.Image>();
        if (image is not null) rest = image.Color;
    }

    protected override void OnLateUpdate()
    {
        if (image is null) return;
        float beat = BeatPulse.Instance?.Beat ?? 0f;
        image.Color = Color.Lerp(rest, Color.White.WithAlpha(rest.A), beat * FLASH);
    }
}
