using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.IdentityModel.Tokens;

namespace HoopSwing.Cloud.Backend;

/// <summary>
/// The two signing keys of the identity service: the provider's RSA key for ID tokens and the HMAC key for session
/// tokens. The embedded backend keeps them in a file of the cloud folder that only the owner may read; a server
/// takes them from its settings or environment, so every server process behind one database signs alike.
/// </summary>
public sealed class IdentityKeys
{
    // Read when an ID token is first issued or checked, at a sign-in: a returning player's session never needs the
    // RSA key, nor the ASN.1 reader and the token library it brings in.
    private readonly Lazy<RSA> _rsa;
    private RsaSecurityKey? _idTokenKey;

    internal RsaSecurityKey IdTokenKey => LazyInitializer.EnsureInitialized(ref _idTokenKey, () => new RsaSecurityKey(_rsa.Value) { KeyId = "local-1" });

    /// <summary>The session tokens' HMAC key (32 bytes or more).</summary>
    internal byte[] SessionKey { get; }

    private IdentityKeys(RSA rsa, byte[] hmac) : this(new Lazy<RSA>(rsa), hmac) { }

    private IdentityKeys(Lazy<RSA> rsa, byte[] hmac)
    {
        _rsa = rsa;
        SessionKey = hmac;
    }

    /// <summary>
    /// Keys from their text forms: the RSA private key as base64 PKCS#8 (or PEM) and at least 32 bytes of session
    /// key as base64. The messages name the setting, never its content.
    /// </summary>
    public static IdentityKeys FromText(string? idTokenRsaPrivateKey, string? sessionHmacKey, string source = "the settings")
    {
        if (string.IsNullOrWhiteSpace(idTokenRsaPrivateKey) || string.IsNullOrWhiteSpace(sessionHmacKey))
            throw new ArgumentException($"The identity signing keys are missing from {source}: both the ID-token key and the session key must be set.");
        try
        {
            var rsa = RSA.Create();
            var text = idTokenRsaPrivateKey.Trim();
            if (text.StartsWith("-----", StringComparison.Ordinal)) rsa.ImportFromPem(text);
            else rsa.ImportPkcs8PrivateKey(Convert.FromBase64String(text), out _);
            if (rsa.KeySize < 2048) throw new CryptographicException("RSA key too short");
            var hmac = Convert.FromBase64String(sessionHmacKey.Trim());
            if (hmac.Length < 32) throw new CryptographicException("session key too short");
            return new IdentityKeys(rsa, hmac);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            throw new ArgumentException($"The identity signing keys in {source} cannot be read ({e.GetType().Name}): the ID-token key must be an RSA private key of 2048 bits or more as base64 PKCS#8 or PEM, the session key base64 of 32 bytes or more.", e);
        }
    }

    /// <summary>The keys a server is configured with (Cloud:IdTokenSigningKey and Cloud:SessionSigningKey).</summary>
    public static IdentityKeys FromOptions(CloudOptions options) =>
        FromText(options.IdTokenSigningKey, options.SessionSigningKey, "the Cloud:IdTokenSigningKey and Cloud:SessionSigningKey settings");

    /// <summary>
    /// A production server's keys: the session key from its settings, and a key of its own for the local provider that
    /// no other process holds and nothing accepts, since such a server trusts no local tokens.
    /// </summary>
    public static IdentityKeys ForProduction(CloudOptions options)
    {
        byte[] hmac;
        try
        {
            hmac = Convert.FromBase64String((options.SessionSigningKey ?? "").Trim());
        }
        catch (FormatException e)
        {
            throw new ArgumentException("The Cloud:SessionSigningKey setting cannot be read: it must be base64 of 32 bytes or more.", e);
        }
        if (hmac.Length < 32) throw new ArgumentException("The Cloud:SessionSigningKey setting must be base64 of 32 bytes or more (hoopswing-server keygen makes one).");
        return new IdentityKeys(RSA.Create(2048), hmac);
    }

    /// <summary>A fresh pair (tests, and the operator tool's key generator).</summary>
    public static IdentityKeys Generate()
    {
        var rsa = RSA.Create(2048);
        return new IdentityKeys(rsa, RandomNumberGenerator.GetBytes(32));
    }

    /// <summary>Fresh keys in the text form <see cref="FromText"/> reads, for an operator to put into a server's settings.</summary>
    public static (string IdTokenSigningKey, string SessionSigningKey) GenerateText()
    {
        using var rsa = RSA.Create(2048);
        return (Convert.ToBase64String(rsa.ExportPkcs8PrivateKey()), Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
    }

    private const string RsaProperty = "IdTokenRsaPkcs8";
    private const string HmacProperty = "SessionHmac";

    /// <summary>The embedded backend's keys: made once per installation in <paramref name="file"/>, readable by the owner alone.</summary>
    internal static IdentityKeys LoadOrCreate(string file)
    {
        try
        {
            return ReadOrCreate(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CloudStoreException(CloudErrorCode.PermissionDenied,
                $"The identity key file {file} cannot be read ({e.Message}); check that it is a file this user owns and may read.", e);
        }
    }

    private static IdentityKeys ReadOrCreate(string file)
    {
        if (!File.Exists(file) && !Directory.Exists(file))
        {
            using var rsa = RSA.Create(2048);
            var tmp = file + "." + Environment.ProcessId + ".tmp";
            var fileOptions = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) fileOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, fileOptions))
            using (var json = new Utf8JsonWriter(fs))
            {
                json.WriteStartObject();
                json.WriteString(RsaProperty, Convert.ToBase64String(rsa.ExportPkcs8PrivateKey()));
                json.WriteString(HmacProperty, Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
                json.WriteEndObject();
            }
            try
            {
                // Never over an existing key: a second process that got there first wins, and we read its key.
                File.Move(tmp, file, overwrite: false);
            }
            catch (IOException) when (File.Exists(file))
            {
                File.Delete(tmp);
            }
        }
        byte[] pkcs8;
        byte[] hmac;
        try
        {
            using var keys = JsonDocument.Parse(File.ReadAllBytes(file));
            pkcs8 = Convert.FromBase64String(keys.RootElement.GetProperty(RsaProperty).GetString() ?? throw new JsonException("no key"));
            hmac = Convert.FromBase64String(keys.RootElement.GetProperty(HmacProperty).GetString() ?? throw new JsonException("no key"));
            if (hmac.Length < 32) throw new CryptographicException("session key too short");
        }
        catch (Exception e) when (e is JsonException or FormatException or CryptographicException or InvalidOperationException or KeyNotFoundException)
        {
            throw Damaged(file, e);
        }
        return new IdentityKeys(new Lazy<RSA>(() =>
        {
            try
            {
                var rsa = RSA.Create();
                rsa.ImportPkcs8PrivateKey(pkcs8, out _);
                return rsa;
            }
            catch (CryptographicException e)
            {
                throw Damaged(file, e);
            }
        }), hmac);
    }

    // The message names the file only: its content is a secret.
    private static CloudStoreException Damaged(string file, Exception e) => new(CloudErrorCode.DataLoss,
        $"The identity key file {file} is damaged and was left untouched; without it no saved sign-in can be checked, so move it away to start afresh (every player then signs in again).", e);
}
