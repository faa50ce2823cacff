using System.CommandLine;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var command = DesktopCommand.Create(GameRunner.Run);
        // The runner handles SIGINT and SIGTERM itself, so the world can quit and save.
        return command.Parse(args).Invoke(new InvocationConfiguration { ProcessTerminationTimeout = null });
    }
}
