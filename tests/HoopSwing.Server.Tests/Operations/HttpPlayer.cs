using System.Globalization;
using System.Text.RegularExpressions;
using HoopSwing.Cloud;
using HoopSwing.Cloud.Contract;
using Microsoft.Extensions.Logging;

namespace HoopSwing.Server.Tests.Operations;

/// <summary>A server started in this process on the given arguments, and stopped with the test.</summary>
internal static class InProcessServer
{
    public static async Task<ServerApp> StartAsync(CapturedLog log, params string[] args)
    {
        for (int attempt = 1; ; attempt++)
        {
            // Servers run side by side here; the console's fixed loopback port is for one (a test may still turn it on).
            var server = await ServerApp.CreateAsync(Program.Configuration(["--Console:Urls=off", .. args]), logging => logging.AddProvider(log));
            try
            {
                await server.StartAsync();
                return server;
            }
            catch (IOException e) when (attempt < 3 && e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
            {
                // A port found free can be taken by another process before the server binds it (seen in a full CI
                // run): the same server on another free port is the same test.
                await server.DisposeAsync();
                args = [.. args.Select(a => ServerFixture.OnAnotherFreePort(a))];
            }
            catch
            {
                await server.DisposeAsync();
                throw;
            }
        }
    }
}

/// <summary>One player reaching a server over HTTP as the game does, its own session on its own transport.</summary>
internal sealed class HttpPlayer : IDisposable
{
    public HttpTransport Transport { get; }
    public string Uid { get; }
    public string SessionToken { get; }

    private HttpPlayer(HttpTransport transport, SessionGrant grant)
    {
        Transport = transport;
        Uid = grant.Uid;
        SessionToken = grant.SessionToken;
    }

    public static async Task<HttpPlayer> SignInAsync(string url, string email, CancellationToken cancel)
    {
        var transport = new HttpTransport(url);
        try
        {
            await transport.OpenAsync(cancel);
            var idToken = await transport.IssueLocalGoogleIdTokenAsync(new IdentityAccount(email, "Player", ""), cancel);
            return new HttpPlayer(transport, await transport.SignInAsync(idToken, nonce: null, cancel));
        }
        catch
        {
            transport.Dispose();
            throw;
        }
    }

    /// <summary>A profile of the game's shape with the gems to unlock offers, written with full rights.</summary>
    public static Dictionary<string, object?> Profile(string uid, long gems) => new()
    {
        ["coins"] = 0L,
        ["gems"] = gems,
        ["level"] = 0L,
        ["userId"] = uid,
        ["userAndroidId"] = "device-" + uid,
        ["userEmail"] = uid + "@example.test",
        ["userName"] = "Player",
    };

    public async Task<IReadOnlyDictionary<string, object?>> CallAsync(string function, string? offerId, CancellationToken cancel)
    {
        object? data = offerId is null ? null : new Dictionary<string, object?> { [FunctionAnswers.OfferId] = offerId };
        var answer = await Transport.CallFunctionAsync(SessionToken, function, data, cancel);
        return answer as IReadOnlyDictionary<string, object?> ?? throw new InvalidOperationException($"{function} answered {answer}.");
    }

    public static bool Succeeded(IReadOnlyDictionary<string, object?> answer) => answer.GetValueOrDefault(FunctionAnswers.Status) as string == FunctionAnswers.Success;

    public void Dispose() => Transport.Dispose();
}

/// <summary>One Prometheus text scrape, read into samples: name, labels, value.</summary>
internal sealed partial class Scrape
{
    public sealed record Sample(string Name, IReadOnlyDictionary<string, string> Labels, double Value);

    public IReadOnlyList<Sample> Samples { get; }
    public string Text { get; }

    public Scrape(string text)
    {
        Text = text;
        var samples = new List<Sample>();
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            var m = SampleLine().Match(line);
            if (!m.Success) throw new FormatException("Not a Prometheus sample line: " + line);
            var labels = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (Match l in Label().Matches(m.Groups["labels"].Value)) labels[l.Groups[1].Value] = Regex.Unescape(l.Groups[2].Value);
            string value = m.Groups["value"].Value;
            samples.Add(new Sample(m.Groups["name"].Value, labels, value switch
            {
                "+Inf" => double.PositiveInfinity,
                "-Inf" => double.NegativeInfinity,
                _ => double.Parse(value, CultureInfo.InvariantCulture),
            }));
        }
        Samples = samples;
    }

    /// <summary>The sum of the samples of <paramref name="name"/> whose labels include every pair given.</summary>
    public double Sum(string name, params (string Key, string Value)[] labels) =>
        Samples.Where(s => s.Name == name && labels.All(l => s.Labels.TryGetValue(l.Key, out var v) && v == l.Value)).Sum(s => s.Value);

    public bool Has(string name, params (string Key, string Value)[] labels) =>
        Samples.Any(s => s.Name == name && labels.All(l => s.Labels.TryGetValue(l.Key, out var v) && v == l.Value));

    [GeneratedRegex(@"^(?<name>[a-zA-Z_:][a-zA-Z0-9_:]*)(\{(?<labels>.*)\})?\s+(?<value>\S+)(\s+\d+)?$")]
    private static partial Regex SampleLine();

    [GeneratedRegex(@"([a-zA-Z_][a-zA-Z0-9_]*)=""((?:[^""\\]|\\.)*)""")]
    private static partial Regex Label();
}
