/*
 * Draws a fixed set of PNG sprites with Skia and writes them into two folders. Main runs the whole
 * job in order: it checks the arguments, makes the folders, then passes the bitmap from each
 * drawing method straight to Save, which disposes it. The drawing methods share Draw for a
 * transparent canvas and small helpers for fitting, shadows, highlights, gradients and strokes.
 * Colours and proportions live in the code, so only the glyph and star outlines come from the
 * input.
 */
using System.Text.RegularExpressions;
using SkiaSharp;
using Svg.Skia;

namespace UiArt;

/// <summary>
/// Renders the interface sprites: white glyphs from an SVG icon set, and the hand-drawn star,
/// coin, switch and frame art. Usage: UiArt ICON_SET_ASSETS OUT_DIR
/// (ICON_SET_ASSETS holds the icon set's "fill" and "bold" folders; OUT_DIR is assets/Resources/UI).
/// </summary>
internal static class Program
{
    private const int IconSize = 128, HeroSize = 192;

    /// <summary>Sprite name, icon weight folder, icon file stem.</summary>
    private static readonly (string Name, string Weight, string Icon)[] Glyphs =
    [
        ("lock", "fill", "lock-simple"),
        ("play", "fill", "play"),
        ("pause", "fill", "pause"),
        ("settings", "fill", "gear-six"),
        ("shop", "fill", "shopping-cart"),
        ("music", "fill", "music-notes"),
        ("sound", "fill", "speaker-high"),
        ("vibration", "fill", "vibrate"),
        ("back", "bold", "arrow-left"),
        ("close", "bold", "x"),
        ("download", "bold", "download-simple"),
        ("video", "fill", "video-camera"),
        ("check", "bold", "check"),
        ("home", "fill", "house"),
        ("retry", "bold", "arrow-clockwise"),
        ("next", "bold", "arrow-right"),
        ("monster", "fill", "truck"),
        ("heli", "fill", "drone"),
        ("missiles", "fill", "rocket-launch"),
        ("car", "fill", "car-profile"),
        ("tap", "fill", "hand-tap"),
        ("trophy", "fill", "trophy"),
        ("warning", "fill", "warning"),
        ("display", "fill", "monitor"),
        ("gauge", "fill", "gauge"),
        ("fullscreen", "bold", "frame-corners"),
        ("flash", "fill", "lightning-slash"),
        ("left", "bold", "caret-left"),
        ("right", "bold", "caret-right"),
        ("exit", "fill", "sign-out"),
        ("dice", "fill", "dice-five"),
        ("timer", "fill", "timer"),
    ];

    /// <summary>
    /// Returns 2 for bad arguments and 0 when everything is written. An SVG that cannot be used
    /// throws instead, which ends the run and leaves the sprites saved so far on disk.
    /// </summary>
    private static int Main(string[] args)
    {
        // Only the input folder has to exist already; the output folders are created below.
        if (args.Length != 2 || !Directory.Exists(args[0]))
        {
            Console.Error.WriteLine("usage: UiArt ICON_SET_ASSETS OUT_DIR");
            return 2;
        }
        string set = args[0], icons = Path.Combine(args[1], "Icons"), frames = Path.Combine(args[1], "Frames");
        Directory.CreateDirectory(icons);
        Directory.CreateDirectory(frames);

        // The weight appears in both folder and file name: ("lock", "fill", "lock-simple") reads
        // fill/lock-simple-fill.svg and writes lock.png.
        foreach (var (name, weight, icon) in Glyphs)
            Save(Glyph(Path.Combine(set, weight, $"{icon}-{weight}.svg")), Path.Combine(icons, name + ".png"));

        // Parsed once and used for three sprites, which works because Fit scales a copy and leaves
        // this path as it was.
        var star = SKPath.ParseSvgPathData(PathData(Path.Combine(set, "fill", "star-fill.svg")));
        Save(Star(star, full: true), Path.Combine(icons, "star_full.png"));
        Save(Star(star, full: false), Path.Combine(icons, "star_empty.png"));
        Save(Coin(star), Path.Combine(icons, "coin.png"));

        Save(SwitchTrack(on: true), Path.Combine(frames, "switch_on.png"));
        Save(SwitchTrack(on: false), Path.Combine(frames, "switch_off.png"));
        Save(Knob(), Path.Combine(frames, "switch_knob.png"));
        Save(Panel(), Path.Combine(frames, "panel.png"));
        Save(ButtonFrame(), Path.Combine(frames, "button.png"));

        // Measures all PNGs under the output folder, including any left by earlier runs. The 3 and
        // the 5 in the message are counted by hand from the Save calls above, so a new sprite
        // outside Glyphs means changing them.
        long total = 0;
        foreach (var file in Directory.EnumerateFiles(args[1], "*.png", SearchOption.AllDirectories)) total += new FileInfo(file).Length;
        Console.WriteLine($"Wrote {Glyphs.Length + 3} icons and 5 frames, {total / 1024.0:0.0} KiB in all");
        return 0;
    }

