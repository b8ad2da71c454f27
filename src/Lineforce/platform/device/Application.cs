using Lineforce.Platform.Scene;

namespace Lineforce.Platform.Device;

/// <summary>Asking the host to end the run. The request belongs to the engine running on this thread,
/// so one run quitting never stops another (parallel tests each run hosts of their own).</summary>
public static class Application
{
    sealed class State
    {
        public bool QuitRequested;
        public int ExitCode;
    }

    static State Mine => Engine.HasCurrent ? Engine.Current.Local<State>() : new State();

    public static bool QuitRequested => Mine.QuitRequested;
    public static int ExitCode => Mine.ExitCode;

    public static void Quit(int exitCode = 0)
    {
        var s = Mine;
        s.QuitRequested = true;
        s.ExitCode = exitCode;
    }

    /// <summary>For a host that starts again on the same engine.</summary>
    public static void ResetQuit()
    {
        var s = Mine;
        s.QuitRequested = false;
        s.ExitCode = 0;
    }
}
