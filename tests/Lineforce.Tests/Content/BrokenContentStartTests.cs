/*
 * Runs the game as a separate process on a damaged copy of the content and judges it by exit code
 * and standard error. A test first calls CopyContent, then damages the copy through Break or by
 * replacing a file, and then launches the game through Start or GameProcess.Run. The copy reaches
 * the game through the LINEFORCE_CONTENT variable, and its data folder is placed beside the copy.
 * The expected outcome is exit code 1 and a message with the file's path as seen from the content
 * folder.
 */
using System.Diagnostics;

namespace Lineforce.Tests.Content;

/// <summary>The real game started on a copy of its content with one thing broken: it must stop at once, say where, and fail.</summary>
public class BrokenContentStartTests
{
    /// <summary>
    /// A new Guid per call gives each test its own folder, so tests cannot disturb one another or
    /// the content they copy from.
    /// </summary>
    static string CopyContent()
    {
        string source = Path.Combine(AppContext.BaseDirectory, "content");
        string target = Path.Combine(Path.GetTempPath(), "lineforce-tests", Guid.NewGuid().ToString("N"), "content");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(target, Path.GetRelativePath(source, file));
            // File.Copy does not create folders, so the target's folder must exist first; creating
            // one that is already there does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return target;
    }

    /// <summary>
    /// Each find text must match the shipped file to the letter, spaces included. Reformatting or
    /// retuning that file therefore fails in Break, before the game is started.
    /// </summary>
    [Theory]
    [InlineData("catalogue/outfits.json", "\"id\": 2,", "\"id\": 7,", "content/catalogue/outfits.json", "[2].id")]
    [InlineData("arenas/flat-stage.json", "[0.05, 6.0], ", "", "content/arenas/flat-stage.json", "spawns")]
    [InlineData("weapons/weapons.json", "\"id\": 3,", "\"id\": 30,", "content/weapons/weapons.json", "[3].id")]
    [InlineData("stickman/tuning.json", "\"balance\": {", "\"balance\": {{", "content/stickman/tuning.json", "not valid JSON")]
    [InlineData("scenes/splash.json", "0.35", "\"soon\"", "content/scenes/splash.json", "TimeToLoadNext")]
    [InlineData("ads.json", "\"fillRate\": 0.8", "\"fillRate\": 1.8", "content/ads.json", "first.fillRate")]
    [InlineData("ads.json", "\"storeAddress\": \"https://", "\"storeAddress\": \"javascript://", "content/ads.json", "storeAddress")]
    [InlineData("scenes/splash.json", "\"NextSceneName\": \"\"", "\"NextSceneName\": \"Mian\"", "content/scenes/splash.json", "NextSceneName")]
    [InlineData("stickman/tuning.json", "\"gravityForceMultiplayer\": 60.0", "\"gravityForceMultiplayer\": -60.0", "content/stickman/tuning.json", "standing.gravityForceMultiplayer")]
    [InlineData("weapons/weapons.json", "\"size\": [0.6, 0.3]", "\"size\": [1e30, 0.3]", "content/weapons/weapons.json", "[0].size[0]")]
    [InlineData("ads.json", "\"fillRate\": 0.8", "\"fillRate\": 0.8, \"fillRate\": 0.2", "content/ads.json", "'fillRate' is given twice")]
    public void The_game_stops_at_start_naming_the_file_and_the_field(string file, string find, string replace, string shownFile, string shownField)
    {
        string content = CopyContent();
        Break(content, file, find, replace);
        var (exit, err) = Start(content);
        Assert.Equal(1, exit);
        Assert.Contains(shownFile, err);
        Assert.Contains(shownField, err);
    }

    [Fact]
    public void With_two_broken_files_the_game_names_the_same_one_every_time()
    {
        // The files are read side by side; the report must not depend on which one a thread finished first.
        string content = CopyContent();
        // Either change alone stops the game, as the cases above show, so both files are real
        // candidates for the report.
        Break(content, "weapons/weapons.json", "\"id\": 3,", "\"id\": 30,");
        Break(content, "ads.json", "\"fillRate\": 0.8", "\"fillRate\": 1.8");
        // The second run uses the same folder unchanged, so a different report could only come
        // from the order in which the files were read.
        for (int run = 0; run < 2; run++)
        {
            var (exit, err) = Start(content);
            Assert.Equal(1, exit);
            Assert.Contains("content/weapons/weapons.json", err);
            Assert.DoesNotContain("content/ads.json", err);
        }
    }

