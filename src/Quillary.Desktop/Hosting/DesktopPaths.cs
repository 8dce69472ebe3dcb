namespace Quillary.Desktop.Hosting;

/// <summary>Where the desktop keeps the player's files: the XDG folders, or one folder given on the command line.</summary>
public static class DesktopPaths
{
    public static (string Data, string Config) Resolve(string? dataDir)
    {
        if (!string.IsNullOrWhiteSpace(dataDir))
        {
            string root = Path.GetFullPath(dataDir);
            return (root, Path.Combine(root, "config"));
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } d ? d : Path.Combine(home, ".local", "share");
        string configHome = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        return (Path.Combine(dataHome, "Quillary"), Path.Combine(configHome, "Quillary"));
    }
}
