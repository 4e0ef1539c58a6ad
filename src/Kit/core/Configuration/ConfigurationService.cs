using System.Reflection;
using System.Text.Json;
using Tovimo.Engine;

namespace Tovimo.Zentrik.Core.Configuration;

/// <summary>Names the configuration asset of a service class.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class ServiceConfigurationAttribute(string name, Type? type = null) : Attribute
{
    /// <summary>Resource path of the asset.</summary>
    public string Name { get; } = name;

    /// <summary>Class of the asset; informational, the fetch uses its own type argument.</summary>
    public Type? Type { get; } = type;
}

public interface IConfigrationReader
{
    T? GetConfiguration<T>(ServiceConfigurationAttribute attr) where T : class;
}

public interface IConfiguration
{
    string? GetString(string keyName);
}

/// <summary>Hands a service the configuration asset its class names.</summary>
[InjectService]
public sealed class ConfigurationService
{
    private sealed class Registered
    {
        public readonly HashSet<Type> types = [];
    }

    /// <summary>The asset of class C named by the marker of service class T, or null.</summary>
    public C? GetConfiguration<T, C>() where C : class, new() => GetConfiguration<C>(typeof(T));

    public C? GetConfiguration<C>(Type serviceType) where C : class, new()
    {
        var attribute = serviceType.GetCustomAttribute<ServiceConfigurationAttribute>(inherit: false);
        if (attribute is null) return null;
        var host = Host.Current;
        RegisterLoader<C>(host);
        var asset = host.Resources.Load<C>(attribute.Name);
        if (asset is null) host.Log.Error("Could not found " + attribute.Name + " asset");
        return asset;
    }

    /// <summary>Configuration assets are small JSON files read into the public fields of their class.</summary>
    private static void RegisterLoader<C>(Host host) where C : class, new()
    {
        if (!host.Local<Registered>().types.Add(typeof(C))) return;
        host.Resources.Register<C>(path =>
        {
            var file = host.Resources.FindFile(path, [".json", ".txt"]);
            if (file is null) return null;
            try
            {
                return JsonSerializer.Deserialize<C>(File.ReadAllText(file), JsonOptions) ?? new C();
            }
            catch (JsonException e)
            {
                host.Log.Error($"Configuration asset {path} is not valid JSON: {e.Message}");
                return null;
            }
        });
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };
}
