/*
 * Drives VersusDirector from Update without a player: it starts a match with computers in all
 * slots, skips scoreboards, and on a result or a timeout adds a MatchRecord and goes on by a
 * rematch or through the menu. Begin restarts the clocks for each match, and Finish writes the
 * report and quits once the asked number is recorded. Stops at the menu also serve to count engine
 * objects and physics bodies, so growth from match to match shows in the report.
 */
using System.Diagnostics;
using Lineforce.Match;
using Lineforce.Platform;
using Lineforce.Platform.Device;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;

namespace Lineforce.Versus;

/// <summary>
/// Plays whole versus matches with the computer in all four slots, from the menu to the result, then a rematch or
/// the menu by turns, and writes the same kind of JSON report as the quick play's autoplay.
/// </summary>
public sealed class VersusAutoplay : Component
{
    public const float MatchTimeLimit = 900f, MenuSettleSeconds = 6f;

    public int matches = 1;
    public string? reportPath;
    public int seed;

    public sealed record FighterRecord(string name, int kills, float damage, int headshots, int roundsWon);

    public sealed record MatchRecord(int rounds, int draws, int winner, IReadOnlyList<FighterRecord> fighters, float gameSeconds, float wallSeconds, bool timedOut)
    {
        /// <summary>
        /// Filled in later, by replacing the record with a copy; stays null when a rematch followed
        /// the match or it was the last one.
        /// </summary>
        public int? objectsAtMenu { get; init; }
        public int? bodiesAtMenu { get; init; }
    }

    readonly List<MatchRecord> records = new();
    readonly List<object> menuCounts = new();
    readonly Stopwatch wall = new();
    VersusDirector? director;
    float startedAt, menuWait;
    bool inMatch, rematchNext, countAtMenu;
    int warnings, errors;

    /// <summary>Adds the driver to the loaded main scene; it stays across loads.</summary>
    public static VersusAutoplay Attach(int matches, string? reportPath, int seed)
    {
        var go = new GameObject("Versus autoplay");
        var a = go.AddComponent<VersusAutoplay>();
        (a.matches, a.reportPath, a.seed) = (matches, reportPath, seed);
        DontDestroyOnLoad(go);
        return a;
    }

    /// <summary>
    /// The event outlives this component, so OnDestroy has to take the handler off again or it
    /// would go on counting.
    /// </summary>
    protected internal override void Awake() => Log.Written += Count;
    protected internal override void OnDestroy() => Log.Written -= Count;

    void Count(string line)
    {
        // A line counts once, as a warning if it holds both words. The spaces keep longer words
        // such as "warning" from matching.
        if (line.Contains(" warn ", StringComparison.Ordinal)) warnings++;
        else if (line.Contains(" error ", StringComparison.Ordinal)) errors++;
    }

    static LobbySlot[] Computers() =>
        Enumerable.Range(0, VersusLobby.Slots).Select(i => new LobbySlot(SlotKind.Computer, default, i)).ToArray();

    protected internal override void Update()
    {
        director ??= Engine.FindObjectOfType<VersusDirector>();
        // Once the last match is recorded nothing more happens here, so Finish runs only once.
        if (director == null || records.Count >= matches) return;
        if (!director.Active)
        {
            // Set only after a recorded match went back to the menu, so records has a last entry
            // here and the first match starts without the wait. The delay gives the ended match's
            // objects time to go before they are counted.
            if (countAtMenu)
            {
                menuWait += Time.DeltaTime;
                if (menuWait < MenuSettleSeconds) return;
                (menuWait, countAtMenu) = (0f, false);
                var world = PhysicsWorld.Of(Engine);
                menuCounts.Add(new { objects = Engine.ObjectCount, bodies = world.BodyCount });
                records[^1] = records[^1] with { objectsAtMenu = Engine.ObjectCount, bodiesAtMenu = world.BodyCount };
            }
            Begin(() => director.StartMatch(Computers(), director.settings.roundsToWin));
            return;
        }
        // Takes up a match that is running but was not started here; its clocks start now.
        if (!inMatch) Begin(null);
        if (director.phase == VersusPhase.Scoreboard) director.SkipScoreboard();
        bool timedOut = Time.Now - startedAt > MatchTimeLimit;
        if (director.phase != VersusPhase.Result && !timedOut) return;
        if (timedOut) Log.Warn($"autoplay: versus match {records.Count + 1} passed {MatchTimeLimit} game seconds; ending it");
        inMatch = false;
        // ToList copies the figures at once. A lazy query would read them only when the report is
        // written, after later matches could have changed them.
        records.Add(new MatchRecord(director.score.roundsPlayed, director.score.draws, director.MatchWinner,
            Enumerable.Range(0, VersusLobby.Slots).Where(i => director.slots[i].IsFighter)
                .Select(i => new FighterRecord(director.NameOf(i), director.stats[i].kills, director.stats[i].damage, director.stats[i].headshots, director.stats[i].roundsWon)).ToList(),
            Time.Now - startedAt, (float)wall.Elapsed.TotalSeconds, timedOut));
        Log.Info($"autoplay: versus match {records.Count}: {director.score.roundsPlayed} rounds, winner slot {director.MatchWinner}");
        if (records.Count >= matches) { Finish(); return; }
        // The flag starts false, so four matches go menu, rematch, menu, then Finish. A timed out
        // match goes to the menu whatever its turn, and the turn still flips.
        if (rematchNext && !timedOut) Begin(director.Rematch);
        else { director.ToMenu(); countAtMenu = true; }
        rematchNext = !rematchNext;
    }

    /// <summary>
    /// The clocks start after the call returns, so the time it takes to set up a match is left out.
    /// </summary>
    void Begin(Action? start)
    {
        start?.Invoke();
        inMatch = true;
        startedAt = Time.Now;
        wall.Restart();
    }

    /// <summary>
    /// Engine.ErrorCount is reported twice, as exceptions and engineErrors, while errors and
    /// warnings are the log lines seen by Count. The exit code is 1 only when the report cannot be
    /// made or written; anomalies do not change it.
    /// </summary>
    void Finish()
    {
        var physics = PhysicsWorld.Of(Engine);
        var report = new
        {
            seed,
            mode = "versus",
            versusMatches = records,
            totals = new
            {
                exceptions = Engine.ErrorCount,
                nanResets = physics.InvalidStateResets,
                rounds = records.Sum(m => m.rounds),
                gameSeconds = records.Sum(m => m.gameSeconds),
                wallSeconds = records.Sum(m => m.wallSeconds),
                menuCounts,
            },
            anomalies = new { errors, warnings, engineErrors = Engine.ErrorCount, timedOut = records.Count(m => m.timedOut) },
        };
        try
        {
            string json = AutoplayReport.Serialize(report, out int nonFinite);
            if (nonFinite > 0) Log.Warn($"autoplay: {nonFinite} numbers of the report were not finite; written as null");
            if (reportPath != null) AutoplayReport.Write(reportPath, json);
            else Console.WriteLine(json);
        }
        catch (Exception e)
        {
            Log.Error($"autoplay: cannot write the report to {reportPath ?? "standard output"}: {e}");
            Console.Error.WriteLine($"lineforce: cannot write the report: {e.Message}");
            Application.Quit(1);
            return;
        }
        Log.Info($"autoplay: {records.Count} versus matches");
        Application.Quit(0);
    }
}
