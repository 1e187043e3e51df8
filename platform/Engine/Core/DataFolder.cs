/*
 * Builds the per-user path from the platform's conventions and returns it without creating the
 * folder.
 */
namespace DigSite.Engine;

/// <summary>Where the game keeps its saves and logs for the current user.</summary>
public static class DataFolder
{
    public const string AppFolderName = "dig-site";

    public static string Resolve()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // The XDG specification has programs ignore relative paths, so an unset, blank or
            // relative value falls through to .local/share under the home folder.
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", AppFolderName);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolderName);
    }
}
