/*
 * Checks by reading settings, with no server started, which command lines are accepted and which
 * are refused. Cases go through the Settings helper, so a refusal shows up as a
 * ServerSettingsException thrown while the arguments are being read. The tables pair arguments
 * with a fragment of the expected message, and the last test reads back the values of an accepted
 * production set-up.
 */
namespace HoopSwing.Server.Tests.Identity;

/// <summary>Local tokens name whatever e-mail the caller types, so the switch that issues them stays on a developer's machine.</summary>
public sealed class DeveloperSwitchTests
{
    private static ServerSettings Settings(params string[] args) => ServerSettings.From(Program.Configuration(args));

    /// <summary>
    /// A null refusal means the settings must load. One address off loopback is enough to refuse,
    /// even next to a loopback one, and the message must name the offending address. The last row
    /// shows that a wide address and Postgres are fine as long as the switch is absent.
    /// </summary>
    public static TheoryData<string[], string?> Cases() => new()
    {
        { ["--urls", "http://127.0.0.1:5080", "--allow-local-tokens"], null },
        { ["--urls", "http://localhost:5080;http://[::1]:5080", "--allow-local-tokens"], null },
        { ["--urls", "http://0.0.0.0:5080", "--allow-local-tokens"], "listens on http://0.0.0.0:5080" },
        { ["--urls", "http://*:5080", "--allow-local-tokens"], "listens on http://*:5080" },
        { ["--urls", "http://127.0.0.1:5080;http://192.168.1.20:5080", "--allow-local-tokens"], "listens on http://192.168.1.20:5080" },
        { ["--urls", "http://127.0.0.1:5080", "--allow-local-tokens", "--Cloud:Store=postgres"], "Identity:AllowLocalTokensOnPostgres=true" },
        { ["--urls", "http://127.0.0.1:5080", "--allow-local-tokens", "--Cloud:Store=postgres", "--Identity:AllowLocalTokensOnPostgres=true"], null },
        { ["--urls", "http://0.0.0.0:5080", "--Cloud:Store=postgres"], null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_developer_switch_is_refused_off_loopback_and_on_a_shared_database_unless_asked_twice(string[] args, string? refusal)
    {
        if (refusal is null)
        {
            var settings = Settings(args);
            // Loading is not enough: the local issuer must be trusted exactly when the switch was
            // given, so the last row expects false.
            Assert.Equal(args.Contains("--allow-local-tokens"), settings.Identity.TrustLocalIssuer);
            return;
        }
        var e = Assert.Throws<ServerSettingsException>(() => Settings(args));
        Assert.Contains(refusal, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The second and third rows expect the same refusal: RequireHttpsMetadata=false is turned down
    /// for a host off loopback even when the authority itself is https. The fifth row has no
    /// scheme, so it is not a usable issuer URL.
    /// </summary>
    public static TheoryData<string[], string> BadProviders() => new()
    {
        { ["--Identity:Providers:0:Authority=http://idp.example.com", "--Identity:Providers:0:Audience=c"], "is not https" },
        { ["--Identity:Providers:0:Authority=http://idp.example.com", "--Identity:Providers:0:Audience=c", "--Identity:RequireHttpsMetadata=false"], "loopback only" },
        { ["--Identity:Providers:0:Authority=https://idp.example.com", "--Identity:Providers:0:Audience=c", "--Identity:RequireHttpsMetadata=false"], "loopback only" },
        { ["--Identity:Providers:0:Authority=https://idp.example.com"], "Audience must be set" },
        { ["--Identity:Providers:0:Authority=idp.example.com", "--Identity:Providers:0:Audience=c"], "issuer URL" },
        { ["--Identity:MaxTokenLifetime=forever"], "positive time span" },
    };

    [Theory]
    [MemberData(nameof(BadProviders))]
    public void A_provider_setting_that_would_trust_keys_read_in_clear_or_name_no_client_is_refused(string[] args, string refusal)
    {
        var e = Assert.Throws<ServerSettingsException>(() => Settings(args));
        Assert.Contains(refusal, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_production_server_trusts_its_providers_and_not_the_local_issuer()
    {
        var s = Settings("--Identity:Providers:0:Authority=https://idp.example.com", "--Identity:Providers:0:Audience=hoopswing-desktop",
            "--Identity:Providers:0:AllowedEmailDomains:0=example.com", "--Identity:MaxTokenLifetime=00:30:00");
        Assert.False(s.Identity.TrustLocalIssuer);
        var p = Assert.Single(s.Identity.Providers);
        // The inner Assert.Single also proves that the indexed AllowedEmailDomains:0 key yields
        // one domain, and the outer one that one provider was read.
        Assert.Equal(("https://idp.example.com", "hoopswing-desktop", "example.com"), (p.Authority, p.Audience, Assert.Single(p.AllowedEmailDomains)));
        // The text 00:30:00 reads as hours, minutes and seconds, hence 30 minutes.
        Assert.Equal(TimeSpan.FromMinutes(30), s.Identity.MaxTokenLifetime);
    }
}
