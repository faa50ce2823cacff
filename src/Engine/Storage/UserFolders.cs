namespace Engine;

/// <summary>
/// Where the player's files live: saves and settings in <see cref="Data"/>, logs in
/// <see cref="State"/>. The XDG folders by default, or one folder given on the command line.
/// </summary>
public sealed class UserFolders
{
    private const string AppFolder = "trainrun";

    private UserFolders(string data, string state)
    {
        Data = data;
        State = state;
    }

    public string Data { get; }
    public string State { get; }

    /// <summary>Finds (and creates) the folders; <paramref name="dataDirOverride"/> puts everything under one folder.</summary>
    public static UserFolders Resolve(string? dataDirOverride)
    {
        UserFolders folders;
        if (!string.IsNullOrWhiteSpace(dataDirOverride))
        {
            string root = Path.GetFullPath(dataDirOverride);
            folders = new UserFolders(root, Path.Combine(root, "state"));
        }
        else
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            folders = new UserFolders(
                Path.Combine(BaseFolder("XDG_DATA_HOME", home, ".local/share"), AppFolder),
                Path.Combine(BaseFolder("XDG_STATE_HOME", home, ".local/state"), AppFolder));
        }
        Directory.CreateDirectory(folders.Data);
        Directory.CreateDirectory(folders.State);
        return folders;
    }

    // XDG asks to ignore relative paths in these variables.
    private static string BaseFolder(string variable, string home, string fallback)
    {
        string? value = Environment.GetEnvironmentVariable(variable);
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, fallback);
    }
}
