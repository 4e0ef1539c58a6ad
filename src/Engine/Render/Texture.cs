using System.Buffers.Binary;

namespace Tovimo.Engine.Render;

/// <summary>A PNG image file; the renderer uploads it the first time it is drawn.</summary>
public sealed class Texture
{
    private Texture(string name, string filePath, int width, int height)
    {
        Name = name;
        FilePath = filePath;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public string FilePath { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Reads the size from the PNG header; null (with the reason) for a file that is not a PNG.</summary>
    public static Texture? FromFile(string path, out string? error)
    {
        error = null;
        Span<byte> header = stackalloc byte[24];
        try
        {
            using var stream = File.OpenRead(path);
            if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length)
            {
                error = "file too short for a PNG";
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!header[..8].SequenceEqual(signature) || !header.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            error = "not a PNG file";
            return null;
        }
        int width = BinaryPrimitives.ReadInt32BigEndian(header.Slice(16, 4));
        int height = BinaryPrimitives.ReadInt32BigEndian(header.Slice(20, 4));
        if (width <= 0 || height <= 0)
        {
            error = "PNG with an empty size";
            return null;
        }
        return new Texture(Path.GetFileNameWithoutExtension(path), Path.GetFullPath(path), width, height);
    }

    public override string ToString() => $"{Name} ({Width} × {Height})";
}

/// <summary>A region of a texture, in texture pixels from its top-left corner.</summary>
public sealed class Sprite(Texture texture, Rect region, string? name = null)
{
    public Sprite(Texture texture) : this(texture, new Rect(0, 0, texture.Width, texture.Height)) { }

    public string Name { get; } = name ?? texture.Name;
    public Texture Texture { get; } = texture;
    public Rect Region { get; } = region;

    public override string ToString() => Name;
}

/// <summary>Loaders for textures and sprites from PNG files under the resources folder.</summary>
public static class RenderResources
{
    private static readonly string[] ImageExtensions = [".png"];
    private static readonly string[] FontExtensions = [".ttf", ".otf"];

    /// <summary>Teaches a host's resources to load textures and sprites (PNG) and fonts (TTF, OTF).</summary>
    public static void Register(Host host)
    {
        host.Resources.Register(path => LoadTexture(host, path));
        host.Resources.Register(path => LoadTexture(host, path) is { } texture ? new Sprite(texture) : null);
        host.Resources.Register(path => host.Resources.FindFile(path, FontExtensions) is { } file ? UI.Font.FromFile(file) : null);
    }

    private static Texture? LoadTexture(Host host, string path)
    {
        var file = host.Resources.FindFile(path, ImageExtensions);
        if (file is null) return null;
        var texture = Texture.FromFile(file, out var error);
        if (texture is null) host.Log.Error($"Image {path} cannot be used: {error}");
        return texture;
    }
}
