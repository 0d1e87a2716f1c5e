/*
 * Passes a named function call on to the cloud: the body's tagged data becomes a plain value, the
 * cloud runs the function under the caller's token, and the result goes back in tagged form.
 */
using HoopSwing.Cloud;
using HoopSwing.Cloud.Contract;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Routing;

namespace HoopSwing.Server.Api;

/// <summary>The server functions, called by name with their data in the tagged form.</summary>
internal static class FunctionsApi
{
    public static RouteGroupBuilder MapFunctionsApi(this RouteGroupBuilder v1)
    {
        v1.MapPost(Routes.FunctionTemplate, CallFunction);
        return v1;
    }

    private static Task<Results<Ok<FunctionAnswer>, ProblemHttpResult>> CallFunction(HttpContext http, [FromServices] ApiContext api, string name) =>
        api.Call(http, hasBody: true, async (r, cancel) =>
        {
            // A request without data calls the function with null instead of being refused here.
            object? data = r.Read(WireJsonContext.Default.FunctionRequest).Data?.ToValue("\"data\"");
            return TypedResults.Ok(new FunctionAnswer(TaggedJson.OfValue(await api.Cloud.CallFunctionAsync(r.Token, name, data, cancel))));
        });
}
