using System.Text.Json;
using System.Text.Json.Serialization;
using HoopSwing.Engine;

namespace HoopSwing.Desktop.Platform.SignIn;

/// <summary>An account the player used before on this device, offered first in the chooser.</summary>
public sealed record KnownAccount(string Email, string DisplayName);

/// <summary>
/// The accounts used on this device, newest first, in <c>accounts.json</c> of the device folder. Only addresses
/// and names are kept — never a token. A file that cannot be read is kept aside and the list starts empty.
/// </summary>
public sealed class AccountHistory
{
    public const string FileName = "accounts.json";
    public const int MaxAccounts = 5;

    private readonly string? _path;
    private readonly List<KnownAccount> _accounts = new();

    /// <summary>An in-memory history (tests, headless runs without a device folder).</summary>
    public AccountHistory() { }

    public AccountHistory(string deviceFolder)
    {
        _path = Path.Combine(deviceFolder, FileName);
        Load();
    }

    public IReadOnlyList<KnownAccount> Accounts => _accounts;

    public KnownAccount? Find(string email) =>
        _accounts.FirstOrDefault(a => string.Equals(a.Email, email, StringComparison.OrdinalIgnoreCase));

    public void Remember(KnownAccount account)
    {
        _accounts.RemoveAll(a => string.Equals(a.Email, account.Email, StringComparison.OrdinalIgnoreCase));
        _accounts.Insert(0, account);
        if (_accounts.Count > MaxAccounts) _accounts.RemoveRange(MaxAccounts, _accounts.Count - MaxAccounts);
        Save();
    }

    public void Forget(string email)
    {
        if (_accounts.RemoveAll(a => string.Equals(a.Email, email, StringComparison.OrdinalIgnoreCase)) > 0) Save();
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        try
        {
            var list = JsonSerializer.Deserialize(File.ReadAllBytes(_path), AccountHistoryJson.Default.ListKnownAccount) ?? [];
            foreach (var a in list)
                if (a is { Email.Length: > 0 } && EmailAddress.IsValid(a.Email))
                    _accounts.Add(a with { DisplayName = a.DisplayName ?? "" });
        }
        catch (JsonException ex)
        {
            var aside = $"{_path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
            File.Move(_path, aside, overwrite: true);
            Log.Warning($"The list of accounts used on this device could not be read ({ex.Message}); kept it as {aside}.");
        }
    }

    private void Save()
    {
        if (_path is null) return;
        try
        {
            var tmp = _path + ".tmp";
            File.WriteAllBytes(tmp, JsonSerializer.SerializeToUtf8Bytes(_accounts, AccountHistoryJson.Default.ListKnownAccount));
            File.Move(tmp, _path, overwrite: true);
        }
        catch (IOException ex)
        {
            Log.Warning($"The list of accounts used on this device could not be saved: {ex.Message}");
        }
    }
}

/// <summary>The file's shape, compiled ahead instead of built by reflection at every start.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(List<KnownAccount>))]
internal sealed partial class AccountHistoryJson : JsonSerializerContext;

public static class EmailAddress
{
    /// <summary>
    /// A plain address: one '@', a local part, a domain with a dot, no spaces or control characters, at most
    /// 254 characters. Display-name forms ("Ana &lt;ana@x.org&gt;") are refused.
    /// </summary>
    public static bool IsValid(string? email)
    {
        if (string.IsNullOrEmpty(email) || email.Length > 254) return false;
        if (email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '<' or '>' or ',' or ';' or '"')) return false;
        int at = email.IndexOf('@');
        if (at <= 0 || at != email.LastIndexOf('@') || at == email.Length - 1) return false;
        var domain = email[(at + 1)..];
        if (!domain.Contains('.') || domain.StartsWith('.') || domain.EndsWith('.') || domain.Contains("..")) return false;
        return email[..at].Length <= 64;
    }

    /// <summary>A display name for an account that gave none: the address's local part, capitalised.</summary>
    public static string NameFrom(string email)
    {
        var local = email.Split('@')[0].Replace('.', ' ').Replace('_', ' ').Trim();
        return local.Length == 0 ? email : char.ToUpperInvariant(local[0]) + local[1..];
    }
}
