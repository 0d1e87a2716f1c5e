using System.Collections.Concurrent;
using HoopSwing.Cloud;

namespace HoopSwing.Cloud.Tests;

/// <summary>
/// A host that runs the client's work itself (the headless run) must be able to tell when every answer is in: the
/// count of answers on their way, and the moment it falls to zero, are what it waits by.
/// </summary>
public sealed class PendingAnswerTests : IAsyncLifetime
{
    private readonly CloudFixture _f = new();
    private readonly ConcurrentQueue<Action> _work = new();

    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    private void RunOne()
    {
        Assert.True(_work.TryDequeue(out var work));
        work();
    }

    private void RunAll()
    {
        while (_work.TryDequeue(out var work)) work();
    }

    /// <summary>
    /// Runs the client's work until <paramref name="idle"/> completes: a call's work may finish on the backend's own
    /// threads after its queued part has run, later on a loaded machine than on a quiet one.
    /// </summary>
    private void RunUntil(Task idle)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!idle.IsCompleted)
        {
            Assert.True(DateTime.UtcNow < deadline, "the client never became idle");
            RunAll();
            if (!idle.IsCompleted) Thread.Sleep(1);
        }
    }

    [Fact]
    public async Task An_answer_is_pending_until_posted_and_a_write_stays_pending_until_the_listener_that_hears_it_has_posted_too()
    {
        var client = _f.Client(worker: _work.Enqueue);
        Assert.Equal(0, client.PendingAnswers);
        Assert.True(client.WhenIdle().IsCompleted);

        var token = await _f.Backend.IssueGoogleIdTokenAsync(new IdentityAccount("pia@example.com", "Pia", ""));
        var signIn = client.Auth.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(token));
        var idle = client.WhenIdle();
        Assert.Equal(1, client.PendingAnswers);
        Assert.False(idle.IsCompleted);
        RunUntil(idle);
        // Answered and posted: the host may run the next frame, which hears it.
        Assert.False(signIn.IsCompleted);
        var user = _f.Main.Await(signIn);

        var doc = client.Firestore.Collection("users").Document(user.UserId);
        var heard = new List<bool>();
        var order = new List<string>();
        using var _ = new ListenerStopper(doc.Listen(s =>
        {
            heard.Add(s.Exists);
            order.Add("listener");
        }));
        RunUntil(client.WhenIdle());
        _f.Main.Pump();
        Assert.Equal([false], heard);

        var write = doc.SetAsync(CloudFixture.NewProfile(user, "dev-1")).ContinueWith(_ => order.Add("write"),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        Assert.Equal(1, client.PendingAnswers);
        RunOne();
        // The write is answered, but the listener's read its commit started is still to come. The answer may be
        // posted from the backend's threads a moment after the queued part ran, so the test waits for both.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (_work.IsEmpty || client.PendingAnswers != 1)
        {
            Assert.True(DateTime.UtcNow < deadline, $"pending {client.PendingAnswers}, queued work {!_work.IsEmpty}");
            Assert.False(client.WhenIdle().IsCompleted);
            Thread.Sleep(1);
        }
        Assert.False(client.WhenIdle().IsCompleted);
        RunUntil(client.WhenIdle());
        Assert.Equal(0, client.PendingAnswers);
        _f.Main.Pump();
        Assert.True(write.IsCompletedSuccessfully);
        Assert.Equal([false, true], heard);
        // Run in the order they were queued, the answers are posted in that order too.
        Assert.Equal(["listener", "write", "listener"], order);
    }

    private sealed class ListenerStopper(ListenerRegistration registration) : IDisposable
    {
        public void Dispose() => registration.Stop();
    }
}
