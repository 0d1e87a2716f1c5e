namespace HoopSwing.Cloud;

/// <summary>Why a cloud call failed. The game tells failures apart by these codes, not by message text.</summary>
public enum CloudErrorCode
{
    Unknown,
    InvalidArgument,
    NotFound,
    AlreadyExists,
    PermissionDenied,
    Unauthenticated,
    Unavailable,
    DeadlineExceeded,
    Internal,
    FailedPrecondition,
    Cancelled,
    DataLoss,
}

public class CloudException : Exception
{
    public CloudErrorCode Code { get; }

    public CloudException(CloudErrorCode code, string message, Exception? inner = null) : base(message, inner) => Code = code;

    public override string ToString() => $"{GetType().FullName} ({Code}): {base.ToString()}";
}

/// <summary>The backend's data file cannot be used (corrupt, foreign or locked). It is left exactly as found.</summary>
public sealed class CloudStoreException : CloudException
{
    public CloudStoreException(CloudErrorCode code, string message, Exception? inner = null) : base(code, message, inner) { }
}
