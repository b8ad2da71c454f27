using System.Text;

namespace Lineforce.Platform;

/// <summary>
/// One log for the whole process: a file in the data folder, and standard error when verbose.
/// Game code calls <see cref="Debug"/> for its own debug lines; they go to the same place.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? file;

    public static bool Verbose { get; set; }

    /// <summary>Lines written since start; tests read it to check what was logged.</summary>
    public static event Action<string>? Written;

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            file?.Dispose();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                Console.Error.WriteLine($"lineforce: cannot write the log at {path}: {e.Message}");
            }
        }
    }

    public static void Close()
    {
        lock (Gate) { file?.Dispose(); file = null; }
    }

    public static void Debug(string message) => Write("debug", message);
    public static void Info(string message) => Write("info", message);
    public static void Warn(string message) => Write("warn", message);
    public static void Error(string message) => Write("error", message);

    static void Write(string level, string message)
    {
        string line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level} {message}";
        lock (Gate)
        {
            file?.WriteLine(line);
            if (Verbose || level == "error") Console.Error.WriteLine(line);
        }
        Written?.Invoke(line);
    }
}
