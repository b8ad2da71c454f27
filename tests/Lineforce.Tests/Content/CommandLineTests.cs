/*
 * Checks how command lines are read and how the program refuses bad ones. Most tests call
 * CommandLine.Parse and look at Error, Warnings and the parsed values. Those on refused lines also
 * call Program.Main in the test's own process and expect exit code 2. An error stops the program,
 * while a warning leaves the line usable.
 */
namespace Lineforce.Tests.Content;

public class CommandLineTests
{
    /// <summary>
    /// Besides malformed values, the cases cover combinations: --headless or --screenshot without
    /// --frames, --autoplay together with --frames, and --matches or --report without --autoplay.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "x")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--seed")]
    [InlineData("--seed", "1.5")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", "--frames", "3")]
    [InlineData("--data-dir")]
    [InlineData("--headless")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--headless", "--screenshot", "a.png", "--frames", "2")]
    [InlineData("--keys")]
    [InlineData("--keys", "D100")]
    [InlineData("--keys", "Q@5-2")]
    [InlineData("--keys", "Nope@5")]
    [InlineData("--autoplay", "--matches")]
    [InlineData("--autoplay", "--matches", "0")]
    [InlineData("--autoplay", "--report")]
    [InlineData("--autoplay", "--frames", "10")]
    [InlineData("--headless", "--autoplay", "--frames", "10")]
    [InlineData("--matches", "3")]
    [InlineData("--report", "r.json")]
    [InlineData("--window")]
    [InlineData("--window", "1920")]
    [InlineData("--window", "1920x")]
    [InlineData("--window", "wide x tall")]
    [InlineData("--window", "1920x1080x2")]
    [InlineData("--window", "+1920x1080")]
    [InlineData("--window", "200x100")]
    [InlineData("--window", "99999x1080")]
    [InlineData("--bogus")]
    [InlineData("frames")]
    public void Bad_lines_are_errors(params string[] args)
    {
        var c = CommandLine.Parse(args);
        Assert.NotNull(c.Error);
        // Main runs inside the test process, so it must return before any game starts.
        Assert.Equal(2, Program.Main(args));
    }

    [Theory]
    [InlineData("fifo", "a FIFO")]
    [InlineData("link", "a symbolic link")]
    [InlineData("device", "a character device")]
    [InlineData("folder", "a folder")]
    public void A_report_that_is_no_regular_file_is_refused_before_the_run_and_left_alone(string kind, string shown)
    {
        if (!OperatingSystem.IsLinux()) return;
        string folder = Directory.CreateTempSubdirectory("lineforce-report-").FullName;
        try
        {
            // The notes file is the target in the link case: writing a report through the link
            // would replace its text.
            string report = Path.Combine(folder, "r.json"), notes = Path.Combine(folder, "notes.txt");
            File.WriteAllText(notes, "mine");
            switch (kind)
            {
                case "fifo": Assert.True(Lineforce.Tests.Boot.GameProcess.Tool("mkfifo", report)); break;
                case "link": File.CreateSymbolicLink(report, notes); break;
                case "device": report = "/dev/null"; break;
                default: Directory.CreateDirectory(report); break;
            }
            var error = new StringWriter();
            // The error stream is shared by the whole process, so it is put back in a finally
            // block even if Main throws.
            var was = Console.Error;
            Console.SetError(error);
            int code;
            try { code = Program.Main(["--autoplay", "--matches", "1", "--report", report, "--data-dir", Path.Combine(folder, "data")]); }
            finally { Console.SetError(was); }
            Assert.Equal(2, code);
            Assert.Contains(shown, error.ToString());
            Assert.Equal("mine", File.ReadAllText(notes));
            // The data folder is absent only if the refusal came before the run set anything up.
            Assert.False(Directory.Exists(Path.Combine(folder, "data")), "the run started");
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void Good_lines_parse()
    {
        // A seed may be negative, unlike a frame count, so -7 must be taken as a value and not as
        // an option.
        var c = CommandLine.Parse(["--headless", "--frames", "600", "--seed", "-7", "--data-dir", "/tmp/x", "--dev", "--verbose", "--offline"]);
        Assert.Null(c.Error);
        Assert.True(c.Headless && c.Dev && c.Verbose && c.Offline);
        Assert.Equal(600, c.Frames);
        Assert.Equal(-7, c.Seed);
        Assert.Equal("/tmp/x", c.DataDir);

        var auto = CommandLine.Parse(["--autoplay", "--matches", "20", "--seed", "3", "--report", "r.json"]);
        Assert.Equal((true, 20, 3, "r.json"), (auto.Autoplay, auto.Matches, auto.Seed!.Value, auto.ReportPath!));

        // The window size accepts a capital X as well, and a screenshot is allowed here because a
        // frame count comes with it.
        var shot = CommandLine.Parse(["--screenshot", "out.png", "--frames", "120", "--window", "1920X1080"]);
        Assert.Equal(("out.png", 120, (1920, 1080)), (shot.ScreenshotPath, shot.Frames!.Value, shot.Window!.Value));
        // An option that was not given stays null, which sets it apart from any chosen size.
        Assert.Null(CommandLine.Parse([]).Window);
    }

    [Fact]
    public void Autoplay_may_say_headless_too()
    {
        var c = CommandLine.Parse(["--headless", "--autoplay", "--matches", "2"]);
        Assert.Null(c.Error);
        Assert.True(c.Headless && c.Autoplay);
        // Autoplay needs no --headless, yet saying so is not reported as an option without effect.
        Assert.Empty(c.Warnings);
    }

    /// <summary>
    /// A repeated option or one without effect leaves Error null and only adds a warning, so such a
    /// line still runs.
    /// </summary>
    [Theory]
    [InlineData("--frames 10 --headless --frames 20", "--frames is given more than once")]
    [InlineData("--headless --frames 5 --dev --dev", "--dev is given more than once")]
    [InlineData("--headless --frames 5 --uncapped", "--uncapped does nothing without the window")]
    [InlineData("--autoplay --msaa", "--msaa does nothing without the window")]
    public void Options_that_change_nothing_are_warned_about(string line, string warning)
    {
        // Splitting at spaces keeps the cases short but means that no value in them may contain
        // one.
        var c = CommandLine.Parse(line.Split(' '));
        Assert.Null(c.Error);
        Assert.Contains(c.Warnings, w => w.Contains(warning, StringComparison.Ordinal));
    }
}
