namespace HoopSwing.Cloud;

/// <summary>Whether the cloud can be used on this machine, as the dependency check reports it.</summary>
public enum DependencyStatus
{
    Available,
    /// <summary>The cloud data file is corrupt or is not ours; it was left untouched.</summary>
    UnavailableDataCorrupt,
    /// <summary>The cloud data file is locked by another program.</summary>
    UnavailableDataLocked,
    /// <summary>The cloud settings are invalid.</summary>
    UnavailableMisconfigured,
    /// <summary>The data folders cannot be written, or the identity keys are unreadable.</summary>
    UnavailableOther,
}

/// <summary>How to build a <see cref="CloudClient"/>.</summary>
public sealed class CloudClientSettings
{
    /// <summary>The engine's main-thread context: every completion and listener callback is posted to it.</summary>
    public required SynchronizationContext MainThread { get; init; }

    /// <summary>This device profile's folder: the saved sign-in, the offline cache and the push token live here.</summary>
    public required string DeviceFolder { get; init; }

    /// <summary>How the client reaches its backend; the client disposes it with itself.</summary>
    public required ICloudTransport Transport { get; init; }

    public CloudOptions Options { get; init; } = new();

    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>
    /// Where the client's work off the main thread runs: the thread pool unless a host gives a queue of its own
    /// (the headless host runs it between frames, so every answer of a seeded run arrives at the same frame).
    /// </summary>
    public Action<Action>? Worker { get; init; }
}

/// <summary>
/// The game's cloud client: auth, documents, callable functions and messaging, over whichever transport it was given.
/// Every task it returns completes on the main thread, and every listener is called there.
/// </summary>
public sealed class CloudClient : IDisposable
{
    private readonly CloudClientSettings _settings;
    private readonly SemaphoreSlim _openLock = new(1, 1);
    // Cancelled when the client closes: every call still waiting on its transport stops waiting then.
    private readonly CancellationTokenSource _closing = new();
    private bool _open;
    private CloudStoreException? _backendFailure;
    private int _disposed;
    private readonly object _pendingLock = new();
    private int _pending;
    private TaskCompletionSource? _idle;

    public CloudAuth Auth { get; }
    public CloudFirestore Firestore { get; }
    public CloudFunctions Functions { get; }
    public CloudMessaging Messaging { get; }

    /// <summary>Listener errors of listeners registered without an error handler land here (on the main thread).</summary>
    public event Action<CloudException>? UnhandledListenerError;

    public CloudOptions Options => _settings.Options;
    internal SynchronizationContext MainThread => _settings.MainThread;
    internal CancellationToken Closing => _closing.Token;
    internal TimeProvider Time => _settings.Time;
    internal string DeviceFolder { get; }
    internal LocalCache Cache { get; }
    internal ListenerHub Listeners { get; }

    public CloudClient(CloudClientSettings settings)
    {
        _settings = settings;
        DeviceFolder = Path.GetFullPath(settings.DeviceFolder);
        Directory.CreateDirectory(DeviceFolder);
        Cache = new LocalCache(Path.Combine(DeviceFolder, "cloud-cache.db"));
        Auth = new CloudAuth(this, Path.Combine(DeviceFolder, "auth-session.json"));
        // The change stream renews the session by itself when its token runs out; the saved session must follow.
        if (settings.Transport is HttpTransport http) http.Renewed = Auth.Renewed;
        Firestore = new CloudFirestore(this);
        Functions = new CloudFunctions(this);
        Messaging = new CloudMessaging(this, Path.Combine(DeviceFolder, "push-token"));
        Listeners = new ListenerHub(this);
    }

