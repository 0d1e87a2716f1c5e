using System.Text;

namespace HoopSwing.Desktop.Platform;

/// <summary>
/// The desktop's installed applications as the XDG menu sees them: the .desktop files in each applications
/// folder, named by their desktop-file id (the path below the folder with '/' turned into '-'). A folder earlier
/// in the list hides an entry of the same id further down, as the menu does.
/// </summary>
public static class ApplicationEntries
{
    /// <summary>
    /// The folders to look in: <paramref name="configured"/> (separated by ':') when set, else the user's
    /// ($XDG_DATA_HOME, or ~/.local/share) and then each of $XDG_DATA_DIRS (/usr/local/share:/usr/share by default).
    /// </summary>
    public static IReadOnlyList<string> Folders(string? configured, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(configured))
            return configured.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(Path.IsPathRooted).ToList();
        var list = new List<string>();
        var dataHome = environment("XDG_DATA_HOME");
        string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // The XDG rules ignore relative paths in these variables.
        list.Add(Path.Combine(!string.IsNullOrEmpty(dataHome) && Path.IsPathRooted(dataHome) ? dataHome : Path.Combine(home, ".local", "share"), "applications"));
        var dirs = environment("XDG_DATA_DIRS") is { Length: > 0 } d ? d : "/usr/local/share/:/usr/share/";
        foreach (var dir in dirs.Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (Path.IsPathRooted(dir)) list.Add(Path.Combine(dir, "applications"));
        return list.Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>Every entry by id, with the file that provides it. Missing or unreadable folders add nothing.</summary>
    public static Dictionary<string, string> Scan(IEnumerable<string> folders)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            IEnumerable<string> files;
            try
            {
                files = Directory.EnumerateFiles(folder, "*.desktop", new EnumerationOptions
                {
                    RecurseSubdirectories = true,
                    IgnoreInaccessible = true,
                    MaxRecursionDepth = 4,
                    AttributesToSkip = FileAttributes.None,
                }).ToList();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            foreach (var file in files)
            {
                var id = Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '-');
                found.TryAdd(id, file);
            }
        }
        return found;
    }
}

/// <summary>
/// One application entry, read as data: its Exec line is split into arguments the way the Desktop Entry rules say,
/// and its program is looked up on disk. Nothing in it is ever run.
/// </summary>
public sealed class DesktopEntry
{
    public const int MaxFileBytes = 256 * 1024;

    private DesktopEntry(string exec, string? tryExec)
    {
        Exec = exec;
        TryExec = tryExec;
    }

    public string Exec { get; }
    public string? TryExec { get; }

