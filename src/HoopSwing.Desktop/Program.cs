/*
 * Turns the command line into an exit code: help and version requests are answered on stdout,
 * parse errors go to stderr, and otherwise the parsed options go to GameHost.Run, whose result is
 * returned.
 */
using System.Reflection;
using HoopSwing.Engine;

namespace HoopSwing.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Parses the command line and runs the game; returns the process exit code.</summary>
    /// <param name="environment">Reads the process environment unless a test gives its own.</param>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<string, string?>? environment = null)
    {
        var result = DesktopCommandLine.Parse(args);
        // Tested before the errors, so a command line with both a help request and a mistake
        // prints the help and returns Ok.
        if (result.HelpRequested)
        {
            stdout.Write(DesktopCommandLine.Help(ProgramName()));
            return ExitCodes.Ok;
        }
        if (result.VersionRequested)
        {
            // Without the informational attribute this falls back to the assembly version, then to
            // "unknown".
            stdout.WriteLine(typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? typeof(Program).Assembly.GetName().Version?.ToString() ?? "unknown");
            return ExitCodes.Ok;
        }
        if (result.Errors.Count > 0)
        {
            foreach (var error in result.Errors) stderr.WriteLine($"hoopswing: {error.Message}");
            stderr.WriteLine("Run with --help to see the options.");
            return ExitCodes.BadInput;
        }
        return GameHost.Run(DesktopCommandLine.Read(result), stdout, stderr, environment: environment);
    }

    /// <summary>
    /// Help shows the executable's current name: one renamed to hoop.exe gives "hoop".
    /// </summary>
    private static string ProgramName() =>
        Environment.ProcessPath is { Length: > 0 } path ? Path.GetFileNameWithoutExtension(path) : "hoopswing";
}
