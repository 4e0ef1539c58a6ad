using Tovimo.Engine.Anim;
using Tovimo.Engine.Audio;

/// <summary>
/// The police chase: shown at the start of a run behind the car, and in its losing form around the
/// crashed car. It keeps 10 units ahead of the car along the road.
/// </summary>
public partial class PoliceCutscene : Component
{
    /// <summary>How far ahead of the car, along the road, the cut-scene stands.</summary>
    public const float AHEAD = 10f;

    public bool lose;
    public Animator? animator;
    public AudioSource? audio;

    /// <summary>Starts the cut-scene: the chase (false) or the arrest around the crashed car (true).</summary>
    public void ActivatePolice(bool isLose)
    {
        var song = AudioManager.Instance?.GetBGM();
        if (audio is not null && song is not null) audio.Mute = song.Mute;
        var player = GameManager.Instance?.camMove?.player;
        if (!player.Exists()) return;
        lose = isLose;
        Transform.Position = new Vector3(0f, 0f, player!.Transform.Position.Z + AHEAD);
        SceneObject.SetActive(true);
        animator?.Play(isLose ? "PoliceCutsceneLose" : "PoliceCutscene");
        audio?.Play();
    }

    protected override void OnUpdate()
    {
        var player = GameManager.Instance?.camMove?.player;
        if (!player.Exists()) return;
        var car = player!.Transform.Position;
        var here = Transform.Position;
        Transform.Position = GameMath.Lerp(here, new Vector3(lose ? car.X : 0f, 0f, car.Z + AHEAD), Clock.DeltaTime);
    }
}

