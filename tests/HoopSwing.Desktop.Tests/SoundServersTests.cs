/*
 * Checks when SoundServers assumes that a sound server may be reachable, which it judges from
 * environment variables, files and the shared memory folder. The first test passes in all three
 * lookups as delegates over made-up data, so its result does not depend on the machine it runs on.
 * The second uses the real File.Exists on a real socket.
 */
using System.Net.Sockets;
using HoopSwing.Desktop.Audio;

namespace HoopSwing.Desktop.Tests;

public class SoundServersTests
{
    /// <summary>
    /// The names must match the case labels below exactly. "nothing at all" has no case and leaves
    /// the starting machine unchanged.
    /// </summary>
    [Theory]
    [InlineData("nothing at all", false)]
    [InlineData("PULSE_SERVER names a remote server", true)]
    [InlineData("PIPEWIRE_REMOTE names a server", true)]
    [InlineData("the user's PulseAudio socket", true)]
    [InlineData("the user's PipeWire socket", true)]
    [InlineData("a system-wide PulseAudio", true)]
    [InlineData("a JACK server", true)]
    [InlineData("an OSS device", true)]
    [InlineData("the shared memory folder cannot be read", true)]
    [InlineData("a socket left in another user's folder only", false)]
    public void A_sound_server_is_assumed_wherever_a_trace_of_one_is_found(string machine, bool expected)
    {
        var env = new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = "/run/user/1000" };
        var files = new HashSet<string>();
        // An unrelated entry, so that a folder with something in it is not enough to count as a
        // trace.
        var shm = new List<string> { "/dev/shm/sem.other" };
        bool shmUnreadable = false;
        switch (machine)
        {
            case "PULSE_SERVER names a remote server": env["PULSE_SERVER"] = "tcp:speakers.local"; break;
            case "PIPEWIRE_REMOTE names a server": env["PIPEWIRE_REMOTE"] = "pipewire-1"; break;
            case "the user's PulseAudio socket": files.Add("/run/user/1000/pulse/native"); break;
            case "the user's PipeWire socket": files.Add("/run/user/1000/pipewire-0"); break;
            case "a system-wide PulseAudio": files.Add("/var/run/pulse/native"); break;
            case "a JACK server": shm.Add("/dev/shm/jack-1000-0"); break;
            case "an OSS device": files.Add("/dev/dsp"); break;
            case "the shared memory folder cannot be read": shmUnreadable = true; break;
            // XDG_RUNTIME_DIR points at user 1000, so a socket under 1001 must not count.
            case "a socket left in another user's folder only": files.Add("/run/user/1001/pulse/native"); break;
        }
        // Unset variables come back as null. A listing that throws must give true: not being able
        // to look does not rule a server out.
        Assert.Equal(expected, SoundServers.MayBeReachable(env.GetValueOrDefault, files.Contains,
            _ => shmUnreadable ? throw new UnauthorizedAccessException("no") : shm));
    }

    [Fact]
    public void A_servers_socket_on_disk_is_found()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, "pulse"));
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // Bind creates the socket file, so its folder has to exist first.
        socket.Bind(new UnixDomainSocketEndPoint(Path.Combine(dir.Path, "pulse", "native")));
        // Makes sure File.Exists reports a socket as a file, since the check below depends on it.
        Assert.True(File.Exists(Path.Combine(dir.Path, "pulse", "native")));
        Assert.True(SoundServers.MayBeReachable(name => name == "XDG_RUNTIME_DIR" ? dir.Path : null, File.Exists, _ => []));
    }
}
