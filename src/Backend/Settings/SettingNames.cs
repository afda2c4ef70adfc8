using System.Collections;
using System.Reflection;

namespace Backend.Settings;

/// <summary>
/// Refuses a name in the Backend section that no setting has: the configuration binder would skip it
/// silently, and a misspelt --Backend:DataFolde=/x would leave the service writing somewhere else.
/// </summary>
public static class SettingNames
{
    /// <summary>The settings of the section, as --help lists them.</summary>
    public static IReadOnlyList<PropertyInfo> Of(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite || IsDictionary(p.PropertyType)).ToList();

    /// <summary>Throws InvalidOperationException naming the first unknown setting.</summary>
    public static void Check(IConfigurationSection section, Type type)
    {
        var known = Of(type);
        foreach (var child in section.GetChildren())
        {
            var property = known.FirstOrDefault(p => p.Name.Equals(child.Key, StringComparison.OrdinalIgnoreCase));
            if (property is null)
            {
                throw new InvalidOperationException(
                    $"{child.Path} is not a setting; the settings of {section.Path} are {string.Join(", ", known.Select(p => p.Name))} (see --help).");
            }
            // a dictionary takes any names (each is checked where it is used); a class of settings has names of its own
            if (!IsDictionary(property.PropertyType) && property.PropertyType.IsClass && property.PropertyType != typeof(string))
            {
                Check(child, property.PropertyType);
            }
        }
    }

    private static bool IsDictionary(Type type) => typeof(IDictionary).IsAssignableFrom(type);
}