    [Theory]
    [InlineData("ads.json", "fifo", "a FIFO")]
    [InlineData("texts/strings.json", "endless", "a character device")]
    [InlineData("texts/strings.json", "huge", "more than the")]
    [InlineData("fonts/DejaVuSans-Bold.ttf", "endless", "a character device")]
    public void A_content_file_that_is_no_regular_file_or_too_big_stops_the_game_naming_it(string file, string kind, string shown)
    {
        // Other systems return here, and the case counts as passed without checking anything.
        if (!OperatingSystem.IsLinux()) return; // FIFOs and /dev/zero
        string content = CopyContent();
        string path = Path.Combine(content, file);
        // The old file must go first: neither mkfifo nor a symbolic link can be made where a file
        // already exists.
        File.Delete(path);
        switch (kind)
        {
            // Opening a FIFO to read waits for a writer, and none comes here, so the game has to
            // look at the kind of file before opening it.
            case "fifo": Assert.True(Lineforce.Tests.Boot.GameProcess.Tool("mkfifo", path), "mkfifo failed"); break;
            // This device never reaches an end, so reading the whole file would not finish.
            case "endless": File.CreateSymbolicLink(path, "/dev/zero"); break;
            default:
                using (var f = File.Create(path)) f.SetLength(64L * 1024 * 1024); // sparse: takes no room
                break;
        }
        var (exit, _, err) = Lineforce.Tests.Boot.GameProcess.Run(["--headless", "--frames", "5", "--data-dir", Path.Combine(content, "..", "data")],
            new Dictionary<string, string> { ["LINEFORCE_CONTENT"] = content }, TimeSpan.FromSeconds(60));
        // Passes the error text as the message, so a failed run shows what the game said.
        Assert.True(exit == 1, err);
        Assert.Contains("content/" + file, err);
        Assert.Contains(shown, err);
    }

    /// <summary>
    /// Changes only the first place where the text occurs, leaving later matches as they were.
    /// </summary>
    static void Break(string content, string file, string find, string replace)
    {
        string path = Path.Combine(content, file);
        string text = File.ReadAllText(path);
        // Without this check a missing text would surface as an index error in ReplaceFirst
        // instead of showing what was not found.
        Assert.Contains(find, text);
        File.WriteAllText(path, ReplaceFirst(text, find, replace));
    }

    /// <summary>
    /// Each kind of damage gets past a different stage of reading, so each has its own message:
    /// half a font still starts like one, but its contents run past the end.
    /// </summary>
    [Theory]
    [InlineData("missing", "cannot be read")]
    [InlineData("empty", "too short")]
    [InlineData("cut in half", "runs past the end")]
    [InlineData("not a font", "does not start like one")]
    public void A_missing_or_broken_font_stops_the_game_naming_the_file(string damage, string shown)
    {
        string content = CopyContent();
        string path = Path.Combine(content, "fonts", "DejaVuSans-Bold.ttf");
        byte[] font = File.ReadAllBytes(path);
        switch (damage)
        {
            case "missing": File.Delete(path); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "cut in half": File.WriteAllBytes(path, font[..(font.Length / 2)]); break;
            default: File.WriteAllText(path, "<html>404 not found</html>"); break;
        }
        var (exit, err) = Start(content);
        Assert.Equal(1, exit);
        Assert.Contains("content/fonts/DejaVuSans-Bold.ttf", err);
        Assert.Contains(shown, err);
        // The runtime writes this word when an exception ends the process, so the font error must
        // have been caught and reported by the game itself.
        Assert.DoesNotContain("Unhandled", err);
    }

    /// <summary>The game, headless, on the content folder given; its exit code and what it wrote to standard error.</summary>
    static (int exit, string err) Start(string content)
    {
        // Redirecting the streams and setting environment variables both require the shell to be
        // left out.
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // The list passes each argument whole, so paths with spaces survive. Five frames end the
        // run soon even if the broken content is accepted.
        foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "Lineforce.dll"), "--headless", "--frames", "5", "--data-dir", Path.Combine(content, "..", "data")])
            start.ArgumentList.Add(a);
        start.Environment["LINEFORCE_CONTENT"] = content;
        using var p = Process.Start(start)!;
        // Read before waiting: a process that fills the pipe would block on writing while the test
        // waited for its exit. The call returns once the stream is closed.
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the game stopped");
        return (p.ExitCode, err);
    }

    /// <summary>
    /// The text must occur, since an index of -1 would make the slices throw. Replacing X by Y in
    /// aXbX gives aYbX.
    /// </summary>
    static string ReplaceFirst(string text, string find, string replace)
    {
        int i = text.IndexOf(find, StringComparison.Ordinal);
        return text[..i] + replace + text[(i + find.Length)..];
    }
}