    /// <summary>
    /// The entry when it is a visible application; null with a reason when it cannot be read or is no application,
    /// null without one for entries that are deliberately hidden.
    /// </summary>
    public static DesktopEntry? TryRead(string path, out string? problem)
    {
        problem = null;
        string text;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes)
            {
                problem = "the file is too large for an application entry";
                return null;
            }
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
        var keys = MainGroup(text);
        if (keys is null)
        {
            problem = "there is no [Desktop Entry] group";
            return null;
        }
        if (keys.GetValueOrDefault("Type") != "Application")
        {
            problem = "it is not of type Application";
            return null;
        }
        if (keys.GetValueOrDefault("Hidden") == "true" || keys.GetValueOrDefault("NoDisplay") == "true") return null;
        var exec = keys.GetValueOrDefault("Exec");
        if (string.IsNullOrWhiteSpace(exec))
        {
            problem = "it has no Exec line";
            return null;
        }
        return new DesktopEntry(exec, keys.GetValueOrDefault("TryExec"));
    }

    private static Dictionary<string, string>? MainGroup(string text)
    {
        Dictionary<string, string>? keys = null;
        bool inMain = false;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r').Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            if (line[0] == '[')
            {
                inMain = line == "[Desktop Entry]";
                if (inMain) keys ??= new Dictionary<string, string>(StringComparer.Ordinal);
                continue;
            }
            if (!inMain) continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) continue;
            keys!.TryAdd(line[..eq].Trim(), line[(eq + 1)..].Trim());
        }
        return keys;
    }

    /// <summary>The Exec line's arguments with the field codes taken out; null when the line is malformed.</summary>
    public static List<string>? SplitExec(string exec)
    {
        // First the general string escapes of the file format, then the quoting rules of Exec itself.
        var value = new StringBuilder();
        for (int i = 0; i < exec.Length; i++)
        {
            if (exec[i] == '\\' && i + 1 < exec.Length)
            {
                char n = exec[++i];
                value.Append(n switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', '\\' => '\\', _ => (char)0 });
                if (value[^1] == (char)0)
                {
                    value.Length--;
                    value.Append('\\').Append(n);
                }
            }
            else value.Append(exec[i]);
        }
        var line = value.ToString();
        var args = new List<string>();
        var current = new StringBuilder();
        bool inArg = false, quoted = false, fieldCodeOnly = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (quoted)
            {
                if (c == '"') { quoted = false; continue; }
                if (c == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '`' or '$' or '\\') { current.Append(line[++i]); continue; }
                current.Append(c);
                continue;
            }
            if (c is ' ' or '\t')
            {
                if (inArg && !fieldCodeOnly) args.Add(current.ToString());
                current.Clear();
                inArg = false;
                fieldCodeOnly = false;
                continue;
            }
            if (c == '"')
            {
                inArg = true;
                quoted = true;
                continue;
            }
            if (c == '%' && i + 1 < line.Length)
            {
                char code = line[++i];
                if (code == '%') current.Append('%');
                // A field code stands for files, URLs, the icon or the name the launcher fills in; none belongs to the program.
                else if (!inArg) fieldCodeOnly = true;
                inArg = true;
                continue;
            }
            inArg = true;
            fieldCodeOnly = false;
            current.Append(c);
        }
        if (quoted) return null;
        if (inArg && !fieldCodeOnly) args.Add(current.ToString());
        return args;
    }

    /// <summary>
    /// The real path of the entry's program: TryExec when it names one, else the first word of Exec (past an "env"
    /// with its VAR=value settings), looked up in <paramref name="pathVariable"/> when it has no '/'. Null when it
    /// names no existing file.
    /// </summary>
    public string? Program(string? pathVariable)
    {
        var args = SplitExec(Exec);
        if (args is null) return null;
        int first = 0;
        if (first < args.Count && Path.GetFileName(args[first]) == "env")
        {
            first++;
            while (first < args.Count && (args[first].Contains('=') || args[first].StartsWith('-'))) first++;
        }
        string? name = first < args.Count ? args[first] : null;
        if (name is null || name.Length == 0) return null;
        return Resolve(name, pathVariable);
    }

    public static string? Resolve(string name, string? pathVariable)
    {
        if (name.Contains('/'))
            return Path.IsPathRooted(name) && File.Exists(name) ? RealPath.Of(name) : null;
        foreach (var dir in (pathVariable ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return RealPath.Of(candidate);
        }
        return null;
    }
}

/// <summary>A path with every symbolic link on the way resolved, as the kernel reports a running program's file.</summary>
public static class RealPath
{
    public static string Of(string path)
    {
        var full = Path.GetFullPath(path);
        for (int hops = 0; hops < 40; hops++)
        {
            var parts = full.Split('/', StringSplitOptions.RemoveEmptyEntries);
            string current = "/";
            bool changed = false;
            for (int i = 0; i < parts.Length; i++)
            {
                var next = Path.Combine(current, parts[i]);
                string? target = null;
                try
                {
                    target = new FileInfo(next).LinkTarget;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                if (target is null)
                {
                    current = next;
                    continue;
                }
                var resolved = Path.IsPathRooted(target) ? target : Path.Combine(current, target);
                full = Path.GetFullPath(Path.Combine([resolved, .. parts[(i + 1)..]]));
                changed = true;
                break;
            }
            if (!changed) return full;
        }
        return full;
    }
}

/// <summary>The programs running now, read from the process table (one folder per process, as /proc has them).</summary>
public static class ProcessTable
{
    /// <summary>
    /// The real paths of the running programs: each process's executable, and the absolute paths among its first two
    /// arguments, so a script run by its interpreter counts as the script. Processes of other users that cannot be
    /// read are passed over.
    /// </summary>
    public static HashSet<string> RunningPrograms(string procRoot)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        if (!Directory.Exists(procRoot)) return found;
        foreach (var dir in Directory.EnumerateDirectories(procRoot))
        {
            var name = Path.GetFileName(dir);
            if (name.Length == 0 || !name.All(char.IsAsciiDigit)) continue;
            try
            {
                if (new FileInfo(Path.Combine(dir, "exe")).LinkTarget is { } exe && !exe.EndsWith(" (deleted)", StringComparison.Ordinal))
                    found.Add(exe);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            try
            {
                var cmdline = File.ReadAllText(Path.Combine(dir, "cmdline"));
                var args = cmdline.Split('\0', StringSplitOptions.RemoveEmptyEntries);
                for (int i = 0; i < Math.Min(2, args.Length); i++)
                    if (Path.IsPathRooted(args[i]) && File.Exists(args[i])) found.Add(RealPath.Of(args[i]));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return found;
    }
}
