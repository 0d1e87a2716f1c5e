namespace HoopSwing.Admin;

/// <summary>What the operator tool's exit status means; scripts and the README rely on these values.</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The command line could not be parsed (System.CommandLine answers it with this value).</summary>
    public const int MalformedCommandLine = 1;

    /// <summary>The request was refused: an unknown user, a bad amount or status, a server that turns the operator key away.</summary>
    public const int Refused = 2;

    /// <summary>
    /// The data cannot be used: a data folder or file that is missing, unreadable or damaged, a damaged profile, a
    /// backend that cannot be opened or a server that cannot be reached.
    /// </summary>
    public const int Unusable = 3;
}
