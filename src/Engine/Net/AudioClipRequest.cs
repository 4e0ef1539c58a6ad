using Tovimo.Engine.Audio;

namespace Tovimo.Engine.Net;

/// <summary>
/// Loading a sound file named by a file address ("file:///" + path) or an absolute path as an
/// audio clip. The file is checked in the background; the result shows on the main thread at the
/// start of a frame, like a web request's. A routine can yield the request to wait.
/// </summary>
public sealed class AudioClipRequest : IWaitable
{
    private volatile bool finished;
    private AudioClip? result;
    private string? resultError;

    internal AudioClipRequest(string url) => Url = url;

    public string Url { get; }

    /// <summary>True once the load has ended, with a clip or an error; set at the start of a frame.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The clip once done without error; null otherwise.</summary>
    public AudioClip? Clip { get; private set; }

    /// <summary>What went wrong, or null. Set together with <see cref="IsDone"/>.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => IsDone && Error is null;

    public override string ToString() => $"audio {Url}";

    internal void Finish(AudioClip? clip, string? error)
    {
        result = error is null ? clip : null;
        resultError = error ?? (clip is null ? "no clip" : null);
        finished = true; // volatile write publishes the fields above
    }

    /// <summary>Copies the result once the background work has ended; true when the request is now done.</summary>
    internal bool Observe()
    {
        if (IsDone) return true;
        if (!finished) return false;
        Clip = result;
        Error = resultError;
        IsDone = true;
        return true;
    }
}
