using Tovimo.Engine;
using Tovimo.Engine.Desktop;
using Tovimo.Engine.Headless;
using Tovimo.Engine.Render;
using Tovimo.Engine.UI;

namespace Tovimo.App;

/// <summary>
/// Walks the player's route through the window and photographs each stop: main menu, song list,
/// tap to start, a run (with a power-up when one is taken), the finish jump and its landing, the
/// win screen, the song list after it and the garage. The autopilot drives; the tour holds it on
/// each screen until the screen has settled and been taken. Each stop is saved twice: as the
/// player sees it (NAME.png) and the same frame's 3D view alone (NAME.world.png). With the car
/// marked, the player's car is drawn in one flat colour nothing else has, so a test can find it.
/// </summary>
internal sealed class TourMode
{
    /// <summary>The flat colour of the marked car.</summary>
    public static readonly Color Marker = Palette.CarMarker;

    /// <summary>Real seconds a screen shows before it is taken: the camera's glide to the screen's view included.</summary>
    private const double ScreenSettle = CameraMovement.OFFSET_GLIDE + 0.4;

    /// <summary>Seconds of game time into a run after which the run is taken without waiting for a power-up.</summary>
    private const double RunFallback = 40;

    /// <summary>Seconds of game time into a run at which its intro is taken.</summary>
    private const double IntroAt = 1.5;

    /// <summary>Real seconds between the pictures of the finale, from the jump to the win screen.</summary>
    private const double FinaleEvery = 0.5;

    private enum Stop { Menu, Songs, Start, Intro, Run, Jump, Finale, Win, LeaveWin, SongsAfterWin, LeaveSongs, Garage, Done }

    private readonly string folder;
    private readonly bool markCar;
    private readonly Autopilot pilot;
    private readonly IScriptedInput input;
    private readonly DesktopRenderer renderer;
    private readonly Dictionary<Mesh, Mesh> whiteMeshes = [];
    private readonly Material markerMaterial = new(Marker) { Name = "Marker", Unlit = true };
    private Stop next = Stop.Menu;
    private MENU seenMenu = MENU.LOADING;
    private double seenAt;
    private double runStartedAt = -1, lastFinaleShot;
    private int finaleShots;
    private bool tapping, shotPending;

    public string? Failure { get; private set; }
    public bool Done => next == Stop.Done && !tapping && !shotPending;

    private TourMode(Host host, IScriptedInput input, DesktopRenderer renderer, CommandLine options)
    {
        folder = Directory.CreateDirectory(options.TourFolder!).FullName;
        markCar = options.MarkCar;
        this.input = input;
        this.renderer = renderer;
        pilot = Autopilot.Install(host, input, options.Song ?? "neon_overpass", keepPlaying: false);
        pilot.Enabled = false;
    }

    public static TourMode Attach(Host host, ScriptedBackend backend, DesktopRenderer renderer, CommandLine options) =>
        new(host, backend.Input ?? throw new InvalidOperationException("The host has not created its input"), renderer, options);

    /// <summary>Moves the tour on after a frame.</summary>
    public void Frame(Host host)
    {
        if (tapping)
        {
            input.PointerUp();
            tapping = false;
            return;
        }
        // The frame just drawn held the picture asked for: nothing moves on before it is taken.
        if (shotPending)
        {
            shotPending = false;
            return;
        }
        if (host.SceneIndex != GameScene.Index || UIManager.Existing is not { IsLoaded: true } ui) return;
        var game = GameManager.Instance;
        var car = game?.camMove?.player;
        if (markCar && car.Exists()) Mark(car!.SceneObject);
        // On the menus a turning model stands in for the car on the road: it is the car the player sees.
        if (markCar && host.FindFirst<CarPreview>() is { } preview) Mark(preview.SceneObject);
        if (pilot.Failure is { } failure) Failure ??= failure;
        if (ui.activeMenu != seenMenu)
        {
            seenMenu = ui.activeMenu;
            seenAt = host.Clock.RealTime;
        }
        bool settled = !ui.InTransition && host.Clock.RealTime - seenAt >= ScreenSettle;
        switch (next)
        {
            case Stop.Menu: Screen(ui, MENU.MAIN, settled, "1-menu", Stop.Songs); break;
            case Stop.Songs: Screen(ui, MENU.SONGSELECT, settled, "2-songs", Stop.Start); break;
            case Stop.Start: Screen(ui, MENU.TUTORIAL, settled, "3-start", Stop.Intro); break;
            case Stop.Intro:
                if (game is not { IsGameplay: true } || car is null || ui.activeMenu != MENU.GAMEPLAY) break;
                if (runStartedAt < 0) runStartedAt = host.Clock.Time;
                // The police cut-scene, while the camera looks back down the road.
                if (host.Clock.Time - runStartedAt >= IntroAt) Shoot("4-intro", Stop.Run);
                break;
            case Stop.Run:
                if (Lost(ui, settled)) break;
                if (game is not { IsGameplay: true } || car is null || ui.activeMenu != MENU.GAMEPLAY) break;
                double into = host.Clock.Time - runStartedAt;
                // After the intro, with a power-up on when one is taken in time.
                if ((into > 12 && car.isSuperPower) || into > RunFallback) Shoot("5-run", Stop.Jump);
                break;
            case Stop.Jump:
                if (Lost(ui, settled)) break;
                if (car is { isUpFinish: true } && car.Transform.Position.Y > 8f)
                {
                    Shoot("6-jump", Stop.Finale);
                    lastFinaleShot = host.Clock.RealTime;
                }
                break;
            case Stop.Finale:
                if (ui.activeMenu == MENU.WIN)
                {
                    next = Stop.Win;
                    break;
                }
                if (host.Clock.RealTime - lastFinaleShot >= FinaleEvery)
                {
                    lastFinaleShot = host.Clock.RealTime;
                    Shoot($"7-finale-{++finaleShots:00}", Stop.Finale);
                }
                break;
            case Stop.Win:
                if (ui.activeMenu == MENU.WIN && settled) Shoot("8-win", Stop.LeaveWin);
                break;
            case Stop.LeaveWin:
                if (Tap(ui.menuWin.nextStage.FirstOrDefault(b => b.Exists() && b.SceneObject.ActiveInHierarchy && b.IsInteractable())))
                    next = Stop.SongsAfterWin;
                break;
            case Stop.SongsAfterWin:
                if (ui.activeMenu == MENU.SONGSELECT && settled) Shoot("9-songs-after-win", Stop.LeaveSongs);
                break;
            case Stop.LeaveSongs:
                if (Tap(ui.menuSongSelect.home)) next = Stop.Garage;
                break;
            case Stop.Garage:
                if (ui.activeMenu == MENU.MAIN && settled) Tap(ui.menuMain.btnShop);
                else if (ui.activeMenu == MENU.SHOP && settled) Shoot("10-garage", Stop.Done);
                break;
        }
    }

