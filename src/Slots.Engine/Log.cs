namespace Slots.Engine;

/// <summary>
/// The engine's log: plain lines and error lines, nothing more. Hosts and tests
/// replace the sink to capture or redirect output.
/// </summary>
public static class Log
{
    public static Action<string> InfoSink { get; set; } = line => Console.Out.WriteLine(line);
    public static Action<string> ErrorSink { get; set; } = line => Console.Error.WriteLine(line);

    public static void Info(string line) => InfoSink(line);
    public static void Error(string line) => ErrorSink(line);

    internal static void ResetSinks()
    {
        InfoSink = line => Console.Out.WriteLine(line);
        ErrorSink = line => Console.Error.WriteLine(line);
    }
}
