/// <summary>One note of a chart.</summary>
public sealed class NoteData
{
    /// <summary>Song time, in seconds from the start of the music, at which the note sounds.</summary>
    public float timeAppear;

    /// <summary>The MIDI key of the note (of the first one, where several were merged).</summary>
    public int key;

    public NoteData() { }

    public NoteData(float timeAppear, int key = 60)
    {
        this.timeAppear = timeAppear;
        this.key = key;
    }

    public override string ToString() => $"note {key} at {timeAppear:0.###} s";
}
