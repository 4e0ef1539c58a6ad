/// <summary>Settings of the game scene that the command line chooses before it loads.</summary>
public sealed class GameSettings
{
    /// <summary>Play the endless road instead of the designed levels.</summary>
    public bool Endless { get; set; }

    /// <summary>The developer keys work: Q, W, E give power-ups, R the finish trail, A, S, D, F, G swing the camera.</summary>
    public bool Developer { get; set; }

    /// <summary>The difficulty tab every run plays instead of its song's catalog tab; none: the catalog's.</summary>
    public NoteTab? Tab { get; set; }

    public static GameSettings Of(Host host) => host.Local<GameSettings>();
}
