namespace Desktop.Tests;

/// <summary>
/// Each car skin in the real window, as car, monster truck and flying car driving side by side.
/// The screenshots stay in the test output folder (Screenshots/) to be looked at.
/// </summary>
public class ShowroomWindowTests
{
    public static TheoryData<int> Skins => [.. Enumerable.Range(0, CarTemplates.Skins.Length)];

    [SkippableTheory]
    [MemberData(nameof(Skins))]
    public void EverySkin_ShowsItsThreeFormsDriving_InItsOwnColours(int skin)
    {
        var reason = AppProcess.NoDisplayReason();
        Skip.If(reason is not null, reason);
        var style = CarTemplates.Skins[skin];
        var folder = Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "Screenshots")).FullName;
        var data = Directory.CreateTempSubdirectory("tovimo-showroom-").FullName;
        try
        {
            foreach (var (name, extra) in new[] { ("side", Array.Empty<string>()), ("behind", new[] { "--behind" }) })
            {
                var shot = Path.Combine(folder, $"car-{skin}-{style.Name.ToLowerInvariant()}-{name}.png");
                var result = AppProcess.Run(TimeSpan.FromSeconds(90),
                    ["--showroom", skin.ToString(), .. extra, "--size", "960x540", "--no-audio", "--screenshot", shot, "--after", "2", "--data-dir", data]);
                Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}:\n{result.Output}");
                Assert.DoesNotContain("[error]", result.Output);

                var image = PngImage.Load(shot);
                // The skin's own colour covers a good part of the picture: three cars of it are on the road.
                var signature = style.Extra == CarExtra.LightBar ? style.Accent : style.Body;
                int near = 0;
                for (int y = 0; y < image.Height; y += 2)
                    for (int x = 0; x < image.Width; x += 2)
                        if (Close(image[x, y], signature)) near++;
                Assert.True(near > 150, $"{name}: only {near} sampled pixels near the body colour of {style.Name}");
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Within the shading the light gives a flat face: same hue, brightness from half to a little over full.</summary>
    internal static bool Close((byte R, byte G, byte B) pixel, Tovimo.Engine.Color colour)
    {
        float r = pixel.R / 255f, g = pixel.G / 255f, b = pixel.B / 255f;
        float br = MathF.Max(r, MathF.Max(g, b)), bc = MathF.Max(colour.R, MathF.Max(colour.G, colour.B));
        if (br < 0.05f || bc < 0.05f) return false;
        float k = br / bc;
        if (k is < 0.45f or > 1.3f) return false;
        return MathF.Abs(r / br - colour.R / bc) + MathF.Abs(g / br - colour.G / bc) + MathF.Abs(b / br - colour.B / bc) < 0.25f;
    }
}
