using System.Reflection;

namespace Tovimo.Zentrik.Core;

public static class Utils
{
    /// <summary>
    /// The classes of the named loaded module that carry marker A, directly or through a base class,
    /// in declaration order. Produced lazily.
    /// </summary>
    public static IEnumerable<Type> FindTypesWithAttribute<A>(string assemblyName) where A : Attribute
    {
        var assembly = FindAssembly(assemblyName);
        return assembly is null ? [] : TypesWithAttribute<A>(assembly);
    }

    /// <summary>The marked classes of a module; a module some of whose types cannot load gives those that can.</summary>
    internal static IEnumerable<Type> TypesWithAttribute<A>(Assembly assembly) where A : Attribute
    {
        // Metadata order is the order in which the compiler met the declarations.
        foreach (var type in SafeTypes(assembly).OrderBy(static t => t.MetadataToken))
            if (type.IsClass && type.IsDefined(typeof(A), inherit: true)) yield return type;
    }

    /// <summary>Resolves a class by name, optionally within a named module; null when nothing matches.</summary>
    public static Type? FindClass(string? assemblyName, string className)
    {
        var direct = string.IsNullOrEmpty(assemblyName)
            ? Type.GetType(className, throwOnError: false)
            : Type.GetType(className + ", " + assemblyName, throwOnError: false);
        if (direct is not null) return direct;

        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (string.IsNullOrEmpty(assemblyName))
        {
            foreach (var assembly in assemblies)
            {
                Type? last = null;
                foreach (var type in SafeTypes(assembly))
                    if (type.FullName == className) last = type;
                if (last is not null) return last;
            }
            return null;
        }

        var named = FindAssembly(assemblyName);
        return named is null ? null : Type.GetType(className + ", " + named.FullName, throwOnError: false);
    }

    private static Assembly? FindAssembly(string assemblyName)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            if (assembly.GetName().Name == assemblyName) return assembly;
        return null;
    }

    private static Type[] SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return [.. e.Types.OfType<Type>()];
        }
    }
}
