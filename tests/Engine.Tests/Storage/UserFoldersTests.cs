/*
 * Checks where UserFolders puts data and state. An override wins over the XDG variables, and these
 * win over HOME; the environment is passed in as a function, so the real one is not read.
 */
namespace Engine.Tests.Storage;

public class UserFoldersTests
{
    // override, XDG_DATA_HOME, XDG_STATE_HOME, expected data, expected state (HOME is /home/p)
    public static TheoryData<string?, string?, string?, string, string> Cases => new()
    {
        { null, null, null, "/home/p/.local/share/trainrun", "/home/p/.local/state/trainrun" },
        { null, "/x/data", "/x/state", "/x/data/trainrun", "/x/state/trainrun" },
        { null, "", "", "/home/p/.local/share/trainrun", "/home/p/.local/state/trainrun" },
        { null, "rel/data", "./state", "/home/p/.local/share/trainrun", "/home/p/.local/state/trainrun" },
        { "/games/tr", "/x/data", "/x/state", "/games/tr", "/games/tr/state" },
        { "  ", "/x/data", null, "/x/data/trainrun", "/home/p/.local/state/trainrun" },
    };

    /// <summary>
    /// A blank override counts as none, and an empty or relative XDG path falls back to HOME. The
    /// two XDG variables are judged separately, as the last row shows. With an override the state
    /// goes into its "state" subfolder and no "trainrun" is appended.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Folders_follow_the_override_then_xdg_then_home(string? dataDir, string? xdgData, string? xdgState, string data, string state)
    {
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/p", ["XDG_DATA_HOME"] = xdgData, ["XDG_STATE_HOME"] = xdgState };
        var folders = UserFolders.Resolve(dataDir, name => env.GetValueOrDefault(name));
        Assert.Equal((data, state), (folders.Data, folders.State));
        Assert.Equal(Path.Combine(data, "prefs.json"), folders.StorePath);
        Assert.Equal(Path.Combine(state, "trainrun.log"), folders.LogPath);
    }

    [Fact]
    public void A_relative_override_is_taken_from_the_working_folder()
    {
        // The lookup knows no variables, not even HOME: an override is enough by itself.
        var folders = UserFolders.Resolve("my-data", _ => null);
        Assert.Equal(Path.GetFullPath("my-data"), folders.Data);
        Assert.Equal(Path.Combine(Path.GetFullPath("my-data"), "state"), folders.State);
    }
}
