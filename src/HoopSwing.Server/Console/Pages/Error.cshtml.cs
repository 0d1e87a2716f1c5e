/*
 * Picks a heading and a plain explanation for a status code and answers with that status, whether
 * the request is a GET or a POST. Antiforgery checking is off here, since a POST with a bad token
 * would otherwise be rejected before its explanation is shown.
 */
using Microsoft.AspNetCore.Mvc;

namespace HoopSwing.Server.OperatorConsole.Pages;

/// <summary>Every failure ends here, as words: never a stack trace or the server's inner messages.</summary>
[IgnoreAntiforgeryToken]
public sealed class ErrorModel : ConsolePage
{
    public string Title { get; private set; } = "";
    public string Text { get; private set; } = "";

    public void OnGet(int? code) => Describe(code);
    public void OnPost(int? code) => Describe(code);

    private void Describe(int? code)
    {
        int status = code ?? 500;
        // Codes outside 400 to 599 are answered as 500, so an error page never reports success;
        // 418 keeps its status but gets the general words.
        Response.StatusCode = status is >= 400 and < 600 ? status : 500;
        (Title, Text) = status switch
        {
            400 => ("That request could not be read", "The form was out of date or incomplete. Go back, reload the page and try again; nothing was changed."),
            401 => ("Sign in first", "This page needs you to be signed in."),
            403 => ("Not allowed", "Your role does not allow this. Viewers can see everything but change nothing; nothing was changed."),
            404 => ("Not found", "There is no such page in the console."),
            405 => ("Not allowed that way", "This address does not take that kind of request; nothing was changed."),
            _ => ("Something went wrong", "The console could not finish this request. It has been logged; nothing was half-done."),
        };
    }
}
