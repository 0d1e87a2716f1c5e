/*
 * Builds the revoke-sessions command, which has the operator end a user's sessions and prints how
 * many ended, next to the uid from the answer.
 */
using System.CommandLine;
using Spectre.Console;

namespace HoopSwing.Admin.Commands;

/// <summary>users revoke-sessions &lt;user&gt;</summary>
internal static class RevokeSessionsCommand
{
    public static Command Create(AdminContext ctx)
    {
        var user = AdminContext.UserArgument();
        var revoke = new Command("revoke-sessions", "End every session of a user on every server: the game must sign in again.");
        revoke.Arguments.Add(user);
        revoke.SetAction((p, cancel) => ctx.Act(p, async admin =>
        {
            var (uid, ended) = await admin.RevokeSessionsAsync(p.GetValue(user)!, cancel);
            // MarkupLine parses its text, hence the escaped uid. A count of 0 takes the plural
            // form.
            ctx.Console.MarkupLine(ended == 1
                ? $"Ended 1 session of {Markup.Escape(uid)}."
                : $"Ended {ended} sessions of {Markup.Escape(uid)}.");
        }));
        return revoke;
    }
}
