namespace Tovimo.Engine.Audio;

/// <summary>A sound: a file on disk with its length known up front.</summary>
public sealed class AudioClip(string name, string filePath, double length, bool streamed)
{
    public string Name { get; } = name;

    /// <summary>The MP3, OGG or WAV file the backend plays.</summary>
    public string FilePath { get; } = filePath;

    /// <summary>Length in seconds.</summary>
    public double Length { get; } = length;

    /// <summary>Played by decoding while it plays (songs) rather than decoded once (effects).</summary>
    public bool Streamed { get; } = streamed;

    public override string ToString() => Name;
}
