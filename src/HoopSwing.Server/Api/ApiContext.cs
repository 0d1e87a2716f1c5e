using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Logging;

namespace HoopSwing.Server.Api;

/// <summary>
/// What every route handler works with: the backend's calls as the game's client makes them, the settings and the
/// log; and the one way a call is carried out, so that each refusal gets the same status from every route.
/// </summary>
internal sealed class ApiContext(CloudBackend backend, ServerSettings settings, ILogger log)
{
    public CloudBackend Backend { get; } = backend;
    public InProcessTransport Cloud { get; } = new(backend);
    public CloudAdmin Admin => Backend.Admin;
    public ServerSettings Settings { get; } = settings;
    public ILogger Log { get; } = log;
    public byte[]? OperatorKeyHash { get; } = settings.OperatorKey is { } key ? OperatorKey.Hash(key) : null;

    public const string UnavailableText = "The service is temporarily unavailable; try again in a moment.";

    /// <summary>
    /// A refusal of the backend as its problem. A 5xx says only that the server failed or is temporarily unavailable:
    /// its own message can name the database's address or quote the driver, so that goes to the log alone.
    /// </summary>
    public ProblemHttpResult Problem(HttpContext http, CloudException e)
    {
        int status = HttpWire.StatusOf(e.Code);
        if (status < 500) return Problems.Of(status, e.Code, e.Message);
        Log.CallFailed(http.Request.Path.Value, e.Code, e.Message);
        return Problems.Of(status, e.Code, e.Code == CloudErrorCode.Unavailable ? UnavailableText : "The server failed to carry out the call.");
    }

    /// <summary>
    /// Carries out one call: reads the body, runs the work, and turns every refusal into its 4xx problem. Only a
    /// fault of the server itself becomes a 5xx, and its message is logged here, not sent. A caller that left is
    /// answered by nobody: the cancellation goes up to the request log, which lets it pass.
    /// </summary>
    public async Task<Results<TAnswer, ProblemHttpResult>> Call<TAnswer>(HttpContext http, bool hasBody,
        Func<ApiRequest, CancellationToken, Task<TAnswer>> work)
        where TAnswer : IResult
    {
        try
        {
            var request = await ApiRequest.ReadAsync(http, hasBody, Settings.MaxRequestBytes);
            return await work(request, http.RequestAborted);
        }
        catch (ApiException e)
        {
            return Problems.Of(e.Status, e.Code, e.Message);
        }
        catch (CloudException e)
        {
            return Problem(http, e);
        }
        catch (ArgumentException e)
        {
            return Problems.Of(400, CloudErrorCode.InvalidArgument, e.Message);
        }
        catch (AdminException e)
        {
            return Problems.Of(400, CloudErrorCode.InvalidArgument, e.Message);
        }
        catch (BadHttpRequestException e)
        {
            return Problems.Of(e.StatusCode, CloudErrorCode.InvalidArgument,
                e.StatusCode switch
                {
                    413 => $"The request body is larger than {Settings.MaxRequestBytes} bytes.",
                    408 => e.Message,
                    _ => "The request could not be read.",
                });
        }
    }
}
