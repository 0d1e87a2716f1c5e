using HoopSwing.Engine;

namespace HoopSwing.Engine.Tests.Core;

public class FailureLogTests
{
    private sealed class FailingCheck : Behaviour
    {
        public string Message = "Could not find a part of the path '/sys/class/net'.";

        protected internal override void Start() => InvokeRepeating(nameof(Check), 0f, 3f);

        // Thrown from a nested call, as a real check does, so the full form carries a trace.
        private void Check() => Probe();

        private void Probe() => throw new DirectoryNotFoundException(Message);
    }

    [Fact]
    public void A_failure_that_repeats_every_few_seconds_is_logged_in_full_once_and_then_counted()
    {
        using var host = Hosts.Empty();
        var sink = new MemoryLogSink();
        using var _ = Log.CaptureOnThisThread(sink);
        int raised = 0;
        host.Runtime.UnhandledException += _ => raised++;
        var check = new GameObject("VPNMonitor").AddComponent<FailingCheck>();
        new GameObject("other").AddComponent<FailingCheck>();

        host.RunSeconds(300f);

        var errors = sink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        Assert.InRange(raised, 200, 202); // every occurrence still reaches the host
        // Each component's failure in full once (with its trace), then a "repeats" note and a count a minute.
        var full = errors.Where(e => e.Contains("   at ")).ToList();
        Assert.Equal(2, full.Count);
        Assert.Contains(full, e => e.Contains("on 'VPNMonitor'"));
        Assert.Contains(full, e => e.Contains("on 'other'"));
        Assert.InRange(errors.Count, 2 * 5, 2 * 8);
        var last = errors.Last(e => e.Contains("on 'VPNMonitor'"));
        Assert.Matches(@"repeated \d+ times in the last \d+ s \(\d+ in all\): System\.IO\.DirectoryNotFoundException", last);

        // Another message is another failure: told in full again.
        check.Message = "Access to the path is denied.";
        host.RunSeconds(3f);
        Assert.Contains(sink.Messages, m => m.Contains("Access to the path is denied.") && m.Contains("   at "));
    }
}
