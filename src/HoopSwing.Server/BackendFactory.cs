using HoopSwing.Cloud;
using HoopSwing.Cloud.Backend;

namespace HoopSwing.Server;

/// <summary>Where the server opens its backend and upgrades its store: the one place that knows the store kinds.</summary>
internal static class BackendFactory
{
    public static Task<CloudBackend> OpenAsync(ServerSettings settings, CancellationToken cancel) => settings.Store switch
    {
        ServerSettings.SqliteStore => CloudBackend.OpenAsync(settings.CloudFolder, settings.Cloud, trust: settings.Identity, cancel: cancel),
        // Every server on one database must sign sessions with the same key, so it comes from the settings, not a folder.
        // The local provider's key is a developer server's only; a production server neither reads nor trusts one.
        ServerSettings.PostgresStore => CloudBackend.OpenPostgresAsync(Connection(settings),
            Keys(settings), settings.Cloud,
            trust: settings.Identity, cancel: cancel),
        _ => throw Unknown(settings),
    };

    /// <summary>Applies the store's schema upgrades and says where; the embedded store upgrades its file on open.</summary>
    public static string Migrate(ServerSettings settings)
    {
        switch (settings.Store)
        {
            case ServerSettings.SqliteStore:
                using (var store = HoopSwing.Cloud.Backend.SqliteStore.Open(settings.CloudFolder, settings.Cloud.DatabaseBusyTimeoutSeconds))
                    return store.Location;
            case ServerSettings.PostgresStore:
                {
                    var (from, to) = PostgresDatabase.Migrate(Connection(settings));
                    return from == to ? $"PostgreSQL, version {to}" : $"PostgreSQL, version {from} -> {to}";
                }
            default:
                throw Unknown(settings);
        }
    }

    private static IdentityKeys Keys(ServerSettings settings)
    {
        try
        {
            return settings.AllowLocalTokens ? IdentityKeys.FromOptions(settings.Cloud) : IdentityKeys.ForProduction(settings.Cloud);
        }
        catch (ArgumentException e)
        {
            throw new ServerSettingsException(e.Message);
        }
    }

    private static string Connection(ServerSettings settings) =>
        settings.ConnectionString is { Length: > 0 } cs ? cs
            : throw new ServerSettingsException("Cloud:Store \"postgres\" needs a connection: ConnectionStrings:Cloud (HOOPSWING_ConnectionStrings__Cloud) or Cloud:Database.");

    private static ServerSettingsException Unknown(ServerSettings settings) =>
        new($"Cloud:Store \"{settings.Store}\" is not a store this server knows (known: {ServerSettings.SqliteStore}, {ServerSettings.PostgresStore}).");
}
