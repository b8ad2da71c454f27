/*
 * Maps one command line to an exit code: 2 for a refused line or clock setting, 1 for broken
 * content, otherwise the result of the path taken.
 */
using Lineforce.Platform.Content;
using Lineforce.Platform.Store;

namespace Lineforce;

public static class Program
{
    public static int Main(string[] args)
    {
        var line = CommandLine.Parse(args);
        if (line.Error != null)
        {
            Console.Error.WriteLine($"lineforce: {line.Error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        foreach (var warning in line.Warnings) Console.Error.WriteLine($"lineforce: warning: {warning}");
        // Help and version answer before the clock, log or store is touched, and help wins if both
        // are given.
        if (line.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
        if (line.Version) { Console.WriteLine($"Lineforce {typeof(Program).Assembly.GetName().Version?.ToString(3)}"); return 0; }
        if (line.StoreWriterPath != null) return StoreWriterProbe.Run(line.StoreWriterPath);
        // A returned text is the reason for refusal; null means carry on.
        if (Platform.Device.DeviceClock.ApplyEnvironment() is { } badClock)
        {
            Console.Error.WriteLine($"lineforce: {badClock}");
            return 2;
        }
        try
        {
            return GameHost.Run(line);
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"lineforce: {e.Message}");
            return 1;
        }
    }
}