    /// <summary>Opens the backend if needed and reports whether the cloud can be used.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Run(async () =>
    {
        try
        {
            _settings.Options.Validate();
        }
        catch (ArgumentException e)
        {
            _backendFailure = new CloudStoreException(CloudErrorCode.FailedPrecondition,
                $"The cloud settings are not valid ({e.Message}); correct the \"{CloudOptions.SectionName}\" settings and start again.", e);
            return DependencyStatus.UnavailableMisconfigured;
        }
        try
        {
            await TransportAsync();
            await Auth.SettleSavedSessionAsync();
            return DependencyStatus.Available;
        }
        catch (CloudStoreException e)
        {
            return e.Code switch
            {
                CloudErrorCode.DataLoss or CloudErrorCode.FailedPrecondition => DependencyStatus.UnavailableDataCorrupt,
                CloudErrorCode.Unavailable => DependencyStatus.UnavailableDataLocked,
                _ => DependencyStatus.UnavailableOther,
            };
        }
        catch (IOException)
        {
            return DependencyStatus.UnavailableOther;
        }
        catch (UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailableOther;
        }
    });

    /// <summary>
    /// Why the last dependency check failed, in one sentence that names the file concerned (full path) and the
    /// cause, for the log and the boot screen; null when the cloud is available.
    /// </summary>
    public string? DependencyFailure => _backendFailure?.Message;

    /// <summary>
    /// Signs an ID token of the local identity provider, the desktop's stand-in for the Google sign-in library's
    /// answer. The game turns it into a credential with <see cref="GoogleAuthProvider.GetCredential"/>.
    /// </summary>
    public Task<string> IssueLocalGoogleIdTokenAsync(IdentityAccount account) =>
        Run(async () => await (await TransportAsync()).IssueLocalGoogleIdTokenAsync(account, Closing));

    /// <summary>The transport without opening it, for what needs no backend (a push token is the push service's).</summary>
    internal ICloudTransport TransportForTokens => _settings.Transport;

    /// <summary>The transport, opened on first use; the change feed is followed from then on.</summary>
    internal ValueTask<ICloudTransport> TransportAsync()
    {
        var transport = _settings.Transport;
        return Volatile.Read(ref _open) ? ValueTask.FromResult(transport) : new ValueTask<ICloudTransport>(OpenTransportAsync());
    }

    private async Task<ICloudTransport> OpenTransportAsync()
    {
        var transport = _settings.Transport;
        await _openLock.WaitAsync(Closing);
        try
        {
            if (_open) return transport;
            try
            {
                await transport.OpenAsync(Closing);
                _backendFailure = null;
                await Listeners.AttachAsync(transport, Closing);
                Volatile.Write(ref _open, true);
                return transport;
            }
            catch (CloudStoreException e)
            {
                _backendFailure = e;
                throw;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Whatever stops the backend opening is said in the store's words, so the boot screen can show it.
                _backendFailure = new CloudStoreException(CloudErrorCode.PermissionDenied,
                    $"The cloud cannot be opened ({e.Message}).", e);
                throw _backendFailure;
            }
        }
        finally
        {
            _openLock.Release();
        }
    }

    // ---- answers on their way ----

    /// <summary>
    /// Calls and listener reads under way: counted from the moment the call is made until its answer has been
    /// posted to the main thread. Work started by other work (a listener read after a write) is counted before the
    /// work that started it ends, so the count never reads zero while an answer is still to come.
    /// </summary>
    public int PendingAnswers
    {
        get { lock (_pendingLock) return _pending; }
    }

    /// <summary>Completes once no answer is on its way (at once when none is); the answers are then posted.</summary>
    public Task WhenIdle()
    {
        lock (_pendingLock) return _pending == 0 ? Task.CompletedTask : _idle!.Task;
    }

    internal void BeginPending()
    {
        lock (_pendingLock)
        {
            if (_pending++ == 0) _idle = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
    }

    internal void EndPending()
    {
        TaskCompletionSource? idle = null;
        lock (_pendingLock)
        {
            if (--_pending == 0) idle = _idle;
        }
        idle?.TrySetResult();
    }

    /// <summary>
    /// Starts <paramref name="work"/> off the main thread, where the settings say. The embedded store answers
    /// synchronously underneath its asynchronous calls, so a call must not start on the main thread, where it would
    /// hold up the frame; what a call awaits then resumes wherever its awaits complete.
    /// </summary>
    internal void RunInBackground(Action work)
    {
        if (_settings.Worker is { } worker) worker(work);
        else ThreadPool.QueueUserWorkItem(static w => w(), work, preferLocal: false);
    }

    // ---- main-thread delivery ----

    internal void Post(Action action) => _settings.MainThread.Post(static s => ((Action)s!)(), action);

    /// <summary>
    /// Runs <paramref name="work"/> off the main thread and completes the returned task from inside a post to the
    /// main thread, so awaits and plain continuations of the game resume there.
    /// </summary>
    internal Task<T> Run<T>(Func<Task<T>> work)
    {
        // Continuations run inline inside the post, that is on the main thread.
        var tcs = new TaskCompletionSource<T>();
        BeginPending();
        async Task Answer()
        {
            try
            {
                var result = await work();
                Post(() => tcs.TrySetResult(result));
            }
            catch (Exception e)
            {
                var error = Wrap(e);
                Post(() => tcs.TrySetException(error));
            }
            finally
            {
                EndPending();
            }
        }
        // The call starts on the worker (the host's queue, or a pool thread) and runs on from wherever its awaits resume.
        RunInBackground(() => _ = Answer());
        return tcs.Task;
    }

    internal static CloudException Wrap(Exception e) => e switch
    {
        CloudException c => c,
        ArgumentException a => new CloudException(CloudErrorCode.InvalidArgument, a.Message, a),
        OperationCanceledException o => new CloudException(CloudErrorCode.Cancelled, o.Message, o),
        _ => new CloudException(CloudErrorCode.Internal, e.Message, e),
    };

    internal void RaiseUnhandledListenerError(CloudException e)
    {
        var handler = UnhandledListenerError;
        if (handler is not null) handler(e);
        else System.Diagnostics.Trace.TraceError("Cloud listener failed with no error handler: " + e);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _closing.Cancel();
        Messaging.Dispose();
        Listeners.Dispose();
        Cache.Dispose();
        _settings.Transport.Dispose();
    }
}

/// <summary>Helpers in the shape the game's continuation code uses.</summary>
public static class CloudTaskExtensions
{
    /// <summary>
    /// Runs <paramref name="continuation"/> on the main thread once the task has ended (succeeded, failed or
    /// cancelled). Call it on the main thread: the continuation is scheduled through that thread's context.
    /// </summary>
    public static Task ContinueWithOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation) =>
        task.ContinueWith(continuation, CancellationToken.None, TaskContinuationOptions.None, Scheduler());

    public static Task ContinueWithOnMainThread(this Task task, Action<Task> continuation) =>
        task.ContinueWith(continuation, CancellationToken.None, TaskContinuationOptions.None, Scheduler());

    private static TaskScheduler Scheduler() =>
        SynchronizationContext.Current is not null ? TaskScheduler.FromCurrentSynchronizationContext() : TaskScheduler.Default;
}
