namespace HoopSwing.Desktop.Audio;

/// <summary>
/// Whether a machine without a sound card could still play through a sound server (PulseAudio, PipeWire, JACK, or a
/// remote one named in the environment). Where neither a card nor a server is there, OpenAL cannot find an output
/// either, and loading it only to be told so would keep its libraries and a server thread in memory for the whole run.
/// </summary>
internal static class SoundServers
{
    /// <summary>
    /// True when any trace of a sound server is found: its socket in the user's runtime folder or the system one, a
    /// server named by PULSE_SERVER, a JACK server's shared memory, or an OSS device. Any doubt counts as a server.
    /// </summary>
    public static bool MayBeReachable(Func<string, string?> environment, Func<string, bool> exists, Func<string, IEnumerable<string>> filesIn)
    {
        if (!string.IsNullOrWhiteSpace(environment("PULSE_SERVER")) || !string.IsNullOrWhiteSpace(environment("PIPEWIRE_REMOTE"))) return true;
        var runtime = environment("XDG_RUNTIME_DIR");
        var folders = new List<string>(3);
        if (!string.IsNullOrWhiteSpace(runtime)) folders.Add(runtime);
        folders.Add("/run");
        folders.Add("/var/run");
        foreach (var folder in folders)
            if (exists(Path.Combine(folder, "pulse", "native")) || exists(Path.Combine(folder, "pipewire-0"))) return true;
        if (exists("/dev/dsp")) return true;
        try
        {
            return filesIn("/dev/shm").Any(f => Path.GetFileName(f).StartsWith("jack", StringComparison.Ordinal));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>This machine, as it stands (a socket or a device is a file to <see cref="File.Exists"/> on Unix).</summary>
    public static bool MayBeReachable() => MayBeReachable(Environment.GetEnvironmentVariable, p => File.Exists(p) || Directory.Exists(p),
        folder => Directory.Exists(folder) ? Directory.EnumerateFileSystemEntries(folder) : []);
}
