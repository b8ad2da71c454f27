using System.Globalization;
using Lineforce.Combat;
using Lineforce.Match;
using Lineforce.Stage;
using Lineforce.Platform;
using Lineforce.Platform.Ads;
using Lineforce.Platform.Desktop;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;
using Lineforce.Stickman;

namespace Lineforce.Bench;

/// <summary>
/// The fight drawn in the window, timed against the renderer's empty frame (its clear and swap, nothing drawn) in
/// the same process, by turns: empty, fight, at each size, for several rounds. The computer plays the quick play
/// from the start, so the fight frames are those of a real match with its interface; frames outside the fight
/// (the weapon choice, results, menus, adverts) run untimed. Needs a display as large as the largest size:
/// <code>bash bench/window.sh [--rounds 5] [--frames 400] [--sizes 1280x720,1920x1080] [--layers]</code>
/// <c>--layers</c> adds blocks with one part of the picture left out (background, arena, fighters, effects and weapons,
/// interface, text; within the interface the fighters' cards, the pads, the power-ups), whose difference from the whole
/// frame is what that part costs.
/// <c>--before</c> adds blocks drawn as the window drew before its last savings, to weigh them in the same run.
/// <c>pictures DIR [--frames 300,600] [--as-before]</c> instead plays at a fixed 1/60 s a frame and saves those frames as
/// PNGs, the same pictures on every run of the same code, to compare drawing changes with (<c>bench/pictures.sh</c>).
/// </summary>
public static class WindowFrames
{
    public const int Seed = 1;

    public static void Run(string[] args)
    {
        var sizes = new List<(int, int)> { (1280, 720), (1920, 1080) };
        int rounds = 5, frames = 400;
        bool layers = false, before = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--sizes": sizes = args[++i].Split(',').Select(ParseSize).ToList(); break;
                case "--layers": layers = true; break;
                case "--before": before = true; break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        var variants = new List<WindowBench.Variant> { new("fight") };
        if (layers) variants.AddRange(LayerVariants());
        if (before) variants.AddRange(BeforeVariants());
        Console.WriteLine($"load average at the start: {LoadAverage()}");
        var blocks = WithGame((engine, boot) => WindowBench.Run(engine, new HostOptions(), boot, new WindowBench.Settings
        {
            Sizes = sizes, Rounds = rounds, Frames = frames, Counts = InFight, Variants = variants,
        }));
        Console.WriteLine($"load average at the end: {LoadAverage()}");
        Report(blocks, sizes, variants);
    }

