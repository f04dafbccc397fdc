using System.Reflection;

namespace SkyPatrol.Engine.Platform;

/// <summary>
/// The game's version as the build stamped it: the VERSION file at the top of the repository becomes every
/// assembly's informational version (Directory.Build.props), and the release script can set it from a tag.
/// </summary>
public static class BuildVersion
{
    /// <summary>This build's version, e.g. "0.9.0" or "1.2.0-beta.1" (build metadata after '+' dropped).</summary>
    public static string Current { get; } = Of(typeof(BuildVersion).Assembly);

    /// <summary>The version as players see it on screen: "v0.9.0".</summary>
    public static string Label(string version) => "v" + (string.IsNullOrWhiteSpace(version) ? "0.0.0" : version.Trim());

    public static string Of(Assembly assembly)
    {
        if (assembly == null) return "0.0.0";
        return Parse(assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion,
            assembly.GetName().Version);
    }

    /// <summary>
    /// The informational version without its build metadata (the SDK appends "+commit"), else the assembly
    /// version's first three parts, else "0.0.0".
    /// </summary>
    public static string Parse(string informational, Version assemblyVersion)
    {
        string s = informational?.Trim();
        if (!string.IsNullOrEmpty(s))
        {
            int plus = s.IndexOf('+');
            if (plus >= 0) s = s[..plus].Trim();
            if (s.Length > 0) return s;
        }
        if (assemblyVersion == null) return "0.0.0";
        return assemblyVersion.Major + "." + Math.Max(0, assemblyVersion.Minor) + "." + Math.Max(0, assemblyVersion.Build);
    }
}
