using System.CommandLine;
using HoopSwing.Engine;

namespace HoopSwing.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Parses the command line and runs the game; returns the process exit code.</summary>
    /// <param name="environment">Reads the process environment unless a test gives its own.</param>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<string, string?>? environment = null)
    {
        var cli = new DesktopCommandLine();
        cli.Root.SetAction(parsed => GameHost.Run(cli.Read(parsed), stdout, stderr, environment: environment));
        var result = cli.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var error in result.Errors) stderr.WriteLine($"hoopswing: {error.Message}");
            stderr.WriteLine("Run with --help to see the options.");
            return ExitCodes.BadInput;
        }
        return result.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
    }
}
