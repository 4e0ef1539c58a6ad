/// <summary>The world's templates: obstacles, the finish, the police, effects and the roadside.</summary>
public static class WorldTemplates
{
    public static void Register(Host host)
    {
        Effects.Register(host);
    }
}
