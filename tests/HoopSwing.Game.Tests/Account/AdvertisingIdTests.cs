/*
 * Checks the desktop implementation of IAdvertisingId through the interface, with an ordinary
 * method as the receiver. Ask builds a new service over the test's own temporary folder, waits for
 * the answer and returns the id. Because the service is rebuilt each time, an id that stays the
 * same across calls shows that it outlives the service object that made it.
 */
using System.Diagnostics.CodeAnalysis;
using HoopSwing.Desktop.Platform;
using HoopSwing.Engine;
using HoopSwing.Game.Platform;

namespace HoopSwing.Game.Tests.Account;

/// <summary>The desktop's advertising id, asked through the game's interface as the game asks it.</summary>
public sealed class AdvertisingIdTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hs-gaid-").FullName;

    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
    }

    private sealed class Answers
    {
        public readonly List<(string? Id, int Thread)> Received = new();
        public readonly ManualResetEventSlim Arrived = new();

        [SuppressMessage("Style", "IDE1006", Justification = "The name the game's design uses")]
        public void onAdIdReceived(string? adId)
        {
            // The list is filled before Arrived is set, so whoever waits on the event can read the
            // answer straight away.
            lock (Received) Received.Add((adId, Environment.CurrentManagedThreadId));
            Arrived.Set();
        }
    }

    private string Ask(DesktopPlatformSettings settings, out Answers answers)
    {
        IAdvertisingId service = new DesktopAdvertisingId(_folder, settings);
        answers = new Answers();
        service.RequestAdvertisingId(answers.onAdIdReceived);
        Assert.True(answers.Arrived.Wait(5000));
        // Waiting a little past the first answer lets a duplicate turn up, which makes
        // Assert.Single a check for exactly one answer.
        Thread.Sleep(100);
        var (id, thread) = Assert.Single(answers.Received);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        return id!;
    }

    [Fact]
    public void Each_call_is_answered_once_on_a_worker_with_the_profiles_lasting_id_or_nothing_without_tracking()
    {
        var settings = new DesktopPlatformSettings();
        var first = Ask(settings, out _);
        Assert.True(Guid.TryParse(first, out _));
        Assert.Equal(first, Ask(settings, out _));
        // The file holds the bare id and nothing else, since its whole text must equal the answer.
        Assert.Equal(first, File.ReadAllText(Path.Combine(_folder, DesktopAdvertisingId.FileName)));

        settings.AdTrackingEnabled = false;
        // Without tracking the answer is an empty string, not null, and the request is still
        // answered.
        Assert.Equal("", Ask(settings, out _));
        settings.AdTrackingEnabled = true;
        Assert.Equal(first, Ask(settings, out _));
    }

    [Fact]
    public void A_damaged_id_file_is_kept_aside_and_a_new_id_made()
    {
        File.WriteAllText(Path.Combine(_folder, DesktopAdvertisingId.FileName), "garbage");
        var id = Ask(new DesktopPlatformSettings(), out _);
        Assert.True(Guid.TryParse(id, out _));
        // The wildcard covers a suffix the test does not predict; exactly one such file may exist,
        // still holding the damaged text.
        var aside = Assert.Single(Directory.GetFiles(_folder, DesktopAdvertisingId.FileName + ".unreadable-*"));
        Assert.Equal("garbage", File.ReadAllText(aside));
    }

    [Fact]
    public void A_request_without_a_receiver_fails_at_once()
    {
        IAdvertisingId service = new DesktopAdvertisingId(_folder, new DesktopPlatformSettings());
        // The check for a receiver must happen inside the call, before any work moves to another
        // thread, or the caller would never see the exception.
        Assert.Throws<ArgumentNullException>(() => service.RequestAdvertisingId(null!));
    }
}