    /// <summary>
    /// A lost run is tried again from the lose screen, as a player would, a few times at most:
    /// the route goes on from tap to start.
    /// </summary>
    private bool Lost(UIManager ui, bool settled)
    {
        if (ui.activeMenu != MENU.LOSE) return false;
        pilot.Enabled = false;
        if (!settled) return true;
        if (++losses > Retries) Failure ??= $"the run was lost {losses} times before the finish";
        else if (Tap(ui.menuLose.retry))
        {
            next = Stop.Start;
            runStartedAt = -1;
        }
        return true;
    }

    /// <summary>Lost runs tried again before the tour gives up.</summary>
    private const int Retries = 3;

    private int losses;

    /// <summary>Holds the autopilot on <paramref name="screen"/> until it has settled and been taken.</summary>
    private void Screen(UIManager ui, MENU screen, bool settled, string name, Stop then)
    {
        if (ui.activeMenu != screen) return;
        pilot.Enabled = false;
        if (settled) Shoot(name, then);
    }

    private void Shoot(string name, Stop then)
    {
        renderer.RequestScreenshot(Path.Combine(folder, name + ".png"), Path.Combine(folder, name + ".world.png"));
        if (GameManager.Instance?.camMove is { } rig)
            File.AppendAllText(Path.Combine(folder, "poses.txt"), string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{name}: {rig.currentPosition} hero={rig.heroShot} offset={rig.offset} rotation={rig.rotation} camera={rig.Transform.Position} car={rig.player?.Transform.Position} fov={rig.cam?.FieldOfView}\n"));
        shotPending = true;
        next = then;
        // Driving on from a screen once it is taken; the win screen on is the tour's own.
        pilot.Enabled = then is Stop.Songs or Stop.Start or Stop.Intro or Stop.Run or Stop.Jump or Stop.Finale;
    }

    private bool Tap(Selectable? target)
    {
        if (!target.Exists() || !target!.IsInteractable() || RectUtility.ScreenRect(target.RectTransform) is not { } rect) return false;
        input.PointerDown(rect.Center);
        tapping = true;
        return true;
    }

    /// <summary>Draws every mesh of the car, whatever it has turned into, in the marker's flat colour.</summary>
    private void Mark(SceneObject car)
    {
        foreach (var r in car.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh is not { } mesh) continue;
            if (!whiteMeshes.ContainsValue(mesh))
            {
                if (!whiteMeshes.TryGetValue(mesh, out var white))
                {
                    white = new Mesh(mesh.Name + " (marked)");
                    var colours = new Color[mesh.VertexCount];
                    Array.Fill(colours, Color.White);
                    white.SetData(mesh.Positions.ToArray(), mesh.Normals.ToArray(), mesh.Uvs.ToArray(), mesh.Indices.ToArray(), colours);
                    whiteMeshes[mesh] = white;
                }
                r.Mesh = white;
            }
            if (!ReferenceEquals(r.SharedMaterial, markerMaterial)) r.SharedMaterial = markerMaterial;
        }
    }
}
