using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;

namespace HoopSwing.Server.Hosting;

/// <summary>
/// HTTPS from Kestrel's own settings: an https address in "urls" with "Kestrel:Certificates:Default", or named
/// endpoints "Kestrel:Endpoints:NAME" with a Url and a Certificate (Path, KeyPath, Password). The certificates are
/// read once before anything listens, so a missing file, a wrong password or a key that does not fit is one line
/// naming the setting instead of a failed start. The password is a secret and appears in no message.
/// </summary>
internal static class Tls
{
    public const string EndpointsSection = "Kestrel:Endpoints";
    public const string DefaultCertificate = "Kestrel:Certificates:Default";

    /// <summary>Turns Kestrel's HTTPS settings on for the game API, once its certificates are known to load.</summary>
    public static void UseKestrelHttps(IWebHostBuilder web, IConfiguration config)
    {
        ApiCertificateHashes(config);
        web.UseKestrelHttpsConfiguration();
    }

    /// <summary>
    /// The SHA-256 hashes of the certificate files the game API serves. The console's sampler reaches this server
    /// through loopback, where a certificate issued for the public name does not match; it may trust these instead.
    /// </summary>
    public static IReadOnlySet<string> ApiCertificateHashes(IConfiguration config)
    {
        var hashes = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (url, certificate) in HttpsEndpoints(config))
        {
            if (certificate is null)
                throw new ServerSettingsException($"The server listens on {url} but has no certificate: set {DefaultCertificate}:Path (and KeyPath for a PEM key), or the endpoint's Certificate.");
            // A certificate from the system's store is found by Kestrel itself; only files are ours to check.
            if (certificate["Path"] is not { Length: > 0 }) continue;
            using var loaded = Load(certificate);
            hashes.Add(loaded.GetCertHashString(HashAlgorithmName.SHA256));
        }
        return hashes;
    }

    /// <summary>
    /// Gives the operator console, which has a listener and settings of its own, the certificate of
    /// "Console:Certificate" or else the game API's default one, when any of its addresses is https.
    /// </summary>
    public static X509Certificate2? ConsoleCertificate(IConfiguration config, IReadOnlyList<string> urls)
    {
        var https = urls.FirstOrDefault(u => u.StartsWith("https:", StringComparison.OrdinalIgnoreCase));
        if (https is null) return null;
        var own = config.GetSection("Console:Certificate");
        var section = own["Path"] is { Length: > 0 } ? own : config.GetSection(DefaultCertificate);
        if (section["Path"] is not { Length: > 0 })
            throw new ServerSettingsException($"Console:Urls has {https} but there is no certificate: set Console:Certificate:Path (and KeyPath), or {DefaultCertificate}:Path.");
        return Load(section);
    }

    /// <summary>Where the game API listens: the named endpoints when there are any (Kestrel then ignores "urls"), else "urls".</summary>
    public static IReadOnlyList<string> ListenUrls(IConfiguration config)
    {
        var endpoints = config.GetSection(EndpointsSection).GetChildren().ToList();
        if (endpoints.Count > 0) return [.. endpoints.Select(e => e["Url"] ?? "")];
        return (config["urls"] ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    private static IEnumerable<(string Url, IConfigurationSection? Certificate)> HttpsEndpoints(IConfiguration config)
    {
        var fallback = config.GetSection(DefaultCertificate);
        IConfigurationSection? Default() => fallback.GetChildren().Any() ? fallback : null;
        var endpoints = config.GetSection(EndpointsSection).GetChildren().ToList();
        if (endpoints.Count == 0)
        {
            foreach (var url in ListenUrls(config))
                if (IsHttps(url)) yield return (url, Default());
            yield break;
        }
        foreach (var endpoint in endpoints)
        {
            string url = endpoint["Url"] ?? "";
            if (url.Length == 0) throw new ServerSettingsException($"{EndpointsSection}:{endpoint.Key}:Url must be set (for example https://0.0.0.0:443).");
            if (!IsHttps(url)) continue;
            var own = endpoint.GetSection("Certificate");
            yield return (url, own.GetChildren().Any() ? own : Default());
        }
    }

    private static bool IsHttps(string url) => url.StartsWith("https:", StringComparison.OrdinalIgnoreCase);

    private static bool LooksLikePem(string path)
    {
        try
        {
            using var reader = new StreamReader(path);
            var head = new char[64];
            int n = reader.ReadBlock(head);
            return new string(head, 0, n).TrimStart().StartsWith("-----BEGIN", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// The certificate and its key as Kestrel reads them: a PEM certificate with its PEM key (KeyPath, encrypted with
    /// Password when given), or a PKCS#12 file (Path alone, with Password when it has one).
    /// </summary>
    private static X509Certificate2 Load(IConfigurationSection section)
    {
        string where = section.Path;
        string path = Path.GetFullPath(section["Path"]!);
        string? keyPath = section["KeyPath"] is { Length: > 0 } k ? Path.GetFullPath(k) : null;
        string? password = section["Password"] is { Length: > 0 } p ? p : null;
        foreach (var (file, setting) in new[] { (path, "Path"), (keyPath, "KeyPath") })
            if (file is not null && !File.Exists(file))
                throw new ServerSettingsException($"{where}:{setting}: there is no file {file}.");
        if (keyPath is null && LooksLikePem(path))
            throw new ServerSettingsException($"{where}:Path {path} is a PEM certificate; give its private key file in {where}:KeyPath (the same file when it holds both).");
        X509Certificate2 certificate;
        try
        {
            certificate = keyPath is null ? X509CertificateLoader.LoadPkcs12FromFile(path, password)
                : password is null ? X509Certificate2.CreateFromPemFile(path, keyPath)
                : X509Certificate2.CreateFromEncryptedPemFile(path, password, keyPath);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            // The reader's message names what failed (a bad password, no key in the file); it never holds the password.
            throw new ServerSettingsException($"{where}: the certificate {path}{(keyPath is null ? "" : " with the key " + keyPath)} cannot be read: {e.Message.TrimEnd('.')}. Check the files and {where}:Password.");
        }
        if (!certificate.HasPrivateKey)
        {
            certificate.Dispose();
            throw new ServerSettingsException($"{where}: the certificate {path} comes without its private key; give the key file in {where}:KeyPath.");
        }
        return certificate;
    }
}
