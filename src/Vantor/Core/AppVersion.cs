using System.Reflection;

namespace Vantor.Core;

/// <summary>
/// The app's version text, the one the credits show and every report carries: the build's informational version
/// ("1.4.0", "1.5.0-beta") without the "+commit" the build appends to it.
/// </summary>
public static class AppVersion
{
    public static string Text { get; } = Read(typeof(AppVersion).Assembly);

    /// <summary>
    /// The version text from the build's informational version, else from the assembly version's first three
    /// numbers, else "0.0.0".
    /// </summary>
    public static string From(string? informational, Version? assembly)
    {
        if (!string.IsNullOrEmpty(informational))
        {
            var plus = informational.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? informational[..plus] : informational;
        }

        return assembly?.ToString(3) ?? "0.0.0";
    }

    private static string Read(Assembly assembly) => From(
        assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion,
        assembly.GetName().Version);
}
