using System.CommandLine;
using HoopSwing.Admin.Commands;
using Spectre.Console;

namespace HoopSwing.Admin;

/// <summary>
/// The operator tool for the embedded backend. It opens the same cloud folder the game uses (moved with --data-dir),
/// changes it with full rights, and every change reaches a running game through the change feed.
/// </summary>
public static class AdminApp
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var ctx = new AdminContext(CreateConsole(output), output, error);
        var root = new RootCommand("HoopSwing operator tool: users, balances, offers and the app essentials of the embedded cloud, a server, or a server's database.");
        root.Options.Add(ctx.DataDir);
        root.Options.Add(ctx.Create);
        root.Options.Add(ctx.Cloud);
        root.Options.Add(ctx.Database);
        root.Options.Add(ctx.Reason);
        root.Subcommands.Add(UsersCommand.Create(ctx));
        root.Subcommands.Add(BalanceCommand.Grant(ctx));
        root.Subcommands.Add(BalanceCommand.Take(ctx));
        root.Subcommands.Add(LedgerCommand.Create(ctx));
        root.Subcommands.Add(OffersCommand.Create(ctx));
        root.Subcommands.Add(EssentialsCommand.Create(ctx));
        root.Subcommands.Add(RevenueCommand.Create(ctx));
        root.Subcommands.Add(PushTokenCommand.Create(ctx));
        root.Subcommands.Add(DbCommand.Create(ctx));
        return root.Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    private static IAnsiConsole CreateConsole(TextWriter output)
    {
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Out = new AnsiConsoleOutput(output),
            Ansi = output == Console.Out ? AnsiSupport.Detect : AnsiSupport.No,
            ColorSystem = output == Console.Out ? ColorSystemSupport.Detect : ColorSystemSupport.NoColors,
            Interactive = InteractionSupport.No,
        });
        // Piped or captured output is read by people and scripts alike: never wrap uids and e-mails mid-word.
        if (output != Console.Out || Console.IsOutputRedirected) console.Profile.Width = 240;
        return console;
    }
}
