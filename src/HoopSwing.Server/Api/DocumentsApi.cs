/*
 * Maps GET, PUT and PATCH on a document path and POST for queries to the backend's document calls.
 * Handlers run through ApiContext.Call, which reads the request and turns thrown refusals into
 * problem answers. Each hands the caller's bearer token, null when no Authorization header came,
 * to the backend call along with the path or collection. Required members are checked first, so an
 * incomplete body never reaches the backend.
 */
using HoopSwing.Cloud;
using HoopSwing.Cloud.Contract;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Routing;

namespace HoopSwing.Server.Api;

/// <summary>Documents read, written whole and updated one field at a time, and queries on a collection.</summary>
internal static class DocumentsApi
{
    /// <summary>
    /// Shared by two checks: Read uses it for an item of the wrong type, Filters for an item with a
    /// missing member, so both give the same message.
    /// </summary>
    private const string FilterRule = "Each filter must be {\"field\": string, \"op\": \"==\" or \"!=\", \"value\": value}.";

    private static WireJsonContext Wire => WireJsonContext.Default;

    public static RouteGroupBuilder MapDocumentsApi(this RouteGroupBuilder v1)
    {
        v1.MapGet(Routes.DocumentTemplate, GetDocument);
        v1.MapPut(Routes.DocumentTemplate, SetDocument);
        v1.MapPatch(Routes.DocumentTemplate, UpdateField);
        v1.MapPost(Routes.Query, Query);
        return v1;
    }

    private static Task<Results<Ok<DocumentAnswer>, ProblemHttpResult>> GetDocument(HttpContext http, [FromServices] ApiContext api, string? path) =>
        api.Call(http, hasBody: false, async (r, cancel) =>
        {
            var doc = await api.Cloud.GetDocumentAsync(r.Token, path ?? "", cancel);
            // A document that does not exist is a 200 with a null document, not a 404.
            return TypedResults.Ok(new DocumentAnswer(doc is null ? null : DocumentBody.Of(doc)));
        });

    private static Task<Results<NoContent, ProblemHttpResult>> SetDocument(HttpContext http, [FromServices] ApiContext api, string? path) =>
        api.Call(http, hasBody: true, async (r, cancel) =>
        {
            var fields = r.Read(Wire.SetDocumentRequest).Fields ?? throw ApiRequest.Missing("fields");
            await api.Cloud.SetDocumentAsync(r.Token, path ?? "", fields.ToFields("\"fields\""), cancel);
            return TypedResults.NoContent();
        });

    private static Task<Results<NoContent, ProblemHttpResult>> UpdateField(HttpContext http, [FromServices] ApiContext api, string? path) =>
        api.Call(http, hasBody: true, async (r, cancel) =>
        {
            var body = r.Read(Wire.UpdateFieldRequest);
            // Checked in this order, so a body lacking both members is told about "field" only.
            string field = body.Field ?? throw ApiRequest.Missing("field", "a string");
            var value = body.Value ?? throw ApiRequest.Missing("value");
            await api.Cloud.UpdateFieldAsync(r.Token, path ?? "", field, value.ToValue("\"value\""), cancel);
            return TypedResults.NoContent();
        });

    private static Task<Results<Ok<DocumentsAnswer>, ProblemHttpResult>> Query(HttpContext http, [FromServices] ApiContext api) =>
        api.Call(http, hasBody: true, async (r, cancel) =>
        {
            // A filter such as {"field": 1} fails inside the list and gets FilterRule; "filters":
            // "x" fails at the list itself and is told it must be an array.
            var body = r.Read(Wire.QueryRequest, FilterRule);
            string collection = body.Collection ?? throw ApiRequest.Missing("collection", "a string");
            var docs = await api.Cloud.QueryAsync(r.Token, collection, Filters(r, body), cancel);
            return TypedResults.Ok(new DocumentsAnswer(docs.Select(DocumentBody.Of).ToList()));
        });

    private static List<QueryFilter> Filters(ApiRequest r, QueryRequest body)
    {
        // An absent "filters" means no filtering, but an explicit null is a 400. Both read as null
        // in the record, so the raw body is asked which it was.
        if (body.Filters is null)
            return r.Has("filters") ? throw ApiRequest.WrongType("filters", "an array") : [];
        var filters = new List<QueryFilter>();
        foreach (var f in body.Filters)
        {
            // Catches what deserializing lets through: a null item, or one like {"field": "a",
            // "op": "=="} with no value. One bad item refuses the whole query.
            if (f?.Field is not { } field || f.Op is not { } op || f.Value is not { } value)
                throw new ApiException(400, CloudErrorCode.InvalidArgument, FilterRule);
            filters.Add(new QueryFilter(field, HttpWire.ParseOp(op), value.ToValue("a filter's \"value\"")));
        }
        return filters;
    }
}
