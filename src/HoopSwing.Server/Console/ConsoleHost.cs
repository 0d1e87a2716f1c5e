using System.Net;
using System.Security.Claims;
using HoopSwing.Cloud.Backend;
using HoopSwing.Server.Api;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Authentication.OpenIdConnect;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.Filters;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.IdentityModel.Protocols.OpenIdConnect;

namespace HoopSwing.Server.OperatorConsole;

/// <summary>What every console page works with: the backend's operator operations, the settings and the live figures.</summary>
internal sealed class ConsoleContext(CloudAdmin admin, ConsoleSettings settings, ServerSettings server, MetricsSampler sampler)
{
    public CloudAdmin Admin { get; } = admin;
    public ConsoleSettings Settings { get; } = settings;
    public MetricsSampler Sampler { get; } = sampler;

    /// <summary>The server's data folder, where device profiles run on this machine keep their attribution records.</summary>
    public HoopSwing.Cloud.DataFolders Data { get; } = new(server.DataRoot);
    public byte[]? OperatorKeyHash { get; } = server.OperatorKey is { } key ? OperatorKey.Hash(key) : null;

    /// <summary>The operator key may sign in only on a console that nobody off this machine can reach, from this machine.</summary>
    public bool KeySignInAllowed(HttpContext http) =>
        OperatorKeyHash is not null && Settings.LoopbackOnly && http.Connection.RemoteIpAddress is { } ip
        && IPAddress.IsLoopback(ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip);
}

/// <summary>
/// The operator console: a web application of its own inside the server process, on its own listener, so that the
/// game API's port never answers for it. Pages are rendered on the server; the one script only refreshes the
/// overview's figures.
/// </summary>
internal sealed class ConsoleHost : IAsyncDisposable
{
    public const string Scheme = CookieAuthenticationDefaults.AuthenticationScheme;
    public const string OidcScheme = OpenIdConnectDefaults.AuthenticationScheme;
    public const string CookieName = "hoopswing-console";
    public const string RoleClaimType = ClaimTypes.Role;

    private readonly WebApplication _app;
    private readonly MetricsSampler _sampler;
    private readonly ILogger _log;
    private bool _started;

    public ConsoleSettings Settings { get; }

    public IReadOnlyList<string> Urls => _started ? _app.Urls.ToList() : [];

    private ConsoleHost(WebApplication app, MetricsSampler sampler, ConsoleSettings settings, ILogger log)
    {
        _app = app;
        _sampler = sampler;
        Settings = settings;
        _log = log;
    }

