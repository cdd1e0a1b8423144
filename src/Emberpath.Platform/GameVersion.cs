using System.Reflection;

namespace Emberpath.Platform;

/// <summary>The game's version as the build stamped it, for the title, the credits, the window and --version.</summary>
public static class GameVersion
{
    public static readonly string Text =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
}
