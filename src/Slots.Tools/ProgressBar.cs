using Spectre.Console;

namespace Slots.Tools;

/// <summary>
/// A progress bar on stderr for a run that takes more than a second, drawn only when stderr
/// is a terminal: a log or a pipe gets the results and nothing else.
/// </summary>
public static class ProgressBar
{
    private static readonly TimeSpan Delay = TimeSpan.FromSeconds(1);

    /// <summary>The share done so far, as the workers last reported it.</summary>
    private sealed class Latest : IProgress<double>
    {
        private double _value;
        public double Value => Volatile.Read(ref _value);
        public void Report(double value) => Volatile.Write(ref _value, Math.Clamp(value, 0, 1));
    }

    public static T Run<T>(TextWriter stderr, bool showBar, Func<IProgress<double>, T> work)
    {
        var progress = new Latest();
        if (!showBar || !IsTerminal(stderr)) return work(progress);
        var task = Task.Factory.StartNew(() => work(progress), TaskCreationOptions.LongRunning);
        // Waiting on the handle, not the task, so that a failed run throws its own error, unwrapped, below.
        var finished = ((IAsyncResult)task).AsyncWaitHandle;
        if (!finished.WaitOne(Delay))
        {
            var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) });
            console.Progress().AutoClear(true).Start(ctx =>
            {
                var bar = ctx.AddTask("working", maxValue: 1);
                while (!finished.WaitOne(100)) bar.Value = progress.Value;
                bar.Value = 1;
            });
        }
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Only the process's own stderr, and only when it is not redirected to a file or pipe.</summary>
    public static bool IsTerminal(TextWriter stderr) => ReferenceEquals(stderr, Console.Error) && !Console.IsErrorRedirected;
}
