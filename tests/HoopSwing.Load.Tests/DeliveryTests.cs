using HoopSwing.Cloud;
using HoopSwing.Load;

namespace HoopSwing.Load.Tests;

public class DeliveryTests
{
    private static (Player Player, RunContext Run) NewPlayer(StressLoop loop = StressLoop.Answer)
    {
        var options = new LoadOptions { DeliveryTimeout = TimeSpan.FromMilliseconds(300), Loop = loop };
        var run = new RunContext(options, new Operator("k"), new RunCounters());
        var p = new Player(0, "t", "http://127.0.0.1:1", "http://127.0.0.1:2", run);
        p.Follow("u1");
        return (p, run);
    }

    private static DocumentChange Row(long seq, string path) => new(seq, path, path[..path.LastIndexOf('/')]);

    [Fact]
    public async Task Each_write_waits_for_its_own_row_of_the_profile_even_with_the_next_one_under_way()
    {
        var (p, run) = NewPlayer();
        var first = p.MarkWrite();
        var second = p.MarkWrite(); // sent as soon as the first was answered, before its change came
        var one = p.AwaitDeliveryAsync("first", first);
        var two = p.AwaitDeliveryAsync("second", second);

        // Another player's change, and one of this player's offers alone: no write of the profile has arrived.
        p.OnChanges([Row(1, "users/u2"), Row(2, "users/u1/offers/o1")]);
        Assert.False(first.Arrived.Task.IsCompleted);

        // The first write's rows (the offer and the profile): the first is delivered, the second still waits.
        p.OnChanges([Row(3, "users/u1/offers/o1"), Row(4, "users/u1")]);
        await one;
        Assert.False(second.Arrived.Task.IsCompleted);

        p.OnChanges([Row(5, "users/u1")]);
        await two;
        Assert.Equal((2, 0, 0), (run.Counters.Delivered, run.Counters.Lost, run.Counters.OutOfOrder));
    }

    [Fact]
    public async Task Rows_of_two_commits_in_one_batch_deliver_both_and_a_write_whose_row_never_comes_is_lost()
    {
        var (p, run) = NewPlayer();
        var a = p.MarkWrite();
        var b = p.MarkWrite();
        p.OnChanges([Row(10, "users/u1"), Row(11, "users/u1/offers/o2"), Row(12, "users/u1")]);
        await Task.WhenAll(p.AwaitDeliveryAsync("a", a), p.AwaitDeliveryAsync("b", b));

        var lost = p.MarkWrite();
        await p.AwaitDeliveryAsync("lost", lost);
        Assert.Equal((2, 1), (run.Counters.Delivered, run.Counters.Lost));

        // Given up on, it no longer stands in line: the next row is the next write's.
        var next = p.MarkWrite();
        p.OnChanges([Row(13, "users/u1")]);
        await p.AwaitDeliveryAsync("next", next);
        Assert.Equal((3, 1), (run.Counters.Delivered, run.Counters.Lost));

        // A row seen again is the feed's fault, whatever it is for.
        p.OnChanges([Row(13, "users/u1")]);
        Assert.Equal(1, run.Counters.OutOfOrder);
    }
}
