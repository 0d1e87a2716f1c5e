/*
 * Runs HttpWire.Failure over a table of HTTP error answers and checks the error code and the
 * message it gives back. Each row of Answers becomes one run of the theory: its body is encoded as
 * UTF-8 and passed with the status, the media type and the fallback text. The row's last two
 * values are what must come out.
 */
using System.Text;

namespace HoopSwing.Cloud.Tests;

public sealed class HttpWireTests
{
    /// <summary>
    /// Expected wherever the body yields no usable detail text, which shows that the caller's own
    /// text comes back unchanged.
    /// </summary>
    private const string Fallback = "(the status alone)";

    /// <summary>
    /// The rows pin which evidence wins. A known code in a problem+json body beats the status (500
    /// with DataLoss gives DataLoss), an unknown or missing one leaves the status to decide (409
    /// gives AlreadyExists), and under any other media type here the body is ignored, so 502 with
    /// NotFound in plain JSON still gives Unavailable.
    /// </summary>
    public static TheoryData<string, int, string?, string, CloudErrorCode, string> Answers => new()
    {
        // what, status, media type, body, expected code, expected message
        { "the server's problem", 412, "application/problem+json", "{\"status\":412,\"detail\":\"Not yet.\",\"code\":\"FailedPrecondition\"}", CloudErrorCode.FailedPrecondition, "Not yet." },
        { "a code the status alone would not tell", 500, "application/problem+json", "{\"detail\":\"Lost.\",\"code\":\"DataLoss\"}", CloudErrorCode.DataLoss, "Lost." },
        { "a problem without our code", 403, "application/problem+json", "{\"title\":\"Forbidden\",\"detail\":\"No.\"}", CloudErrorCode.PermissionDenied, "No." },
        { "a code this client does not know", 409, "application/problem+json", "{\"detail\":\"Hm.\",\"code\":\"Teleported\"}", CloudErrorCode.AlreadyExists, "Hm." },
        { "members of the wrong type", 401, "application/problem+json", "{\"detail\":5,\"code\":[1]}", CloudErrorCode.Unauthenticated, Fallback },
        { "a problem cut short", 503, "application/problem+json", "{\"detail\":\"Do", CloudErrorCode.Unavailable, Fallback },
        { "a proxy's JSON that looks like ours", 502, "application/json", "{\"detail\":\"Gateway says hi.\",\"code\":\"NotFound\"}", CloudErrorCode.Unavailable, Fallback },
        { "the old error shape", 404, "application/json", "{\"error\":{\"code\":\"NotFound\",\"message\":\"Gone.\"}}", CloudErrorCode.NotFound, Fallback },
        { "an error page", 504, "text/html", "<html>timeout</html>", CloudErrorCode.DeadlineExceeded, Fallback },
        { "no body at all", 500, null, "", CloudErrorCode.Internal, Fallback },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void An_error_answer_is_read_from_the_servers_problem_details_and_nothing_else(string what, int status, string? mediaType, string body,
        CloudErrorCode code, string message)
    {
        var failure = HttpWire.Failure(status, mediaType, Encoding.UTF8.GetBytes(body), Fallback);
        // The description goes into the failure text, so a failed run names its case.
        Assert.True(code == failure.Code, $"{what}: expected {code}, got {failure.Code}");
        Assert.Equal(message, failure.Message);
    }
}
