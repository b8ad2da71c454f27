/*
 * Turns the argument list into one immutable settings record, which GameHost.Run reads to decide
 * what to open and which host to run. Parsing has two passes: a loop reads the options left to
 * right, swapping the record for a changed copy each time, then checks on the finished record
 * refuse options that do not go together, in whatever order they were given. The first problem in
 * either pass ends the parse with a record that holds only Error, so Error has to be looked at
 * before any other property. Warnings come with a successful result and stop nothing.
 */
namespace Lineforce;

/// <summary>The parsed command line. <see cref="Parse"/> never throws: a bad line yields an <see cref="Error"/>.</summary>
public sealed record CommandLine
{
    /// <summary>
    /// In a raw string the indentation of the closing quotes is cut from each line, so a new line
    /// must be indented at least that far or it will not compile. The hidden --store-writer option
    /// is left out on purpose of the text.
    /// </summary>
    public const string Usage = """
        Usage: Lineforce [options]
          (no options)                 play in a window
          --headless --frames N        run N frames without a window, then exit
          --screenshot FILE --frames N in the window, save frame N as a PNG, then exit
          --autoplay --matches N [--report FILE]
                                       headless (with or without --headless): the computer plays
                                       N whole matches, then a JSON report
          --autoplay --versus N [--report FILE]
                                       headless: the computer plays N whole versus matches
                                       in all four slots, then a JSON report
          --autoplay --online N [--report FILE] [--port P] [--via HOST:PORT] [--realtime] [--rejoin]
                                       headless: hosts N versus matches on UDP port P (default: any free
                                       one) for two computer-driven clients it starts, joining through
                                       --via if given; every process must agree on every round; with
                                       --rejoin the first client's link drops mid-match and comes back
          --autoplay --join HOST:PORT  headless: a computer-driven client of such a host
          --replay FILE [--headless --verify]
                                       watch a replay in the window; headless with --verify: play it
                                       and check every checkpoint (exit 0 when all match, 1 if not)
          --replay FILE --against OTHER
                                       compare two machines' replays of one online match, without playing
                                       them: the first step where they part (exit 0 when they agree, 1 if not)
          --replay FILE --export OUT.gif [--last S]
                                       in the window: save the replay (or its last S seconds) as an
                                       animated GIF, then exit
          --uncapped                   in the window: no frame cap (to measure drawing speed)
          --msaa                       in the window: 4x multisampled edges
          --window WxH                 the window's size in pixels, e.g. 1920x1080 (default 1280x720)
          --seed S                     seed of the random source (default: from the clock)
          --keys SCRIPT                hold keys over frames, e.g. "D@100-220,W@150"
          --data-dir DIR               where the store and the log live
          --offline                    the device reports no network (adverts and links take their no-network paths)
          --dev                        developer keys
          --verbose                    log to standard error too
          --help                       this text
          --version                    the version
        """;

