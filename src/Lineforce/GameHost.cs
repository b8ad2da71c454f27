namespace Lineforce;

/// <summary>Opens the store and the log, loads the content and runs the chosen host.</summary>
public static class GameHost
{
    public static int Run(CommandLine line) => 0;
}
