/*
 * Turns the text after --driver into a live IFrameDriver. TryCreate splits the text, loads the
 * assembly, checks the type and creates it; the failures it foresees return false with a message
 * and a null driver, which Program prints before it quits.
 */
using System.Reflection;
using System.Runtime.Loader;
using Engine;

namespace App;

/// <summary>Loads the driver named by --driver: "Namespace.Type, path/to/Assembly.dll".</summary>
public static class FrameDrivers
{
    public static bool TryCreate(string spec, out IFrameDriver? driver, out string error)
    {
        driver = null;
        int comma = spec.IndexOf(',', StringComparison.Ordinal);
        // Rejects a missing comma, an empty type name and an empty path. Only the first comma
        // splits, so a path may contain more.
        if (comma <= 0 || comma == spec.Length - 1)
        {
            error = "--driver needs \"Namespace.Type, path/to/Assembly.dll\": " + spec;
            return false;
        }
        string typeName = spec[..comma].Trim();
        string path = Path.GetFullPath(spec[(comma + 1)..].Trim());
        if (!File.Exists(path))
        {
            error = "driver assembly not found: " + path;
            return false;
        }
        Type? type;
        try
        {
            // Assemblies the driver needs beside it (its own test helpers) come from its folder; the game's own
            // assemblies are already loaded and are shared.
            string dir = Path.GetDirectoryName(path)!;
            // Called only when the normal lookup fails; null passes the request on. It stays
            // registered, as dependencies may be resolved long after this method returns.
            AssemblyLoadContext.Default.Resolving += (ctx, name) =>
            {
                var candidate = Path.Combine(dir, name.Name + ".dll");
                return File.Exists(candidate) ? ctx.LoadFromAssemblyPath(candidate) : null;
            };
            // The default context makes the driver's IFrameDriver the same type as the game's,
            // which the cast below needs.
            var assembly = AssemblyLoadContext.Default.LoadFromAssemblyPath(path);
            type = assembly.GetType(typeName, throwOnError: false);
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException or IOException)
        {
            error = "driver assembly could not be loaded: " + path + " (" + e.Message + ")";
            return false;
        }
        if (type == null || !typeof(IFrameDriver).IsAssignableFrom(type) || type.IsAbstract)
        {
            error = "driver type not found or not an IFrameDriver: " + typeName;
            return false;
        }
        // Checked here because CreateInstance would throw instead of giving a message.
        if (type.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) == null)
        {
            error = "driver type needs a public parameterless constructor: " + typeName;
            return false;
        }
        driver = (IFrameDriver)Activator.CreateInstance(type)!;
        error = "";
        return true;
    }
}