    /// <summary>
    /// Set by --headless alone. Autoplay runs without a window too but leaves this false, so a test
    /// for "no window" has to ask for Headless or Autoplay, as GameHost.Run does.
    /// </summary>
    public bool Headless { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>
    /// Because of the default of 1, the value cannot tell whether --matches was given; Parse
    /// searches the arguments for that.
    /// </summary>
    public int Matches { get; init; } = 1;
    /// <summary>Versus matches the autoplay plays instead of quick-play ones; null for quick play.</summary>
    public int? VersusMatches { get; init; }
    /// <summary>Online versus matches the autoplay hosts; null when it hosts none.</summary>
    public int? OnlineMatches { get; init; }
    /// <summary>The host a computer-driven online client joins, as host:port.</summary>
    public System.Net.IPEndPoint? Join { get; init; }
    /// <summary>The UDP port to host on; null when not given (the lobby hosts on 47300, the autoplay on any free port).</summary>
    public int? Port { get; init; }
    /// <summary>Where the online autoplay's clients join instead of the host's own port (a relay in front of it).</summary>
    public System.Net.IPEndPoint? Via { get; init; }
    /// <summary>Online autoplay at the pace of a real game, 60 steps a second, so delays read in real time.</summary>
    public bool RealTime { get; init; }
    /// <summary>Online autoplay: the first client's link drops mid-match, and it must come back by itself.</summary>
    public bool Rejoin { get; init; }
    /// <summary>
    /// GameHost.Run checks before playing that this names a regular file or nothing yet, and that
    /// it can be written; otherwise it exits with 2.
    /// </summary>
    public string? ReportPath { get; init; }
    /// <summary>
    /// When set, GameHost.Run does not open the player's store: the replay plays on a temporary one
    /// filled from the file's header.
    /// </summary>
    public string? ReplayPath { get; init; }
    public bool Verify { get; init; }
    /// <summary>Another machine's replay of the same online match, to compare with <see cref="ReplayPath"/>'s.</summary>
    public string? AgainstPath { get; init; }
    public string? ExportPath { get; init; }
    /// <summary>Seconds at the end of the replay to export; null for all of it.</summary>
    public float? ExportLast { get; init; }
    /// <summary>
    /// Null when not given, which Parse refuses for a headless run that is neither an autoplay nor
    /// a replay.
    /// </summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Null makes GameHost.Run take Environment.TickCount, so runs without a seed differ.
    /// </summary>
    public int? Seed { get; init; }
    /// <summary>
    /// In a replay this folder only receives the log, since the player's store stays shut.
    /// </summary>
    public string? DataDir { get; init; }
    public Platform.Device.InputScript? Keys { get; init; }
    public bool Dev { get; init; }
    public bool Offline { get; init; }
    public bool Uncapped { get; init; }
    public bool Multisample { get; init; }
    /// <summary>
    /// Null leaves the size in HostOptions as it is; a value has already passed the bounds in
    /// ParseSize.
    /// </summary>
    public (int Width, int Height)? Window { get; init; }
    public bool Verbose { get; init; }
    /// <summary>
    /// Only recorded here: the rest of the line is still checked, so "--help --nonsense" gives an
    /// Error with Help false.
    /// </summary>
    public bool Help { get; init; }
    public bool Version { get; init; }
    /// <summary>Hidden: a child process for the store's crash test.</summary>
    public string? StoreWriterPath { get; init; }
    /// <summary>
    /// Null when the line was accepted. When it is set, the other properties hold their defaults,
    /// whatever was read before the mistake.
    /// </summary>
    public string? Error { get; init; }
    /// <summary>Options that were accepted but change nothing, or were given more than once.</summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];

    /// <summary>
    /// Expects the arguments without the program's name, since a first word that is not an option
    /// fails as unknown. An empty list is valid and gives the defaults.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        var seen = new HashSet<string>();
        var warnings = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Add returns false for a repeat, and -h counts as --help, so "-h --help" warns once.
            // Values do not get here, as Value has already stepped over them.
            if (a.StartsWith('-') && !seen.Add(a == "-h" ? "--help" : a))
                warnings.Add($"{a} is given more than once; the last one counts");
            // Takes the next argument and moves i past it, so call it once per option. It gives
            // null at the end of the line or before another "--" option: "--report --seed 5" fails
            // at --report instead of writing a file named --seed. A single dash passes, which lets
            // "--seed -5" work.
            string? Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            switch (a)
            {
                case "--headless": c = c with { Headless = true }; break;
                case "--dev": c = c with { Dev = true }; break;
                case "--offline": c = c with { Offline = true }; break;
                case "--uncapped": c = c with { Uncapped = true }; break;
                case "--msaa": c = c with { Multisample = true }; break;
                case "--autoplay": c = c with { Autoplay = true }; break;
                case "--window":
                    if (ParseSize(Value()) is not { } size) return Fail($"--window needs a size from {MinWindow.Width}x{MinWindow.Height} to {MaxWindow}x{MaxWindow}, such as 1920x1080");
                    c = c with { Window = size };
                    break;
                case "--matches":
                    // TryParse is false for null, for text and for numbers beyond int, so a
                    // missing value and an overflow end in the same message as 0 or less.
                    if (!int.TryParse(Value(), out int matches) || matches <= 0) return Fail("--matches needs a whole number of matches above 0");
                    c = c with { Matches = matches };
                    break;
                case "--versus":
                    if (!int.TryParse(Value(), out int versus) || versus <= 0) return Fail("--versus needs a whole number of matches above 0");
                    c = c with { VersusMatches = versus };
                    break;
                case "--online":
                    if (!int.TryParse(Value(), out int online) || online <= 0) return Fail("--online needs a whole number of matches above 0");
                    c = c with { OnlineMatches = online };
                    break;
                case "--join" or "--via":
                    // TryParse takes numeric addresses only, so "localhost:47300" is refused. An
                    // address without a port parses with port 0, which is why 0 is turned down
                    // here although --port accepts it.
                    if (!System.Net.IPEndPoint.TryParse(Value() ?? "", out var at) || at.Port == 0) return Fail($"{a} needs an address and a port, such as 127.0.0.1:47300");
                    c = a == "--join" ? c with { Join = at } : c with { Via = at };
                    break;
                case "--port":
                    if (!int.TryParse(Value(), out int port) || port is < 0 or > 65535) return Fail("--port needs a UDP port from 0 (any free one) to 65535");
                    c = c with { Port = port };
                    break;
                case "--realtime": c = c with { RealTime = true }; break;
                case "--rejoin": c = c with { Rejoin = true }; break;
                case "--report":
                    if (Value() is not { Length: > 0 } report) return Fail("--report needs a file name");
                    c = c with { ReportPath = report };
                    break;
                case "--replay":
                    if (Value() is not { Length: > 0 } replay) return Fail("--replay needs a replay file");
                    c = c with { ReplayPath = replay };
                    break;
                case "--verify": c = c with { Verify = true }; break;
                case "--against":
                    if (Value() is not { Length: > 0 } against) return Fail("--against needs the other machine's replay file");
                    c = c with { AgainstPath = against };
                    break;
                case "--export":
                    if (Value() is not { Length: > 0 } export) return Fail("--export needs a file name such as replay.gif");
                    c = c with { ExportPath = export };
                    break;
                case "--last":
                    // The invariant culture makes "2.5" mean the same on a machine that writes
                    // decimals with a comma. Writing !(last > 0) rather than last <= 0 also
                    // refuses NaN, which is false in either comparison; infinity falls to the
                    // limit of 3600.
                    if (!float.TryParse(Value(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float last) || !(last > 0) || last > 3600)
                        return Fail("--last needs the seconds to export, above 0");
                    // The driver turns this into steps at 60 a second: 10 on a replay of 3000
                    // steps starts the pictures at step 2400, and more than the replay holds
                    // starts at 0.
                    c = c with { ExportLast = last };
                    break;
                case "--verbose": c = c with { Verbose = true }; break;
                case "--help" or "-h": c = c with { Help = true }; break;
                case "--version": c = c with { Version = true }; break;
                case "--frames":
                    if (!int.TryParse(Value(), out int frames) || frames <= 0) return Fail("--frames needs a whole number of frames above 0");
                    c = c with { Frames = frames };
                    break;
                case "--seed":
                    // Zero and negative seeds are valid, so only the parse itself can fail.
                    if (!int.TryParse(Value(), out int seed)) return Fail("--seed needs a whole number");
                    c = c with { Seed = seed };
                    break;
                case "--screenshot":
                    if (Value() is not { Length: > 0 } shot) return Fail("--screenshot needs a file name");
                    c = c with { ScreenshotPath = shot };
                    break;
                case "--keys":
                    if (Value() is not { Length: > 0 } keys) return Fail("--keys needs a script such as \"D@100-220,W@150\"");
                    // The script is parsed here so that a mistake in it stops the start, with the
                    // parser's own reason in the message.
                    if (!Platform.Device.InputScript.TryParse(keys, out var script, out var why)) return Fail($"--keys {why}");
                    c = c with { Keys = script };
                    break;
                case "--data-dir":
                    if (Value() is not { Length: > 0 } dir) return Fail("--data-dir needs a folder");
                    c = c with { DataDir = dir };
                    break;
                case "--store-writer":
                    if (Value() is not { Length: > 0 } store) return Fail("--store-writer needs a file");
                    c = c with { StoreWriterPath = store };
                    break;
                default:
                    return Fail($"unknown option '{a}'");
            }
        }
        // From here on the whole line is known. The order of these checks decides which message a
        // line with several conflicts gets.
        if (c.Autoplay && (c.ScreenshotPath != null || c.Frames != null)) return Fail("--autoplay runs whole matches headless; leave out --screenshot and --frames");
        // Looks in the arguments because Matches is 1 even when not given. The nullable counts
        // below can be tested directly.
        if (!c.Autoplay && args.Contains("--matches")) return Fail("--matches goes with --autoplay");
        if (!c.Autoplay && c.VersusMatches != null) return Fail("--versus goes with --autoplay");
        if (!c.Autoplay && (c.OnlineMatches != null || c.Join != null)) return Fail("--online and --join go with --autoplay (in the window, use Host online and Join in the versus lobby)");
        if (c.OnlineMatches != null && (c.Join != null || c.VersusMatches != null)) return Fail("--online hosts; leave out --join and --versus");
        // A joining client may carry --rejoin too, not just the host.
        if (c.Rejoin && c.OnlineMatches == null && c.Join == null) return Fail("--rejoin goes with --autoplay --online");
        if (c.VersusMatches != null && args.Contains("--matches")) return Fail("--versus plays versus matches only; leave out --matches");
        if (!c.Autoplay && c.ReportPath != null) return Fail("--report goes with --autoplay");
        if (c.Headless && c.ScreenshotPath != null) return Fail("--screenshot needs the window; leave out --headless");
        if (c.ReplayPath != null && c.Autoplay) return Fail("--replay plays a recorded match; leave out --autoplay");
        if (c.Verify && (c.ReplayPath == null || !c.Headless)) return Fail("--verify goes with --replay FILE --headless");
        if (c.AgainstPath != null && (c.ReplayPath == null || c.Verify || c.ExportPath != null)) return Fail("--against goes with --replay FILE alone: it compares the two files without playing them");
        // A comparison is let through because it returns before anything is played, so it needs
        // neither a window nor --verify.
        if (c.ReplayPath != null && c.Headless && !c.Verify && c.AgainstPath == null) return Fail("--replay without the window needs --verify");
        if (c.ExportPath != null && (c.ReplayPath == null || c.Headless)) return Fail("--export goes with --replay FILE in the window (it draws what it saves)");
        if (c.ExportLast != null && c.ExportPath == null) return Fail("--last goes with --export");
        // Autoplay and replays have an end of their own; any other headless run needs a frame
        // count to stop at.
        if (c.Headless && !c.Autoplay && c.Frames == null && c.ReplayPath == null) return Fail("--headless needs --frames N");
        if (c.ScreenshotPath != null && c.Frames == null) return Fail("--screenshot needs --frames N");
        // Both options below affect drawing only, so without a window they earn a warning and the
        // run goes ahead.
        bool windowless = c.Headless || c.Autoplay;
        if (windowless && c.Uncapped) warnings.Add("--uncapped does nothing without the window (headless runs go as fast as they can)");
        if (windowless && c.Multisample) warnings.Add("--msaa does nothing without the window");
        return c with { Warnings = warnings };
    }

    /// <summary>The window's smallest size (it cannot be made smaller by hand either) and a bound on either side.</summary>
    public static readonly (int Width, int Height) MinWindow = (320, 180);
    /// <summary>
    /// Inclusive, like the minimum: 320x180 and 16384x16384 both pass.
    /// </summary>
    public const int MaxWindow = 16384;

    /// <summary>
    /// Gives null for a missing value, a wrong shape or a size out of bounds, so the caller needs
    /// just one message. "1920x1080x2" splits into three parts and fails the pattern.
    /// </summary>
    static (int, int)? ParseSize(string? text)
    {
        var parts = text?.Split('x', 'X');
        if (parts is not [var w, var h]
            || !int.TryParse(w, System.Globalization.NumberStyles.None, null, out int width)
            || !int.TryParse(h, System.Globalization.NumberStyles.None, null, out int height)) return null;
        if (width < MinWindow.Width || height < MinWindow.Height || width > MaxWindow || height > MaxWindow) return null;
        return (width, height);
    }

    /// <summary>
    /// Starts from a new record, so options and warnings gathered so far are dropped and a failed
    /// line cannot be run by half.
    /// </summary>
    static CommandLine Fail(string message) => new() { Error = message };
}
