using System.Reflection;
using Vorna.Engine.Core;

namespace Vorna.Engine.Hosting;

/// <summary>
/// The named screens found in a set of assemblies: every method marked <see cref="ScreenAttribute"/>.
/// Adding a screen is adding a marked method; no host code changes.
/// </summary>
public sealed class ScreenCatalogue
{
    private readonly SortedDictionary<string, ScreenEntry> _screens = new(StringComparer.Ordinal);

    public IEnumerable<ScreenEntry> All => _screens.Values;

    /// <summary>Finds the marked methods of <paramref name="assemblies"/>. A malformed one is logged and skipped; a duplicate name keeps the first.</summary>
    public static ScreenCatalogue Discover(IEnumerable<Assembly> assemblies)
    {
        var catalogue = new ScreenCatalogue();
        foreach (var assembly in assemblies)
        {
            foreach (var type in LoadableTypes(assembly))
            {
                foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
                {
                    var mark = method.GetCustomAttribute<ScreenAttribute>();
                    if (mark is null) continue;
                    var parameters = method.GetParameters();
                    if (method.ReturnType != typeof(void) || parameters.Length != 1 || parameters[0].ParameterType != typeof(World))
                    {
                        Log.Error("ScreenCatalogue", $"{type.FullName}.{method.Name} is marked as screen '{mark.Name}' but is not 'static void (World)'.");
                        continue;
                    }
                    catalogue.Add(new ScreenEntry(mark.Name, mark.Description, method.CreateDelegate<Action<World>>()));
                }
            }
        }
        return catalogue;
    }

    /// <summary>The types of an assembly that load; one whose dependencies are missing is skipped, not fatal.</summary>
    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            Log.Warn("ScreenCatalogue", $"Some types of {assembly.GetName().Name} do not load: {ex.LoaderExceptions.FirstOrDefault()?.Message}");
            return ex.Types.OfType<Type>();
        }
    }

    public void Add(ScreenEntry entry)
    {
        if (!_screens.TryAdd(entry.Name, entry))
            Log.Warn("ScreenCatalogue", $"Screen '{entry.Name}' is defined twice; keeping the first.");
    }

    public bool TryGet(string name, out ScreenEntry entry) => _screens.TryGetValue(name, out entry!);
}
