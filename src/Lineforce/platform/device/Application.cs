namespace Lineforce.Platform.Device;

/// <summary>Asking the host to end the run.</summary>
public static class Application
{
    public static bool QuitRequested { get; private set; }
    public static int ExitCode { get; private set; }

    public static void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>For tests and for a host that starts again in the same process.</summary>
    public static void ResetQuit()
    {
        QuitRequested = false;
        ExitCode = 0;
    }
}
