/*
 * Runs the release install script against a temporary home folder, then checks the installed
 * files, starts the installed command and uninstalls again. Run starts each process with that
 * folder as HOME and returns its exit code and joined output, and FindAbove locates the script in
 * the source tree above the test binaries.
 */
using System.Diagnostics;

namespace EndToEnd.Tests;

public class InstallScriptTests
{
    [Fact]
    public void The_install_script_puts_the_program_a_command_a_menu_entry_and_our_icon_in_the_users_folders_and_takes_them_away()
    {
        var script = FindAbove(AppContext.BaseDirectory, Path.Combine("tools", "release", "install.sh"));
        var home = Path.Combine(Path.GetTempPath(), "trainrun-install-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        try
        {
            // The test binaries hold the program and its Assets, as a published folder does.
            var (code, output) = Run("sh", home, script, AppContext.BaseDirectory);
            Assert.True(code == 0, output);
            var entry = File.ReadAllText(Path.Combine(home, ".local/share/applications/trainrun.desktop"));
            Assert.Contains($"Exec=\"{home}/.local/lib/trainrun/TrainRun.Desktop\"", entry);
            Assert.Contains("Icon=trainrun", entry);
            Assert.True(File.Exists(Path.Combine(home, ".local/share/icons/hicolor/64x64/apps/trainrun.png")));
            // Starting the command, and not just looking for its file, proves that it leads to a
            // program that runs from its installed place.
            var (helpCode, help) = Run(Path.Combine(home, ".local/bin/trainrun"), home, "--help");
            Assert.True(helpCode == 0, help);
            Assert.Contains("rail-connection puzzle", help);

            Assert.Equal(0, Run("sh", home, script, "--uninstall").Code);
            Assert.False(Directory.Exists(Path.Combine(home, ".local/lib/trainrun")));
            Assert.False(File.Exists(Path.Combine(home, ".local/share/applications/trainrun.desktop")));
        }
        finally { Directory.Delete(home, recursive: true); }
    }

    private static (int Code, string Output) Run(string program, string home, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Each argument is passed on as it is, so paths with spaces need no quoting.
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["HOME"] = home;
        // An inherited value could send the data files to a folder outside the temporary home.
        info.Environment.Remove("XDG_DATA_HOME");
        using var process = Process.Start(info)!;
        // One stream is read in the background while the other is read here; reading them in turn
        // could hang once the child fills the pipe nobody is emptying.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output.Result + errors);
    }

    private static string FindAbove(string directory, string relative)
    {
        // Starts with the directory itself and climbs to the root, so the nearest match wins
        // whatever the depth of the build output.
        for (var dir = new DirectoryInfo(directory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, relative))) return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException($"{relative} was not found above {directory}");
    }
}
