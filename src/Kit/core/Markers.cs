namespace Tovimo.Zentrik.Core;

/// <summary>Marks a class the bootstrap creates and registers at launch.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class InjectServiceAttribute : Attribute
{
    /// <summary>Injection rank; lower values are injected first, ties keep declaration order.</summary>
    public int Order { get; set; }

    /// <summary>Kept for callers; the registry tells components from plain services by their class.</summary>
    public bool IsComponent { get; set; }

    /// <summary>Platform code on which the service is injected; -1 for every platform.</summary>
    public int TargetPlatform { get; set; } = -1;

    public bool SingleOnTop { get; set; }

    /// <summary>False keeps the class out of the registry.</summary>
    public bool Enable { get; set; } = true;

    /// <summary>Service package whose switch governs the class; none or empty means always on.</summary>
    public string? Package { get; set; }

    /// <summary>Name of the host object made for a component service; none or empty means the class name.</summary>
    public string? HostObjectName { get; set; }
}

/// <summary>Marks a class whose registered instance is started once by the start-up pass.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class StartupServiceAttribute : Attribute;

/// <summary>A service that has work to do once every service exists.</summary>
public interface IStartup
{
    void Startup();
}
