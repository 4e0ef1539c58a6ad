using System.Globalization;
using System.Text.RegularExpressions;

namespace Desktop.Tests;

/// <summary>The real app in a real window: the gallery's screenshot is checked for what it must show.</summary>
public class GalleryWindowTests
{
    [SkippableFact]
    public void GalleryScreenshot_ShowsTheWidgetsWhereTheCanvasPutsThem_AndWorldRightOnScreenRight()
    {
        var reason = AppProcess.NoDisplayReason();
        Skip.If(reason is not null, reason);
        var dir = Directory.CreateTempSubdirectory("tovimo-window-").FullName;
        var shot = Path.Combine(dir, "gallery.png");

        var result = AppProcess.Run(TimeSpan.FromSeconds(90),
            "--gallery", "--size", "540x960", "--screenshot", shot, "--after", "3", "--data-dir", Path.Combine(dir, "data"));

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}:\n{result.Output}");
        var image = PngImage.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));

        // Not blank: a lit, fogged scene and widgets have many colours.
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x += 2) colours.Add(image[x, y]);
        Assert.True(colours.Count > 500, $"only {colours.Count} colours");

        // The widget panel (lower part) shows buttons, toggles, sliders and text in several colours.
        var panelColours = new HashSet<(byte, byte, byte)>();
        for (int y = 560; y < 940; y += 2)
            for (int x = 20; x < 520; x += 2) panelColours.Add(image[x, y]);
        Assert.True(panelColours.Count > 100, $"the widget panel has only {panelColours.Count} colours");

        // The marker sits 60 canvas units from the top-left corner: 30 px at half scale.
        Assert.Equal(((byte)255, (byte)0, (byte)255), image[30, 30]);
        Assert.Equal(((byte)255, (byte)0, (byte)255), image[17, 43]);
        Assert.NotEqual(((byte)255, (byte)0, (byte)255), image[30, 50]);

        // The red cube stands at world x = +2.6, the blue one at -2.6, seen looking along +z.
        var (redCount, redX) = Find(image, (255, 0, 0));
        var (blueCount, blueX) = Find(image, (0, 0, 255));
        Assert.True(redCount > 400 && blueCount > 400, $"red {redCount}, blue {blueCount} pixels");
        Assert.True(redX > image.Width / 2 && blueX < image.Width / 2, $"red at x {redX}, blue at x {blueX}");

        // The gate's board, ahead on the road, carries its number printed in white in the 3D view.
        int printed = 0;
        for (int y = 255; y < 300; y++)
            for (int x = 200; x < 340; x++)
                if (image[x, y] is var (r, g, b) && r > 225 && g > 225 && b > 225) printed++;
        Assert.True(printed > 40, $"the gate's number has {printed} white pixels");

        // The song's play position moved on with the sound device or, without one, with the clock.
        var match = Regex.Match(result.Output, @"Audio: song position moved ([0-9.]+) s in ([0-9.]+) s");
        Assert.True(match.Success, result.Output);
        double position = double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        double elapsed = double.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.InRange(position, elapsed - 0.4, elapsed + 0.4);
        Assert.Contains("First frame drawn", result.Output);
    }

    [SkippableFact]
    public void AppWithAFrameCount_RunsThemAndExitsCleanly()
    {
        var reason = AppProcess.NoDisplayReason();
        Skip.If(reason is not null, reason);
        var dir = Directory.CreateTempSubdirectory("tovimo-window-").FullName;
        var result = AppProcess.Run(TimeSpan.FromSeconds(60), "--frames", "5", "--no-audio", "--data-dir", dir);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}:\n{result.Output}");
        Assert.DoesNotContain("[error]", result.Output);
    }

    [SkippableFact]
    public void ContactShadows_DarkenTheRoadUnderTheRedCube_AndSwitchOff()
    {
        var reason = AppProcess.NoDisplayReason();
        Skip.If(reason is not null, reason);
        var dir = Directory.CreateTempSubdirectory("tovimo-window-").FullName;
        var with = Screenshot(dir, "shadows.png");
        var without = Screenshot(dir, "plain.png", "--render-off", "shadows");

        // The strip of road just below the cube's lowest red row, as wide as the cube.
        var (left, right, bottom) = Bounds(with, (255, 0, 0));
        var plain = Bounds(without, (255, 0, 0));
        // Edge smoothing blends the cube's last row with the road below it, which the shadow darkens: a row either way.
        Assert.Equal((left, right), (plain.Left, plain.Right));
        Assert.InRange(plain.Bottom - bottom, -1, 1);
        bottom = Math.Max(bottom, plain.Bottom);
        double Mean(PngImage image)
        {
            double sum = 0;
            int n = 0;
            for (int y = bottom + 2; y <= bottom + 10; y++)
                for (int x = left; x <= right; x++, n++)
                {
                    var (r, g, b) = image[x, y];
                    sum += 0.299 * r + 0.587 * g + 0.114 * b;
                }
            return sum / n;
        }
        double shaded = Mean(with), unshaded = Mean(without);
        Assert.True(shaded < unshaded - 12, $"under the cube: {shaded:0.0} with shadows, {unshaded:0.0} without");
    }

    [SkippableFact]
    public void EdgeSmoothing_BlendsTheRedCubesOutline_AndSwitchesOff()
    {
        var reason = AppProcess.NoDisplayReason();
        Skip.If(reason is not null, reason);
        var dir = Directory.CreateTempSubdirectory("tovimo-window-").FullName;
        // Multisampling off in both, so that the post pass is what smooths (it always is on a CPU rasteriser).
        var smooth = Screenshot(dir, "smooth.png", "--render-off", "msaa");
        var stepped = Screenshot(dir, "stepped.png", "--render-off", "msaa,aa");

        // The unlit cube is pure red and its neighbours are not reddish: without smoothing its outline
        // is all pure red or all background, with it the outline pixels are part red.
        int Blended(PngImage image)
        {
            var (left, right, bottom) = Bounds(image, (255, 0, 0));
            int top = Top(image, (255, 0, 0));
            int n = 0;
            for (int y = top - 3; y <= bottom + 3; y++)
                for (int x = left - 3; x <= right + 3; x++)
                    if (image[x, y] is var (r, g, b) && (r, g, b) != (255, 0, 0) && r >= 110 && r - Math.Max(g, b) >= 60) n++;
            return n;
        }
        int blended = Blended(smooth), hard = Blended(stepped);
        Assert.True(blended > 40 && blended > 3 * hard, $"part-red pixels on the outline: {blended} smoothed, {hard} without");
    }

    [SkippableFact]
    public void ShadowMap_DarkensTheGroundWhereTheSunIsBlocked()
    {
        var reason = AppProcess.NoDisplayReason();
        Skip.If(reason is not null, reason);
        var dir = Directory.CreateTempSubdirectory("tovimo-window-").FullName;
        var lit = Screenshot(dir, "lit.png", "--render-off", "shadows,shadowmap");
        var shadowed = Screenshot(dir, "shadowed.png", "--render-off", "shadows", "--render-on", "shadowmap");

        // Over the 3D view above the widget panel: shadows only darken, while the particles and the
        // comet, which move between the two runs, lighten about as many pixels as they darken.
        int darker = 0, lighter = 0;
        static double Luma((byte R, byte G, byte B) c) => 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;
        for (int y = 140; y < 495; y++)
            for (int x = 0; x < lit.Width; x++)
            {
                double change = Luma(shadowed[x, y]) - Luma(lit[x, y]);
                if (change <= -30) darker++;
                else if (change >= 30) lighter++;
            }
        // Acne (surfaces shadowing themselves) would darken far more than the casters' shadows.
        Assert.True(darker > 1500 && darker < 30000 && darker > 3 * lighter, $"{darker} pixels darker and {lighter} lighter with the shadow map");
    }

    private static int Top(PngImage image, (byte, byte, byte) colour)
    {
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (image[x, y] == colour) return y;
        return -1;
    }

    private static PngImage Screenshot(string dir, string name, params string[] extra)
    {
        var shot = Path.Combine(dir, name);
        var result = AppProcess.Run(TimeSpan.FromSeconds(90),
            ["--gallery", "--no-audio", "--size", "540x960", "--screenshot", shot, "--after", "1", "--data-dir", Path.Combine(dir, "data"), .. extra]);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}:\n{result.Output}");
        return PngImage.Load(shot);
    }

    /// <summary>The leftmost, rightmost and lowest columns and row of a colour.</summary>
    private static (int Left, int Right, int Bottom) Bounds(PngImage image, (byte, byte, byte) colour)
    {
        int left = int.MaxValue, right = -1, bottom = -1;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (image[x, y] == colour)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    bottom = Math.Max(bottom, y);
                }
        Assert.True(right >= 0, "the colour is not on the screenshot");
        return (left, right, bottom);
    }

    private static (int Count, double MeanX) Find(PngImage image, (byte, byte, byte) colour)
    {
        int count = 0;
        long sumX = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (image[x, y] == colour)
                {
                    count++;
                    sumX += x;
                }
        return (count, count == 0 ? double.NaN : sumX / (double)count);
    }
}
