using System.Reflection;

namespace ZooRanger.Desktop;

/// <summary>
/// The game's version, as the build wrote it into the program (from the one <c>Version</c> of
/// <c>Directory.Build.props</c>): what <c>--version</c> prints, the report names and the release
/// archives are called by.
/// </summary>
public static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
}
