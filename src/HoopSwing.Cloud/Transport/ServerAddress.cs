using System.Net;

namespace HoopSwing.Cloud;

/// <summary>
/// Which server addresses the game and the operator tool will talk to. Session, refresh and ID tokens and the
/// operator key ride on every call, so plain http is for a server on this machine only; anything else must be https.
/// </summary>
public static class ServerAddress
{
    /// <summary>Why <paramref name="url"/> cannot be used as a server's address, or null when it can.</summary>
    public static string? Problem(string? url)
    {
        if (!CloudOptions.IsServerUrl(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return $"\"{url}\" is not an http or https URL of a server.";
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
            return $"\"{url}\" is plain http to another machine, where tokens and keys would cross the network in clear; use https:// (plain http only for 127.0.0.1, ::1 or localhost).";
        return null;
    }

    /// <summary>
    /// Whether the host is this machine: 127.0.0.0/8, ::1 or the name localhost. The parsed host decides, as it is
    /// what the connection goes to, so "127.0.0.1.example" or "127.0.0.1@host" are other machines.
    /// </summary>
    public static bool IsLoopback(Uri uri)
    {
        if (uri.HostNameType == UriHostNameType.Dns) return string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase);
        if (uri.HostNameType is not (UriHostNameType.IPv4 or UriHostNameType.IPv6)) return false;
        if (!IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip)) return false;
        return IPAddress.IsLoopback(ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip);
    }
}
