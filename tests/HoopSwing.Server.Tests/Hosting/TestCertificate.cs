using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace HoopSwing.Server.Tests.Hosting;

/// <summary>
/// A self-signed server certificate for 127.0.0.1 and localhost, made for one test and written to a temporary folder
/// as Kestrel reads them: a PEM certificate with its password-protected PEM key, and the same as a PKCS#12 file.
/// Only a client that is handed <see cref="Roots"/> trusts it.
/// </summary>
internal sealed class TestCertificate : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("hoopswing-tls-").FullName;
    public string Password { get; } = "tls-secret-" + Guid.NewGuid().ToString("N");
    public string CertPath => Path.Combine(Folder, "server.crt");
    public string KeyPath => Path.Combine(Folder, "server.key");
    public string PfxPath => Path.Combine(Folder, "server.pfx");
    public X509Certificate2 Public { get; }
    public X509Certificate2Collection Roots => [Public];

    public TestCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], critical: false));
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        File.WriteAllText(CertPath, certificate.ExportCertificatePem());
        File.WriteAllText(KeyPath, key.ExportEncryptedPkcs8PrivateKeyPem(Password,
            new PbeParameters(PbeEncryptionAlgorithm.Aes256Cbc, HashAlgorithmName.SHA256, 10_000)));
        File.WriteAllBytes(PfxPath, certificate.ExportPkcs12(Pkcs12ExportPbeParameters.Pbes2Aes256Sha256, Password));
        Public = X509CertificateLoader.LoadCertificate(certificate.RawData);
    }

    /// <summary>A client that trusts this certificate and nothing else.</summary>
    public HttpClient Client()
    {
        var handler = new SocketsHttpHandler();
        handler.SslOptions.CertificateChainPolicy = new X509ChainPolicy
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            RevocationMode = X509RevocationMode.NoCheck,
            CustomTrustStore = { Public },
        };
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(20) };
    }

    public void Dispose()
    {
        Public.Dispose();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
