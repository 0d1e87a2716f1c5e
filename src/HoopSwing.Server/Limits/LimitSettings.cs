using Microsoft.Extensions.Configuration;

namespace HoopSwing.Server.Limits;

/// <summary>
/// How much of the server one client address may hold at once, how much the whole server takes before it answers
/// "temporarily unavailable", and how long a request body may take to arrive ("Limits:*").
/// </summary>
public sealed record LimitSettings
{
    /// <summary>Calls one address may have under way at once ("Limits:RequestsPerClient"); streams count apart.</summary>
    public int RequestsPerClient { get; init; } = 100;

    /// <summary>Change streams one address may hold open at once ("Limits:StreamsPerClient").</summary>
    public int StreamsPerClient { get; init; } = 50;

    /// <summary>Calls the whole server has under way before it refuses more and reads as not ready ("Limits:RequestsInFlight").</summary>
    public int RequestsInFlight { get; init; } = 2000;

    /// <summary>How long a request body may take to arrive in full ("Limits:RequestBodySeconds").</summary>
    public TimeSpan RequestBodyTime { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Connections the server keeps open at once, streams included ("Limits:MaxConnections").</summary>
    public int MaxConnections { get; init; } = 20_000;

    internal static LimitSettings From(IConfiguration config)
    {
        var limits = new LimitSettings
        {
            RequestsPerClient = ServerSettings.Int(config, "Limits:RequestsPerClient", 100, 1),
            StreamsPerClient = ServerSettings.Int(config, "Limits:StreamsPerClient", 50, 1),
            RequestsInFlight = ServerSettings.Int(config, "Limits:RequestsInFlight", 2000, 1),
            RequestBodyTime = TimeSpan.FromSeconds(ServerSettings.Int(config, "Limits:RequestBodySeconds", 10, 1)),
            MaxConnections = ServerSettings.Int(config, "Limits:MaxConnections", 20_000, 1),
        };
        if (limits.RequestsPerClient > limits.RequestsInFlight)
            throw new ServerSettingsException(
                $"Limits:RequestsPerClient ({limits.RequestsPerClient}) is more than Limits:RequestsInFlight ({limits.RequestsInFlight}): one client could then fill the whole server.");
        return limits;
    }
}
