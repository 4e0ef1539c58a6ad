using System.Reflection;
using Tovimo.Engine;

namespace Tovimo.Zentrik.Core;

/// <summary>
/// The kit's service registry. Placed in the first scene: creates every catalogued service the
/// package switches and the platform allow, keeps them across scene loads, loads the game scene
/// and, at its start, runs the start-up of the marked services. The registry is kept per host.
/// </summary>
public sealed class Bootstrap : Component
{
    private sealed class State
    {
        public Bootstrap? instance;
    }

    internal readonly List<object> m_Services = [];
    internal readonly List<Type> startedServices = [];

    /// <summary>Designer-set objects that survive scene loads with the bootstrap.</summary>
    public SceneObject[] dontDestroyObjects = [];

    /// <summary>Scene index loaded once the services exist.</summary>
    public int gameSceneIndex = 1;

    public ServiceConfigurations serviceConfigurations = new();

    /// <summary>The active bootstrap of the current host; set once, never cleared.</summary>
    public static Bootstrap? Instance => Host.CurrentOrNull?.Local<State>().instance;

    /// <summary>Every registered service, in registration order.</summary>
    public IReadOnlyList<object> Services => m_Services;

    /// <summary>Classes whose start-up ran in the start-up pass, in order.</summary>
    internal IReadOnlyList<Type> StartedServices => startedServices;

    /// <summary>The first registered service that is a T, or null (also when no bootstrap exists).</summary>
    public static T? GetService<T>() where T : class => Instance?.GetRequiredService<T>();

    public T? GetRequiredService<T>() where T : class
    {
        foreach (var service in m_Services)
            if (service is T match) return match;
        return null;
    }

    public object? GetRequiredService(Type type)
    {
        foreach (var service in m_Services)
            if (type.IsInstanceOfType(service)) return service;
        return null;
    }

    public T AddService<T>() where T : class, new() => (T)AddService(typeof(T));

    /// <summary>Creates and appends a service; a component service gets a host object of its own.</summary>
    public object AddService(Type type)
    {
        object service = typeof(Component).IsAssignableFrom(type)
            ? CreateComponentService(type, null)
            : Activator.CreateInstance(type) ?? throw new ArgumentException($"{type.Name} cannot be created", nameof(type));
        m_Services.Add(service);
        return service;
    }

    public bool IsServiceEnable(string serviceName) => serviceConfigurations.IsEnable(serviceName);

    protected override void OnCreate()
    {
        var state = Host.Local<State>();
        if (state.instance is not null)
        {
            // The first bootstrap wins; a copy from a reloaded first scene goes away with its object.
            SceneObject.SetActive(false);
            SceneObject.Destroy(SceneObject);
            return;
        }
        state.instance = this;
        serviceConfigurations = ServiceConfigurations.Load(Host);
        ResolveRuntimeInjections();
        foreach (var obj in dontDestroyObjects)
            if (obj.Exists()) obj.KeepAcrossSceneLoads();
        SceneObject.KeepAcrossSceneLoads();
        Host.LoadScene(gameSceneIndex);
    }

    protected override void OnStart()
    {
        if (Host.Local<State>().instance != this) return;
        foreach (var component in SceneObject.GetComponentsInChildren<Component>())
            if (component.IsActiveAndEnabled) m_Services.Add(component);
        RunStartupPass(ServiceCatalogue.Declared.Where(static t => t.IsDefined(typeof(StartupServiceAttribute), inherit: true)));
    }

    /// <summary>Starts the registered instance of each class in turn; a failing start-up ends the pass.</summary>
    internal void RunStartupPass(IEnumerable<Type> startupClasses)
    {
        foreach (var type in startupClasses)
        {
            if (GetRequiredService(type) is not IStartup startup) continue;
            startedServices.Add(type);
            try
            {
                startup.Startup();
            }
            catch (Exception e)
            {
                // One failing start-up ends the pass; the services started before it stay started.
                Host.Log.Error($"Start-up of {type.Name} failed, later services are not started: {e}");
                return;
            }
        }
    }

    internal void ResolveRuntimeInjections()
    {
        var marked = ServiceCatalogue.Declared.Where(static t => t.IsDefined(typeof(InjectServiceAttribute), inherit: true));
        // OrderBy is stable: equal ranks keep declaration order.
        foreach (var type in marked.OrderBy(static t => t.GetCustomAttribute<InjectServiceAttribute>(inherit: true)!.Order))
            InjectService(type);
    }

    internal void InjectService(Type type)
    {
        var attribute = type.GetCustomAttribute<InjectServiceAttribute>(inherit: true);
        if (attribute is null) return;
        if (!serviceConfigurations.IsEnable(attribute.Package) || !attribute.Enable) return;
        if (attribute.TargetPlatform != -1 && attribute.TargetPlatform != Host.Device.PlatformCode) return;

        if (!typeof(Component).IsAssignableFrom(type))
        {
            m_Services.Add(Activator.CreateInstance(type)!);
            return;
        }
        m_Services.Add(CreateComponentService(type, attribute.HostObjectName));
        Development.Log("Inject " + type.Name);
    }

    private Component CreateComponentService(Type type, string? hostObjectName)
    {
        var obj = new SceneObject(Host, type.Name);
        if (!string.IsNullOrEmpty(hostObjectName)) obj.Name = hostObjectName;
        var component = obj.AddComponent(type);
        obj.KeepAcrossSceneLoads();
        return component;
    }
}
