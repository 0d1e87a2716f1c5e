/*
 * Checks that the VPN question is answered from a kept sample, which a timer renews, and not by
 * reading the folder at each call. One test goes through DesktopDevice.Install and VPNHelper, the
 * other drives VpnSampler directly with a reader that counts its runs. Both use ManualClock, so
 * time passes only when a test calls Tick and nothing waits for real seconds.
 */
using HoopSwing.Desktop.Platform;
using HoopSwing.Engine;
using HoopSwing.Game.Platform;
using HoopSwing.Game.Services;
using HoopSwing.Game.Tests.Devices;

namespace HoopSwing.Desktop.Tests.Platform;

public class VpnSamplerTests
{
    /// <summary>A clock whose timers fire only when the test says so.</summary>
    private sealed class ManualClock : TimeProvider
    {
        /// <summary>
        /// Entries stay here even after their timer is disposed, because NoTimer does nothing, so
        /// the count shows how many timers were ever created.
        /// </summary>
        public List<(TimerCallback Callback, object? State, TimeSpan Period)> Timers { get; } = [];

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            Timers.Add((callback, state, period));
            return new NoTimer();
        }

        public void Tick()
        {
            // Callbacks run on the calling thread, so the work they do directly is finished when
            // Tick returns. A callback that created another timer would change the list during
            // this loop and make it throw.
            foreach (var (callback, state, _) in Timers) callback(state);
        }

        private sealed class NoTimer : ITimer
        {
            public bool Change(TimeSpan dueTime, TimeSpan period) => true;
            public void Dispose() { }
            public ValueTask DisposeAsync() => ValueTask.CompletedTask;
        }
    }

    [Fact]
    public void The_call_answers_from_the_latest_sample_and_the_folder_is_read_again_only_on_the_timer()
    {
        using var net = new NetworkFixture().Ordinary();
        var settings = new DesktopPlatformSettings { NetworkInterfacesRoot = net.Root };
        var clock = new ManualClock();
        using var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        DesktopDevice.Install(host.Runtime, new GameSettings(), settings,
            new DesktopDeviceOptions { VpnSampleInterval = TimeSpan.FromSeconds(1), VpnSampleClock = clock });

        Assert.Empty(clock.Timers); // started on first use, not before
        Assert.False(VPNHelper.IsVPNActive()); // the first call reads at once
        Assert.Equal(TimeSpan.FromSeconds(1), Assert.Single(clock.Timers).Period);

        net.Add("tun0", 65534, up: true, tunDriver: true);
        Assert.False(VPNHelper.IsVPNActive());
        clock.Tick();
        Assert.True(VPNHelper.IsVPNActive());

        // Between samples the folder is not looked at: one that vanished still answers the last sample.
        var moved = net.Root + "-moved";
        Directory.Move(net.Root, moved);
        try
        {
            Assert.True(VPNHelper.IsVPNActive());
            // The failed read must not escape from the timer callback; it takes the place of the
            // last sample and is thrown at the next question.
            clock.Tick();
            Assert.Throws<DirectoryNotFoundException>(() => VPNHelper.IsVPNActive());
        }
        finally
        {
            // Moving the folder back even after a failed assertion leaves the fixture its own
            // folder to clean up, and lets the next tick show recovery.
            Directory.Move(moved, net.Root);
        }
        clock.Tick();
        Assert.True(VPNHelper.IsVPNActive());
        Assert.Single(clock.Timers);
    }

    [Fact]
    public void A_folder_set_by_hand_is_read_at_the_first_call_and_a_missing_one_fails_it()
    {
        using var net = new NetworkFixture().Ordinary().Add("wg0", 65534, up: true, devType: "wireguard");
        int reads = 0;
        // The clock is never ticked in this test, so each counted read was caused by a call to
        // IsActive.
        var sampler = new VpnSampler(root =>
        {
            reads++;
            return TunnelInterfaces.ActiveTunnels(root).Count > 0;
        }, TimeSpan.FromSeconds(1), new ManualClock());
        using (sampler)
        {
            var missing = Path.Combine(net.Root, "gone");
            var failure = Assert.Throws<DirectoryNotFoundException>(() => sampler.IsActive(missing));
            Assert.Contains("gone", failure.Message);
            Assert.Throws<DirectoryNotFoundException>(() => sampler.IsActive(missing)); // the kept failure, not a new read
            Assert.Equal(1, reads);

            Assert.True(sampler.IsActive(net.Root)); // another folder: read at once
            for (int i = 0; i < 1000; i++) Assert.True(sampler.IsActive(net.Root));
            // One read was the failed one of the missing folder and one was the first for
            // net.Root; the thousand repeats added none.
            Assert.Equal(2, reads);
        }
    }
}
