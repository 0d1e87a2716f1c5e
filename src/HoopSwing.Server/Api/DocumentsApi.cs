using System.Text.Json;
using HoopSwing.Cloud;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Routing;

namespace HoopSwing.Server.Api;

/// <summary>Documents read, written whole and updated one field at a time, and queries on a collection.</summary>
internal static class DocumentsApi
{
    public static RouteGroupBuilder MapDocumentsApi(this RouteGroupBuilder v1)
    {
        v1.MapGet("/documents/{**path}", GetDocument);
        v1.MapPut("/documents/{**path}", SetDocument);
        v1.MapPatch("/documents/{**path}", UpdateField);
        v1.MapPost("/query", Query);
        return v1;
    }

    private static Task<Results<Ok<DocumentAnswer>, ProblemHttpResult>> GetDocument(HttpContext http, [FromServices] ApiContext api, string? path) =>
        api.Call(http, hasBody: false, r =>
        {
            var doc = api.Cloud.GetDocument(r.Token, path ?? "");
            return TypedResults.Ok(new DocumentAnswer(doc is null ? null : DocumentBody.Of(doc)));
        });

    private static Task<Results<NoContent, ProblemHttpResult>> SetDocument(HttpContext http, [FromServices] ApiContext api, string? path) =>
        api.Call(http, hasBody: true, r =>
        {
            api.Cloud.SetDocument(r.Token, path ?? "", HttpWire.DecodeFields(r.Required("fields"), "\"fields\""));
            return TypedResults.NoContent();
        });

    private static Task<Results<NoContent, ProblemHttpResult>> UpdateField(HttpContext http, [FromServices] ApiContext api, string? path) =>
        api.Call(http, hasBody: true, r =>
        {
            api.Cloud.UpdateField(r.Token, path ?? "", r.RequiredString("field"), HttpWire.DecodeValue(r.Required("value"), "\"value\""));
            return TypedResults.NoContent();
        });

    private static Task<Results<Ok<DocumentsAnswer>, ProblemHttpResult>> Query(HttpContext http, [FromServices] ApiContext api) =>
        api.Call(http, hasBody: true, r =>
        {
            var docs = api.Cloud.Query(r.Token, r.RequiredString("collection"), Filters(r));
            return TypedResults.Ok(new DocumentsAnswer(docs.Select(DocumentBody.Of).ToList()));
        });

    private static List<QueryFilter> Filters(ApiRequest r)
    {
        var filters = new List<QueryFilter>();
        if (!r.Has("filters")) return filters;
        var list = r.Required("filters");
        if (list.ValueKind != JsonValueKind.Array) throw ApiRequest.WrongType("filters", "an array");
        foreach (var f in list.EnumerateArray())
        {
            if (f.ValueKind != JsonValueKind.Object
                || !f.TryGetProperty("field", out var field) || field.ValueKind != JsonValueKind.String
                || !f.TryGetProperty("op", out var op) || op.ValueKind != JsonValueKind.String
                || !f.TryGetProperty("value", out var value))
                throw new ApiException(400, CloudErrorCode.InvalidArgument, "Each filter must be {\"field\": string, \"op\": \"==\" or \"!=\", \"value\": value}.");
            filters.Add(new QueryFilter(field.GetString()!, HttpWire.ParseOp(op.GetString()), HttpWire.DecodeValue(value, "a filter's \"value\"")));
        }
        return filters;
    }
}