    /// <summary>Builds the console, or returns null when "Console:Urls" turns it off.</summary>
    public static ConsoleHost? Create(IConfiguration configuration, ServerSettings server, CloudBackend backend, Func<IReadOnlyList<string>> apiUrls,
        Action<ILoggingBuilder>? logging)
    {
        var settings = ConsoleSettings.From(configuration, Hosting.Tls.ListenUrls(configuration));
        if (!settings.Enabled) return null;

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            // Pages are found in this assembly, whoever started the process (the server, or a test host).
            ApplicationName = typeof(ConsoleHost).Assembly.GetName().Name,
        });
        builder.Logging.ClearProviders();
        if (logging is not null) logging(builder.Logging);
        else builder.Logging.AddJsonConsole(o => o.UseUtcTimestamp = true);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.UseUrls([.. settings.Urls]);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 64 * 1024;
        });
        // On https its cookies are sent with Secure (SameAsRequest below), so they never travel in clear.
        if (Hosting.Tls.ConsoleCertificate(configuration, settings.Urls) is { } certificate)
        {
            builder.WebHost.UseKestrelHttpsConfiguration();
            builder.WebHost.ConfigureKestrel(k => k.ConfigureHttpsDefaults(h => h.ServerCertificate = certificate));
        }

        var loggerFactory = LoggerFactory.Create(l => { if (logging is not null) logging(l); });
        var log = loggerFactory.CreateLogger("HoopSwing.Console");
        var sampler = new MetricsSampler(() => settings.Servers.Count > 0 ? settings.Servers : [.. apiUrls().Select(Reachable)],
            settings.SampleInterval, server.OperatorKey, log, Hosting.Tls.ApiCertificateHashes(configuration));
        builder.Services.AddSingleton(new ConsoleContext(backend.Admin, settings, server, sampler));
        // Sign-in cookies live as long as this process: its keys are never written to disk.
        builder.Services.AddDataProtection().UseEphemeralDataProtectionProvider();
        builder.Services.AddRazorPages(o =>
        {
            o.RootDirectory = "/Console/Pages";
            o.Conventions.AuthorizeFolder("/");
            o.Conventions.AllowAnonymousToPage("/SignIn");
            // The page the provider's sign-in ends on is reached before the browser will send the new session cookie.
            o.Conventions.AllowAnonymousToPage("/SignInContinue");
            o.Conventions.AllowAnonymousToPage("/Error");
        }).AddMvcOptions(o => o.Filters.Add(new OperatorsOnlyFilter())).AddCookieTempDataProvider(o =>
        {
            o.Cookie.Name = "hoopswing-console-msg";
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.Cookie.Path = "/console";
        });
        builder.Services.AddAntiforgery(o =>
        {
            o.Cookie.Name = "hoopswing-console-af";
            o.Cookie.Path = "/console";
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.FormFieldName = "__af";
        });
        var auth = builder.Services.AddAuthentication(o =>
        {
            o.DefaultScheme = Scheme;
            o.DefaultChallengeScheme = Scheme;
        }).AddCookie(Scheme, o =>
        {
            o.Cookie.Name = CookieName;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.Cookie.Path = "/console";
            o.ExpireTimeSpan = TimeSpan.FromHours(8);
            o.SlidingExpiration = true;
            o.LoginPath = "/console/signin";
            o.AccessDeniedPath = "/console/error/403";
        });
        if (settings.OidcEnabled) AddOidc(auth, settings);
        builder.Services.AddAuthorization();

        var app = builder.Build();
        var host = new ConsoleHost(app, sampler, settings, log);
        host.Map();
        return host;
    }

    /// <summary>A listener on every address is scraped through loopback.</summary>
    private static string Reachable(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return url;
        return uri.Host is "0.0.0.0" or "[::]" or "::" or "*" or "+" ? new UriBuilder(uri) { Host = "127.0.0.1" }.Uri.ToString().TrimEnd('/') : url;
    }

    private static void AddOidc(AuthenticationBuilder auth, ConsoleSettings settings)
    {
        auth.AddOpenIdConnect(OidcScheme, o =>
        {
            o.Authority = settings.OidcAuthority;
            o.ClientId = settings.OidcClientId;
            o.ClientSecret = settings.OidcClientSecret;
            o.RequireHttpsMetadata = settings.OidcRequireHttpsMetadata;
            o.ResponseType = OpenIdConnectResponseType.Code;
            o.UsePkce = true;
            // The answer comes back as a top-level GET, which carries the correlation cookies without SameSite=None.
            o.ResponseMode = OpenIdConnectResponseMode.Query;
            o.CallbackPath = "/console/signin-oidc";
            o.SignedOutCallbackPath = "/console/signout-oidc";
            o.SaveTokens = false;
            o.MapInboundClaims = false;
            o.GetClaimsFromUserInfoEndpoint = false;
            o.Scope.Clear();
            o.Scope.Add("openid");
            o.Scope.Add("profile");
            o.Scope.Add("email");
            o.SignInScheme = Scheme;
            o.CorrelationCookie.SameSite = SameSiteMode.Lax;
            o.CorrelationCookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.NonceCookie.SameSite = SameSiteMode.Lax;
            o.NonceCookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.Events.OnTokenValidated = ctx =>
            {
                var p = ctx.Principal!;
                string issuer = p.FindFirst("iss")?.Value ?? ctx.SecurityToken.Issuer;
                string subject = p.FindFirst("sub")?.Value ?? "";
                string? role = settings.RoleOf(issuer, subject, p.Claims.Select(c => (c.Type, c.Value)));
                if (role is null)
                {
                    ctx.Fail("no console role");
                    return Task.CompletedTask;
                }
                string name = p.FindFirst("email")?.Value ?? p.FindFirst("name")?.Value ?? subject;
                ctx.Principal = Principal(name + " (" + new Uri(issuer).Host + ")", role, issuer + "|" + subject);
                return Task.CompletedTask;
            };
            o.Events.OnRemoteFailure = ctx =>
            {
                ctx.HandleResponse();
                ctx.Response.Redirect(ctx.Failure?.Message == "no console role" ? "/console/signin?error=norole" : "/console/signin?error=oidc");
                return Task.CompletedTask;
            };
        });
    }

    public static ClaimsPrincipal Principal(string name, string role, string id) =>
        new(new ClaimsIdentity([new Claim(ClaimTypes.Name, name), new Claim(RoleClaimType, role), new Claim(ClaimTypes.NameIdentifier, id)], Scheme,
            ClaimTypes.Name, RoleClaimType));

    private void Map()
    {
        var app = _app;
        // The sign-in form's answer is a redirect to the provider, and browsers hold a redirect after a form to the
        // form-action list too: without the provider's origin there the operator's sign-in goes nowhere.
        string formAction = Settings.OidcEnabled && Uri.TryCreate(Settings.OidcAuthority, UriKind.Absolute, out var authority)
            ? "'self' " + authority.GetLeftPart(UriPartial.Authority) : "'self'";
        string policy = "default-src 'none'; style-src 'self'; script-src 'self'; img-src 'self' data:; connect-src 'self'; "
            + $"form-action {formAction}; frame-ancestors 'none'; base-uri 'none'";
        app.Use((ctx, next) => SecurityHeaders(ctx, next, policy));
        app.UseExceptionHandler("/console/error/500");
        app.UseStatusCodePagesWithReExecute("/console/error/{0}");
        app.UseRouting();
        app.UseAuthentication();
        app.UseAuthorization();
        app.MapGet("/console/assets/{name}", Asset).AllowAnonymous();
        app.MapGet("/", () => Results.Redirect("/console")).AllowAnonymous();
        app.MapRazorPages();
    }

    private static async Task SecurityHeaders(HttpContext ctx, RequestDelegate next, string policy)
    {
        // The request meter is shared by the whole process: the console's own pages must not show up as game traffic.
        if (ctx.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMetricsTagsFeature>() is { } metrics) metrics.MetricsDisabled = true;
        var h = ctx.Response.Headers;
        h.ContentSecurityPolicy = policy;
        h.XContentTypeOptions = "nosniff";
        h["Referrer-Policy"] = "same-origin";
        h.XFrameOptions = "DENY";
        h.CacheControl = "no-store";
        await next(ctx);
    }

    private static IResult Asset(string name)
    {
        string type = Path.GetExtension(name) switch
        {
            ".css" => "text/css; charset=utf-8",
            ".js" => "text/javascript; charset=utf-8",
            ".svg" => "image/svg+xml",
            _ => "",
        };
        var stream = type.Length == 0 ? null : typeof(ConsoleHost).Assembly.GetManifestResourceStream("console/" + name);
        return stream is null ? Results.NotFound() : Results.Stream(stream, type);
    }

    public async Task StartAsync(CancellationToken cancel)
    {
        try
        {
            await _app.StartAsync(cancel);
            _started = true;
            _sampler.Start();
        }
        catch (IOException e)
        {
            // The game API must not go down with its console: say so loudly and serve the players.
            _log.NotServed(string.Join(";", Settings.Urls), e.Message);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _sampler.DisposeAsync();
        if (_started)
        {
            try
            {
                using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _app.StopAsync(grace.Token);
            }
            catch (OperationCanceledException)
            {
                // The overview's open requests are cut.
            }
        }
        await _app.DisposeAsync();
    }
}

/// <summary>
/// Refuses every change a viewer sends, whatever page it is posted to: the buttons a viewer does not see are not the
/// only guard. Signing in and out are the exceptions, since they change nothing of the game.
/// </summary>
internal sealed class OperatorsOnlyFilter : IAsyncPageFilter
{
    public Task OnPageHandlerSelectionAsync(PageHandlerSelectedContext context) => Task.CompletedTask;

    public async Task OnPageHandlerExecutionAsync(PageHandlerExecutingContext context, PageHandlerExecutionDelegate next)
    {
        var http = context.HttpContext;
        bool changes = !HttpMethods.IsGet(http.Request.Method) && !HttpMethods.IsHead(http.Request.Method);
        bool exempt = context.ActionDescriptor.ViewEnginePath is "/SignIn" or "/SignOut" or "/Error";
        if (changes && !exempt && !http.User.IsInRole(ConsoleSettings.OperatorRole))
        {
            context.Result = new ContentResult { StatusCode = 403 };
            return;
        }
        await next();
    }
}