    public static void Pictures(string[] args)
    {
        if (args.Length == 0) throw new ArgumentException("pictures needs a folder");
        string dir = args[0];
        int[] frames = [300, 600, 900, 1200];
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--frames") frames = args[++i].Split(',').Select(int.Parse).ToArray();
            else if (args[i] == "--as-before") DrawAsBefore(true);
            else throw new ArgumentException($"unknown option {args[i]}");
        }
        Directory.CreateDirectory(dir);
        WithGame<int>((engine, boot) =>
        {
            WindowBench.Pictures(engine, new HostOptions(), boot, 1f / 60f, frames, f => Path.Combine(dir, $"frame-{f:0000}.png"));
            return 0;
        });
        Console.WriteLine($"saved frames {string.Join(", ", frames)} to {dir}");
    }

    static (int, int) ParseSize(string s)
    {
        var p = s.Split('x');
        return (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture));
    }

    /// <summary>The game as it starts from the command line with <c>--autoplay</c>, on a fresh store of its own.</summary>
    static T WithGame<T>(Func<Engine, Action<Engine>, T> run)
    {
        string folder = Path.Combine(Path.GetTempPath(), "lineforce-window-bench", Guid.NewGuid().ToString("N"));
        var engine = new Engine(Seed);
        var loadContent = GameScenes.GameContent.StartLoading();
        try
        {
            using var store = Prefs.Boot(folder);
            using var ownEngine = engine;
            var content = loadContent();
            PhysicsWorld.Of(engine);
            return run(engine, e =>
            {
                GameScenes.Register(e, content, null, new AutoplaySettings(100_000, null, Seed));
                e.LoadSceneNow(1);
            });
        }
        finally
        {
            Prefs.UseGlobal(null);
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    static bool InFight() =>
        Game.instance is { inGameplay: true, ingameUI: { postGame: false, WaitingForStart: false } } game &&
        game.players[0] is { isAlive: true } && AdNetworks.Current.Showing == null;

    /// <summary>Each leaves one part of the picture out.</summary>
    static IEnumerable<WindowBench.Variant> LayerVariants()
    {
        WindowBench.Variant Without(string name, Predicate<Renderer> part) =>
            new($"without {name}", (render, on) => render.Omit = on ? part : null);
        yield return Without("background", r => r.SortingLayer == Backgrounds.SortingLayer);
        yield return Without("arena", r => r.GetComponentInParent<Map>() != null);
        yield return Without("fighters", r => r.GetComponentInParent<CharacterInformation>() != null);
        yield return Without("effects and weapons", r => r is not ScreenRenderer && r.SortingLayer != Backgrounds.SortingLayer &&
            r.GetComponentInParent<Map>() == null && r.GetComponentInParent<CharacterInformation>() == null || r is FloatingNumber);
        yield return Without("interface", r => r is ScreenRenderer && r is not FloatingNumber);
        yield return new("without text", (render, on) => ((RaylibRenderBackend)render.Backend).OmitText = on);
        WindowBench.Variant WithoutWidgets(string name, Predicate<GameObject> part) =>
            new($"without {name}", (_, on) => Platform.UI.Canvas.Omit = on ? part : null);
        yield return WithoutWidgets("the fighters' cards", go => go.Name.StartsWith("Fighter ", StringComparison.Ordinal));
        yield return WithoutWidgets("the run, jump and attack pads", go => go.Name is "Movement" or "Jump" or "Attack" or "Ammo");
        yield return WithoutWidgets("the power-ups", go => go.Name == "Power-ups");
    }

    /// <summary>Each draws one part as it was drawn before it was made cheaper, to weigh the change in the same run.</summary>
    static IEnumerable<WindowBench.Variant> BeforeVariants()
    {
        yield return new("drawn as before", (_, on) => DrawAsBefore(on));
    }

    /// <summary>Caps as whole discs, small circles of at least 12 segments and shapes on a texture of their own, as the
    /// window drew them before.</summary>
    static void DrawAsBefore(bool on)
    {
        RaylibRenderBackend.FullCaps = on;
        RaylibRenderBackend.FewestSegments = on ? 12 : 6;
        RaylibRenderBackend.ShapesApart = on;
    }

    static void Report(List<WindowBench.Block> blocks, List<(int, int)> sizes, List<WindowBench.Variant> variants)
    {
        foreach (var size in sizes)
        {
            Console.WriteLine();
            Console.WriteLine($"{size.Item1} × {size.Item2}: frame times in ms, and the fight's over the empty frame's in the same round");
            Console.WriteLine("| round | empty p50 | empty p99 | " + string.Join(" | ", variants.Select(v => $"{v.Name} p50 | p99 | ×p50 | ×p99")) + " |");
            Console.WriteLine("|---:|---:|---:|" + string.Concat(variants.Select(_ => "---:|---:|---:|---:|")));
            var ratios = variants.ToDictionary(v => v, _ => (p50: new List<double>(), p99: new List<double>()));
            foreach (var round in blocks.Where(b => b.Size == size).GroupBy(b => b.Round))
            {
                var empty = round.Single(b => b.Variant == null);
                double e50 = empty.Times.Percentile(0.5), e99 = empty.Times.Percentile(0.99);
                var cells = new List<string> { $"{round.Key}", $"{e50:0.00}", $"{e99:0.00}" };
                foreach (var v in variants)
                {
                    var b = round.Single(x => x.Variant == v);
                    double g50 = b.Times.Percentile(0.5), g99 = b.Times.Percentile(0.99);
                    ratios[v].p50.Add(g50 / e50);
                    ratios[v].p99.Add(g99 / e99);
                    cells.AddRange([$"{g50:0.00}", $"{g99:0.00}", $"{g50 / e50:0.00}", $"{g99 / e99:0.00}"]);
                }
                Console.WriteLine("| " + string.Join(" | ", cells) + " |");
            }
            for (int i = 1; i < variants.Count; i++)
            {
                // Beside the whole frame in the same round: what leaving a part out saves, or what a saving saved.
                var against = blocks.Where(b => b.Size == size && b.Variant == variants[0]).ToDictionary(b => b.Round);
                var rel = blocks.Where(b => b.Size == size && b.Variant == variants[i])
                    .Select(b => b.Times.Percentile(0.5) / against[b.Round].Times.Percentile(0.5)).ToList();
                Console.WriteLine($"{variants[i].Name} over {variants[0].Name}, p50, median of the rounds: {Median(rel):0.00}× ({rel.Min():0.00}–{rel.Max():0.00})");
            }
            foreach (var v in variants)
                Console.WriteLine($"{v.Name}: median of the rounds' ratios p50 {Median(ratios[v].p50):0.00}× (range {ratios[v].p50.Min():0.00}–{ratios[v].p50.Max():0.00}), " +
                    $"p99 {Median(ratios[v].p99):0.00}× ({ratios[v].p99.Min():0.00}–{ratios[v].p99.Max():0.00})");
            var fights = blocks.Where(b => b.Size == size && b.Variant == variants[0]).ToList();
            long frames = fights.Sum(b => b.Times.Count), bytes = fights.Sum(b => b.Bytes);
            Console.WriteLine($"{variants[0].Name} garbage: {(double)bytes / frames:0.0} B a frame over {frames} frames; " +
                $"{fights.Sum(b => b.QuietWindows)} of {fights.Sum(b => b.Windows)} windows of {FrameTimes.Window} frames allocated nothing, " +
                $"{fights.Sum(b => b.QuietStillWindows)} of the {fights.Sum(b => b.StillWindows)} that made nothing new");
        }
    }

    static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