    /// <summary>A white glyph with a soft shadow under it, so it reads on any button colour.</summary>
    private static SKBitmap Glyph(string svgFile)
    {
        using var svg = new SKSvg();
        var picture = svg.Load(svgFile) ?? throw new InvalidDataException($"{svgFile} is not a usable SVG");
        var bounds = picture.CullRect;
        const float pad = IconSize * 0.1f;
        // The longer side sets the scale, so proportions hold. With 12.8 pixels of padding on each
        // side, 102.4 of the 128 remain, and a picture 256 wide is scaled by 0.4.
        float scale = (IconSize - 2 * pad) / MathF.Max(bounds.Width, bounds.Height);
        return Draw(IconSize, IconSize, canvas =>
        {
            // Scaling comes first and the move second, so the move is in output pixels and the
            // picture's own offset has to be scaled before it is subtracted.
            var matrix = SKMatrix.CreateScale(scale, scale).PostConcat(SKMatrix.CreateTranslation(pad - bounds.Left * scale, pad - bounds.Top * scale));
            // SrcIn keeps only the opacity of the picture and replaces its colours, so the SVG may
            // be drawn in any colour. The same trick makes the white copy below.
            using var shadow = new SKPaint
            {
                ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(0, 0, 0, 70), SKBlendMode.SrcIn),
                ImageFilter = SKImageFilter.CreateBlur(3, 3),
            };
            var down = matrix.PostConcat(SKMatrix.CreateTranslation(0, 4));
            canvas.DrawPicture(picture, in down, shadow);
            using var white = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(SKColors.White, SKBlendMode.SrcIn) };
            canvas.DrawPicture(picture, in matrix, white);
        });
    }

    private static SKBitmap Star(SKPath star, bool full)
    {
        var shape = Fit(star, HeroSize, HeroSize * 0.1f);
        return Draw(HeroSize, HeroSize, canvas =>
        {
            Shadow(canvas, shape, 6);
            // An empty slot's face is a mid-tone, lighter than the dark panels it sits on.
            using var outline = Stroke(full ? Hex("#C26A00") : Hex("#313963"), HeroSize * 0.07f);
            // The outline is 13.4 pixels wide and centred on the edge. The fill drawn next covers
            // its inner half, so about 6.7 pixels show outside the star, well within the 19.2
            // pixel margin.
            canvas.DrawPath(shape, outline);
            using var fill = Vertical(shape.Bounds, full ? Hex("#FFE680") : Hex("#6A73A6"), full ? Hex("#FFB300") : Hex("#4E5683"));
            canvas.DrawPath(shape, fill);
            Shine(canvas, shape, (byte)(full ? 110 : 28));
        });
    }

    private static SKBitmap Coin(SKPath star)
    {
        const float c = HeroSize / 2f, r = HeroSize * 0.42f;
        return Draw(HeroSize, HeroSize, canvas =>
        {
            using var disc = Circle(c, c, r);
            Shadow(canvas, disc, 6);
            using var rim = Vertical(disc.Bounds, Hex("#FFB000"), Hex("#C06A00"));
            canvas.DrawPath(disc, rim);
            using var face = Circle(c, c, r * 0.8f);
            using var faceFill = Vertical(face.Bounds, Hex("#FFE27A"), Hex("#FFB81C"));
            canvas.DrawPath(face, faceFill);
            // The large margin shrinks the star to about 69 pixels on its longer side, inside a
            // face about 129 across.
            var emblem = Fit(star, HeroSize, HeroSize * 0.32f);
            using var emboss = new SKPaint { Color = Hex("#E58F00"), IsAntialias = true };
            canvas.DrawPath(emblem, emboss);
            // Drawn after the fills so that neither covers the line along the coin's edge.
            using var rimLine = Stroke(Hex("#B35F00").WithAlpha(150), HeroSize * 0.02f);
            canvas.DrawCircle(c, c, r, rimLine);
            Shine(canvas, disc, 90);
        });
    }

    private static SKBitmap SwitchTrack(bool on)
    {
        const int w = 368, h = 192;
        return Draw(w, h, canvas =>
        {
            // A radius of half the pill's height gives fully round ends. The 4 pixel inset leaves
            // room for the outer half of the edge line.
            var pill = new SKRoundRect(new SKRect(4, 4, w - 4, h - 4), (h - 8) / 2f);
            using var fill = Vertical(pill.Rect, on ? Hex("#55E8A8") : Hex("#434A6C"), on ? Hex("#26B072") : Hex("#2C3250"));
            canvas.DrawRoundRect(pill, fill);
            // A shade along the top edge makes the track read as a groove.
            canvas.Save();
            // The clip keeps the blurred shade inside the track. It is lifted again before the
            // edge line, which would otherwise lose its outer half.
            canvas.ClipRoundRect(pill, antialias: true);
            using var inner = Stroke(new SKColor(0, 0, 0, 60), 10);
            inner.ImageFilter = SKImageFilter.CreateBlur(4, 4);
            // The bottom of this outline lies at 212, beyond the 192 pixel bitmap, so no shade
            // appears along the lower edge.
            canvas.DrawRoundRect(new SKRoundRect(new SKRect(4, 10, w - 4, h + 20), (h - 8) / 2f), inner);
            canvas.Restore();
            using var edge = Stroke(new SKColor(0, 0, 0, 50), 3);
            canvas.DrawRoundRect(pill, edge);
        });
    }

    private static SKBitmap Knob()
    {
        const int s = 176;
        return Draw(s, s, canvas =>
        {
            // Raised 6 pixels above the middle, the disc ends at 158 and its shadow, 6 lower,
            // still has room to fade before 176.
            using var disc = Circle(s / 2f, s / 2f - 6, 76);
            Shadow(canvas, disc, 6);
            using var fill = Vertical(disc.Bounds, Hex("#FFFFFF"), Hex("#DCE1F0"));
            canvas.DrawPath(disc, fill);
        });
    }

    /// <summary>The panel frame, drawn to be sliced: 40-pixel corners inside a 56-pixel border.</summary>
    private static SKBitmap Panel()
    {
        const int s = 192;
        return Draw(s, s, canvas =>
        {
            var box = new SKRoundRect(new SKRect(1, 1, s - 1, s - 1), 40);
            using var fill = new SKPaint { Color = Hex("#1B2033").WithAlpha(235), IsAntialias = true };
            canvas.DrawRoundRect(box, fill);
            using var light = Stroke(new SKColor(255, 255, 255, 26), 3);
            // This line lies 2 pixels further in than the box, and its radius is 2 smaller, so the
            // two corners stay parallel.
            canvas.DrawRoundRect(new SKRoundRect(new SKRect(3, 3, s - 3, s - 3), 38), light);
        });
    }

    /// <summary>
    /// A pill button in greys, tinted by the button's colour: a face with a soft gradient over a
    /// darker lip. Sliced with an 80-pixel border it stays a pill at any size.
    /// </summary>
    private static SKBitmap ButtonFrame()
    {
        const int w = 320, h = 172, lip = 12;
        return Draw(w, h, canvas =>
        {
            // The lip and the face are the same 160 pixel high pill, 12 pixels apart, so the lip
            // shows only below the face. Their radius of 80 matches the slicing border; change the
            // height and that border has to follow.
            var lipRect = new SKRoundRect(new SKRect(0, lip, w, h), (h - lip) / 2f);
            using var lipFill = new SKPaint { Color = new SKColor(150, 150, 150), IsAntialias = true };
            canvas.DrawRoundRect(lipRect, lipFill);
            var face = new SKRoundRect(new SKRect(0, 0, w, h - lip), (h - lip) / 2f);
            using var faceFill = Vertical(face.Rect, SKColors.White, new SKColor(222, 222, 222));
            canvas.DrawRoundRect(face, faceFill);
        });
    }

    /// <summary>
    /// The caller owns the returned bitmap and has to dispose it, which Main does by way of Save.
    /// Whatever the callback leaves unpainted stays transparent.
    /// </summary>
    private static SKBitmap Draw(int width, int height, Action<SKCanvas> draw)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        return bitmap;
    }

    private static void Save(SKBitmap bitmap, string path)
    {
        // Takes ownership: the bitmap is disposed here even if encoding or writing throws, so
        // callers must not use it afterwards. A file of the same name is replaced.
        using (bitmap)
        using (var data = bitmap.Encode(SKEncodedImageFormat.Png, 100))
        using (var file = File.Create(path))
            data.SaveTo(file);
    }

    /// <summary>
    /// Takes the first path only, so the icon has to be a single path. The whitespace before d
    /// keeps the pattern from matching the end of id="...". With no match the group is empty, which
    /// leads to the exception.
    /// </summary>
    private static string PathData(string svgFile) =>
        Regex.Match(File.ReadAllText(svgFile), "\\sd=\"([^\"]+)\"").Groups[1].Value is { Length: > 0 } d
            ? d : throw new InvalidDataException($"{svgFile} has no path");

    /// <summary>A path scaled and centred into a square, with a margin.</summary>
    private static SKPath Fit(SKPath path, float size, float margin)
    {
        var b = path.Bounds;
        float scale = (size - 2 * margin) / MathF.Max(b.Width, b.Height);
        var fitted = new SKPath(path);
        // Centring on the origin first makes the scaling work around the path's middle; the last
        // step moves that middle to the centre of the square.
        fitted.Transform(SKMatrix.CreateTranslation(-b.MidX, -b.MidY)
            .PostConcat(SKMatrix.CreateScale(scale, scale))
            .PostConcat(SKMatrix.CreateTranslation(size / 2, size / 2)));
        return fitted;
    }

    private static void Shadow(SKCanvas canvas, SKPath shape, float drop)
    {
        // The blur grows with the drop: 6 gives 3.6. Call this before painting the shape, or the
        // shadow darkens its face.
        using var paint = new SKPaint { Color = new SKColor(0, 0, 0, 80), IsAntialias = true, ImageFilter = SKImageFilter.CreateBlur(drop * 0.6f, drop * 0.6f) };
        canvas.Save();
        canvas.Translate(0, drop);
        canvas.DrawPath(shape, paint);
        canvas.Restore();
    }

    /// <summary>A soft highlight over the upper part of a shape.</summary>
    private static void Shine(SKCanvas canvas, SKPath shape, byte alpha)
    {
        var b = shape.Bounds;
        canvas.Save();
        canvas.ClipPath(shape, antialias: true);
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(b.MidX, b.Top), new SKPoint(b.MidX, b.MidY),
                [new SKColor(255, 255, 255, alpha), new SKColor(255, 255, 255, 0)], SKShaderTileMode.Clamp),
        };
        // The oval starts above the shape and is narrower than it, so the clip trims its top and
        // the highlight has a curved lower edge. The gradient reaches zero at the middle, where
        // the oval ends, so no hard line shows.
        canvas.DrawOval(new SKRect(b.Left + b.Width * 0.12f, b.Top - b.Height * 0.1f, b.Right - b.Width * 0.12f, b.MidY), paint);
        canvas.Restore();
    }

    /// <summary>
    /// The gradient is fixed to canvas coordinates, so the paint suits only a shape drawn at these
    /// bounds. The caller disposes it.
    /// </summary>
    private static SKPaint Vertical(SKRect bounds, SKColor top, SKColor bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, bounds.Top), new SKPoint(0, bounds.Bottom), [top, bottom], SKShaderTileMode.Clamp),
    };

    private static SKPaint Stroke(SKColor color, float width) => new()
    {
        Color = color,
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// Two half arcs, from the leftmost point across and back, because an SVG arc that ends where
    /// it starts draws nothing. Invariant formatting keeps the decimal point under any system
    /// language; a decimal comma would be read as a separator.
    /// </summary>
    private static SKPath Circle(float cx, float cy, float r) =>
        SKPath.ParseSvgPathData(FormattableString.Invariant($"M{cx - r},{cy} a{r},{r} 0 1,0 {2 * r},0 a{r},{r} 0 1,0 {-2 * r},0 Z"));

    private static SKColor Hex(string hex) => SKColor.Parse(hex);
}
