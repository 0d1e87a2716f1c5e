using System.Collections.Concurrent;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace HoopSwing.Desktop.Tests;

/// <summary>A test that needs an OpenGL device; skipped where no display can give one (a plain CI run).</summary>
public sealed class GpuFactAttribute : FactAttribute
{
    public GpuFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                                      && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "Needs a display for an OpenGL device: run the tests under xvfb-run to include it.";
    }
}

/// <summary>
/// One thread that owns a hidden game window and its OpenGL device for the whole test run: a GL context belongs to
/// the thread that made it, and MonoGame hands GPU calls from other threads to a game loop these tests do not run.
/// </summary>
internal static class GpuThread
{
    private static readonly Lazy<Worker> Shared = new(() => new Worker());

    public static T Run<T>(Func<GraphicsDevice, T> work) => Shared.Value.Run(work);

    public static void Run(Action<GraphicsDevice> work) => Run(d =>
    {
        work(d);
        return 0;
    });

    private sealed class Worker
    {
        private readonly BlockingCollection<Action> _queue = new();
        private GraphicsDevice? _device;
        private Exception? _failure;

        public Worker()
        {
            var ready = new ManualResetEventSlim();
            var thread = new Thread(() =>
            {
                try
                {
                    var game = new Microsoft.Xna.Framework.Game();
                    var graphics = new GraphicsDeviceManager(game) { PreferredBackBufferWidth = 64, PreferredBackBufferHeight = 64 };
                    ((IGraphicsDeviceManager)graphics).CreateDevice();
                    _device = graphics.GraphicsDevice;
                }
                catch (Exception ex) { _failure = ex; }
                ready.Set();
                foreach (var work in _queue.GetConsumingEnumerable()) work();
            }) { IsBackground = true, Name = "GPU tests" };
            thread.Start();
            ready.Wait();
        }

        public T Run<T>(Func<GraphicsDevice, T> work)
        {
            if (_device is null) throw new InvalidOperationException("No OpenGL device could be made for the test.", _failure);
            var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            _queue.Add(() =>
            {
                try { done.SetResult(work(_device)); }
                catch (Exception ex) { done.SetException(ex); }
            });
            return done.Task.GetAwaiter().GetResult();
        }
    }
}
