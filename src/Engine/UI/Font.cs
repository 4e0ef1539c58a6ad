namespace Tovimo.Engine.UI;

/// <summary>A TrueType font file. Labels without a font use the default one.</summary>
public sealed class Font
{
    /// <summary>The default font's resource path (without extension) under the resources folder.</summary>
    public const string DefaultResourcePath = "Fonts/Lato-Bold";

    private Font(string name, string filePath)
    {
        Name = name;
        FilePath = filePath;
    }

    public string Name { get; }
    public string FilePath { get; }

    public static Font FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), Path.GetFullPath(path));

    public override string ToString() => Name;
}

/// <summary>Text measures in window pixels for a font (null for the default one) at a pixel size.</summary>
public interface IFontMetrics
{
    float MeasureWidth(Font? font, float pixelSize, string text, int start, int length);

    /// <summary>Distance between the tops of two lines.</summary>
    float LineHeight(Font? font, float pixelSize);
}

/// <summary>Every character equally wide; lets headless tests lay text out without a font file.</summary>
public sealed class MonospaceFontMetrics : IFontMetrics
{
    public float CharacterWidth { get; init; } = 0.55f;
    public float LineSpacing { get; init; } = 1.2f;

    public float MeasureWidth(Font? font, float pixelSize, string text, int start, int length) => length * CharacterWidth * pixelSize;
    public float LineHeight(Font? font, float pixelSize) => LineSpacing * pixelSize;
}
