using System.Text;

namespace Lineforce.Platform;

/// <summary>
/// One log for the whole process: a file in the data folder, and standard error when verbose.
/// Game code calls <see cref="Debug"/> for its own debug lines; they go to the same place.
/// </summary>
/// <remarks>
/// Logging never fails its caller: a file that can no longer be written (a full disk, a removed folder) is let go
/// with one line on standard error, and opened again at most every <see cref="ReopenEvery"/> in case space came back.
/// A message said again and again in a row is written once, then counted; one too long for a line is cut.
/// </remarks>
public static class Log
{
    /// <summary>Longest message written whole; a longer one (a stored text gone wild) keeps its start.</summary>
    public const int MaxMessage = 4000;
    /// <summary>Longest outside value (a stored text, a downloaded answer) quoted in a message, see <see cref="Clip"/>.</summary>
    public const int MaxValue = 300;
    public static readonly TimeSpan ReopenEvery = TimeSpan.FromSeconds(10);

    static readonly object Gate = new();
    static StreamWriter? file;
    static string? filePath;
    static long failedAt; // Environment.TickCount64 of the last failure; 0 while the file works
    static string? lastMessage;
    static int repeats;

    public static bool Verbose { get; set; }

    /// <summary>Lines written since start; tests read it to check what was logged.</summary>
    public static event Action<string>? Written;

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFile();
            filePath = path;
            failedAt = 0;
            TryOpen(reportFailure: true);
        }
    }

    public static void Close()
    {
        lock (Gate)
        {
            FlushRepeats();
            CloseFile();
            filePath = null;
        }
    }

    public static void Debug(string message) => Write("debug", message);
    public static void Info(string message) => Write("info", message);
    public static void Warn(string message) => Write("warn", message);
    public static void Error(string message) => Write("error", message);

    /// <summary>An outside value to quote in a message: whole when short, else its start and its length.</summary>
    public static string Clip(string? value) =>
        value == null ? "" : value.Length <= MaxValue ? value : $"{value[..MaxValue]}... ({value.Length} characters)";

    static void Write(string level, string message)
    {
        if (message.Length > MaxMessage) message = $"{message[..MaxMessage]}... (cut, {message.Length} characters)";
        string line = Line(level, message);
        lock (Gate)
        {
            string said = level + " " + message;
            if (said == lastMessage)
            {
                repeats++;
                // Counted as it goes, so a flood shows in the log without filling it.
                if ((repeats & (repeats - 1)) == 0) Emit("info", $"(the last message came {repeats} more times)", level == "error");
            }
            else
            {
                FlushRepeats();
                lastMessage = said;
                Emit(line, Verbose || level == "error");
            }
        }
        Written?.Invoke(line);
    }

    static string Line(string level, string message) => $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level} {message}";

    // The count of repeats not yet told, when the run of them ends.
    static void FlushRepeats()
    {
        int untold = repeats - (repeats == 0 ? 0 : HighestPowerOfTwo(repeats));
        if (untold > 0) Emit("info", $"(the last message came {repeats} more times in all)", false);
        repeats = 0;
        lastMessage = null;
    }

    static int HighestPowerOfTwo(int n) => 1 << (31 - System.Numerics.BitOperations.LeadingZeroCount((uint)n));

    static void Emit(string level, string message, bool toStderr) => Emit(Line(level, message), toStderr || Verbose);

    static void Emit(string line, bool toStderr)
    {
        if (file == null && filePath != null && failedAt != 0 && Environment.TickCount64 - failedAt >= ReopenEvery.TotalMilliseconds)
            TryOpen(reportFailure: false);
        if (file != null)
        {
            try { file.WriteLine(line); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Fail($"cannot write the log at {filePath} any more: {e.Message}; errors go to standard error until it can");
                toStderr = true;
            }
        }
        if (toStderr) Stderr(line);
    }

    static void TryOpen(bool reportFailure)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            file = new StreamWriter(new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            if (failedAt != 0) file.WriteLine(Line("info", "the log can be written again"));
            failedAt = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloseFile();
            failedAt = Math.Max(1, Environment.TickCount64);
            if (reportFailure) Stderr($"lineforce: cannot write the log at {filePath}: {e.Message}");
        }
    }

    static void Fail(string why)
    {
        CloseFile();
        failedAt = Math.Max(1, Environment.TickCount64);
        Stderr($"lineforce: {why}");
    }

    // A writer whose last flush failed keeps the unwritten bytes and fails again on closing; it is dropped all the same.
    static void CloseFile()
    {
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        file = null;
    }

    static void Stderr(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (IOException) { } // a closed or full standard error is no reason to stop
    }
}
