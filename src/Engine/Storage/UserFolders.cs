namespace Engine;

/// <summary>
/// Where the player's data (saved values, analytics) and state (logs) live: the XDG base
/// directories, or one folder given on the command line that then holds both.
/// </summary>
public sealed record UserFolders(string Data, string State)
{
    private const string AppFolder = "trainrun";

    /// <summary>The key-value store of saved values.</summary>
    public string StorePath => Path.Combine(Data, "prefs.json");

    /// <summary>The current log file.</summary>
    public string LogPath => Path.Combine(State, "trainrun.log");

    public static UserFolders Resolve(string? dataDirOverride) => Resolve(dataDirOverride, Environment.GetEnvironmentVariable);

    /// <summary>
    /// Data: the override, else $XDG_DATA_HOME/trainrun, else ~/.local/share/trainrun. State: the
    /// override's "state" folder, else $XDG_STATE_HOME/trainrun, else ~/.local/state/trainrun.
    /// XDG values that are not absolute paths are ignored, as the XDG rules require.
    /// </summary>
    public static UserFolders Resolve(string? dataDirOverride, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!string.IsNullOrWhiteSpace(dataDirOverride))
        {
            var data = Path.GetFullPath(dataDirOverride);
            return new UserFolders(data, Path.Combine(data, "state"));
        }
        return new UserFolders(
            Path.Combine(XdgBase(environment, "XDG_DATA_HOME", ".local/share"), AppFolder),
            Path.Combine(XdgBase(environment, "XDG_STATE_HOME", ".local/state"), AppFolder));
    }

    private static string XdgBase(Func<string, string?> environment, string variable, string underHome)
    {
        var value = environment(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value)) return value;
        return Path.Combine(Home(environment), underHome);
    }

    private static string Home(Func<string, string?> environment)
    {
        var home = environment("HOME");
        if (!string.IsNullOrEmpty(home) && Path.IsPathFullyQualified(home)) return home;
        home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home)) return home;
        throw new InvalidOperationException("The home folder is unknown (HOME is not set): pass a data folder explicitly.");
    }
}
