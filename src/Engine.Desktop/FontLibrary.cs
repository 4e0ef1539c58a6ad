using Raylib_cs;
using Tovimo.Engine.UI;
using RlFont = Raylib_cs.Font;

namespace Tovimo.Engine.Desktop;

/// <summary>
/// TrueType fonts rasterised at the exact pixel size each label draws at (so text stays crisp at
/// every size), kept until the window closes. Also the text metrics the widgets lay out with.
/// </summary>
internal sealed class FontLibrary : IFontMetrics, IDisposable
{
    public const string SystemFallback = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const int MinSize = 6, MaxSize = 320, MaxLoaded = 48;

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Dictionary<(string Path, int Size), Loaded> loaded = [];
    private readonly HashSet<string> broken = [];
    private readonly HashSet<string> verified = [];
    private readonly EngineLog log;

    public FontLibrary(string? defaultFile, EngineLog log)
    {
        this.log = log;
        DefaultFile = defaultFile;
    }

    /// <summary>The TTF that labels without a font use; null falls back to Raylib's own bitmap font.</summary>
    public string? DefaultFile { get; }

    public int LoadedCount => loaded.Count;

    public float MeasureWidth(UI.Font? font, float pixelSize, string text, int start, int length)
    {
        var f = Get(font, pixelSize);
        float width = 0;
        for (int i = start; i < start + length; i++) width += f.Advance(text[i]);
        return width;
    }

    public float LineHeight(UI.Font? font, float pixelSize) => MathF.Round(pixelSize * 1.2f);

    public Loaded Get(UI.Font? font, float pixelSize)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), MinSize, MaxSize);
        string? path = font is not null && !broken.Contains(font.FilePath) ? font.FilePath : DefaultFile;
        if (path is null || broken.Contains(path)) return GetBuiltIn(size);
        if (loaded.TryGetValue((path, size), out var found)) return found;
        if (loaded.Count >= MaxLoaded) return Nearest(path, size);

        // The native rasteriser trusts the file and crashes on a damaged one: check it here first.
        if (!verified.Contains(path))
        {
            if (FontFileCheck.Check(path) is { } problem)
            {
                broken.Add(path);
                log.Error($"Font {path} cannot be used ({problem}); using the default font");
                return Get(null, pixelSize);
            }
            verified.Add(path);
        }
        var rl = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
        if (!Raylib.IsFontValid(rl) || rl.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            broken.Add(path);
            log.Error($"Font {path} could not be loaded; using the default font");
            return Get(null, pixelSize);
        }
        Raylib.SetTextureFilter(rl.Texture, TextureFilter.Bilinear);
        var entry = new Loaded(rl, size, owned: true);
        loaded[(path, size)] = entry;
        return entry;
    }

    public void Dispose()
    {
        foreach (var entry in loaded.Values)
            if (entry.Owned) Raylib.UnloadFont(entry.Font);
        loaded.Clear();
    }

    private Loaded GetBuiltIn(int size)
    {
        if (loaded.TryGetValue((string.Empty, size), out var found)) return found;
        var entry = new Loaded(Raylib.GetFontDefault(), size, owned: false);
        loaded[(string.Empty, size)] = entry;
        return entry;
    }

    /// <summary>With too many sizes loaded, the closest loaded size of the same font stands in.</summary>
    private Loaded Nearest(string path, int size)
    {
        Loaded? best = null;
        foreach (var ((p, s), entry) in loaded)
            if (p == path && (best is null || Math.Abs(s - size) < Math.Abs(best.BaseSize - size))) best = entry;
        return best ?? GetBuiltIn(size);
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange("•…–—‘’“”€★☆✓✔×←→↑↓♪♫".Select(c => (int)c));
        return [.. list];
    }

    /// <summary>A font at one pixel size, with the advances of the common characters at hand.</summary>
    public sealed class Loaded
    {
        private readonly float[] advances = new float[256];
        private readonly Dictionary<int, float> other = [];

        public Loaded(RlFont font, int drawSize, bool owned)
        {
            Font = font;
            DrawSize = drawSize;
            Owned = owned;
            BaseSize = font.BaseSize;
            for (int c = 0; c < advances.Length; c++) advances[c] = -1f;
        }

        public RlFont Font { get; }
        public int DrawSize { get; }
        public int BaseSize { get; }
        public bool Owned { get; }

        /// <summary>The distance Raylib moves after drawing a character at this size.</summary>
        public float Advance(char c)
        {
            if (c < advances.Length && advances[c] >= 0f) return advances[c];
            if (c >= advances.Length && other.TryGetValue(c, out float cached)) return cached;
            var glyph = Raylib.GetGlyphInfo(Font, c);
            float width = glyph.AdvanceX != 0 ? glyph.AdvanceX : Raylib.GetGlyphAtlasRec(Font, c).Width + glyph.OffsetX;
            width *= DrawSize / (float)Math.Max(1, BaseSize);
            if (c < advances.Length) advances[c] = width;
            else other[c] = width;
            return width;
        }
    }
}
