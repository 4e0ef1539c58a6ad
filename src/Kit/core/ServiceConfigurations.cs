using System.Text.Json;
using Tovimo.Engine;

namespace Tovimo.Zentrik.Core;

/// <summary>One package switch.</summary>
public sealed class ServiceConfiguration
{
    public string? name;
    public bool enable;
}

/// <summary>The package switches read from the "ServiceConfigurations" text resource; an opt-out list.</summary>
public sealed class ServiceConfigurations
{
    public const string ResourcePath = "ServiceConfigurations";

    public ServiceConfiguration[] configs = [];

    public bool IsEnable(string? serviceName)
    {
        if (string.IsNullOrEmpty(serviceName)) return true;
        if (configs is null) return true;
        foreach (var config in configs)
            if (string.Equals(config.name, serviceName, StringComparison.OrdinalIgnoreCase)) return config.enable;
        return true;
    }

    /// <summary>Reads the switches of a host; a missing resource enables everything, as does an unreadable one after an error line.</summary>
    public static ServiceConfigurations Load(Host host)
    {
        var text = host.Resources.Load<TextAsset>(ResourcePath);
        if (text is null) return new ServiceConfigurations();
        try
        {
            return Parse(text.Text);
        }
        catch (JsonException e)
        {
            host.Log.Error($"{ResourcePath} is not valid JSON ({e.Message}); every service package stays enabled");
            return new ServiceConfigurations();
        }
    }

    /// <summary>
    /// Parses the switch file: {"configs":[{"name":..,"enable":..},...]}. Member names are exact;
    /// other members are ignored; a missing name reads as none and a missing enable as false.
    /// </summary>
    public static ServiceConfigurations Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var result = new ServiceConfigurations();
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
        if (!doc.RootElement.TryGetProperty("configs", out var configs) || configs.ValueKind == JsonValueKind.Null) return result;
        if (configs.ValueKind != JsonValueKind.Array) throw new JsonException("\"configs\" is not an array");

        var list = new List<ServiceConfiguration>();
        foreach (var item in configs.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object) throw new JsonException("an entry of \"configs\" is not an object");
            var entry = new ServiceConfiguration();
            if (item.TryGetProperty("name", out var name))
                entry.name = name.ValueKind switch
                {
                    JsonValueKind.String => name.GetString(),
                    JsonValueKind.Null => null,
                    _ => throw new JsonException("\"name\" is not a string"),
                };
            if (item.TryGetProperty("enable", out var enable))
                entry.enable = enable.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False or JsonValueKind.Null => false,
                    _ => throw new JsonException("\"enable\" is not true or false"),
                };
            list.Add(entry);
        }
        result.configs = [.. list];
        return result;
    }
}
