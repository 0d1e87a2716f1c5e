/*
 * Maps the POST routes for sign-in, refresh, sign-out and token issue onto the route group. Each
 * handler passes its work to ApiContext.Call, which reads the request and turns the refusals
 * thrown inside into problem answers, so the handlers hold only the success path. The class keeps
 * no state; the backend and settings come from the injected ApiContext.
 */
using HoopSwing.Cloud;
using HoopSwing.Cloud.Contract;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Routing;

namespace HoopSwing.Server.Api;

/// <summary>Sign-in and the tokens the server hands out: local ID tokens, sessions, push registration tokens.</summary>
internal static class AuthApi
{
    private static WireJsonContext Wire => WireJsonContext.Default;

    public static RouteGroupBuilder MapAuthApi(this RouteGroupBuilder v1)
    {
        v1.MapPost(Routes.LocalToken, LocalToken);
        v1.MapPost(Routes.SignIn, SignIn);
        v1.MapPost(Routes.Refresh, Refresh);
        v1.MapPost(Routes.SignOut, SignOut);
        v1.MapPost(Routes.MessagingToken, MessagingToken);
        return v1;
    }

    /// <summary>
    /// The setting is checked inside the call, after the body is read, so a server with local
    /// tokens off still answers a non-JSON body with 415 rather than 403.
    /// </summary>
    private static Task<Results<Ok<IdTokenAnswer>, ProblemHttpResult>> LocalToken(HttpContext http, [FromServices] ApiContext api) =>
        api.Call(http, hasBody: true, async (r, cancel) =>
        {
            if (!api.Settings.AllowLocalTokens)
                throw new ApiException(403, CloudErrorCode.PermissionDenied, "This server does not issue local ID tokens (they are for development servers only).");
            var body = r.Read(Wire.LocalTokenRequest);
            // Only the email is required. A missing display name or photo URL becomes an empty
            // string.
            var account = new IdentityAccount(body.Email ?? throw ApiRequest.Missing("email", "a string"), body.DisplayName ?? "", body.PhotoUrl ?? "");
            return TypedResults.Ok(new IdTokenAnswer(await api.Cloud.IssueLocalGoogleIdTokenAsync(account, cancel)));
        });

    private static Task<Results<Ok<SessionAnswer>, ProblemHttpResult>> SignIn(HttpContext http, [FromServices] ApiContext api) =>
        api.Call(http, hasBody: true, async (r, cancel) =>
        {
            // The ID token and nonce go on as read, with no check for missing members here.
            var body = r.Read(Wire.SignInRequest);
            return TypedResults.Ok(SessionAnswer.Of(await api.Backend.SignInAsync(body.IdToken, body.Nonce, cancel)));
        });

    /// <summary>
    /// The refresh token comes from the JSON body, not the Authorization header, though a malformed
    /// header still fails with 401 while the request is read.
    /// </summary>
    private static Task<Results<Ok<SessionAnswer>, ProblemHttpResult>> Refresh(HttpContext http, [FromServices] ApiContext api) =>
        api.Call(http, hasBody: true, async (r, cancel) =>
            TypedResults.Ok(SessionAnswer.Of(await api.Cloud.RefreshAsync(r.Read(Wire.RefreshTokenRequest).RefreshToken, cancel))));

    private static Task<Results<NoContent, ProblemHttpResult>> SignOut(HttpContext http, [FromServices] ApiContext api) =>
        api.Call(http, hasBody: true, async (r, cancel) =>
        {
            await api.Cloud.SignOutAsync(r.Read(Wire.RefreshTokenRequest).RefreshToken, cancel);
            return TypedResults.NoContent();
        });

    /// <summary>
    /// With hasBody false, a body the client sends is left unread.
    /// </summary>
    private static Task<Results<Ok<MessagingTokenAnswer>, ProblemHttpResult>> MessagingToken(HttpContext http, [FromServices] ApiContext api) =>
        api.Call(http, hasBody: false, async (_, cancel) => TypedResults.Ok(new MessagingTokenAnswer(await api.Cloud.IssueMessagingTokenAsync(cancel))));
}
