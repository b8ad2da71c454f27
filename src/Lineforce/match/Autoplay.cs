using System.Diagnostics;
using System.Text.Json;
using Lineforce.Control;
using Lineforce.Data;
using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;
using Lineforce.Platform;

namespace Lineforce.Match;

/// <summary>
/// Plays whole matches by itself: the player's stickman is driven by the computer brain, every match runs
/// from the menu to the result, then replays or returns to the menu by turns, and a JSON report is written.
/// Each match's row goes to a scratch file as soon as it is complete and only running totals stay in
/// memory, so a run of thousands of matches holds no more than a run of one.
/// </summary>
public sealed partial class Autoplay : Component
{
    public const float MatchTimeLimit = 900f;

    public int matches = 1;
    public string? reportPath;
    public int seed;

    readonly Stopwatch wall = new();
    MatchRecord? last;
    string? rowsPath;
    StreamWriter? rows;
    int played, won, timedOut, gen2InMatches, menuReturns, menusAway;
    double gameSecondsTotal, wallSecondsTotal;
    long coinsPaid;
    (int objects, int bodies)? firstMenu;
    int warnings, errors;
    float matchStarted;
    bool inMatch, replayNext;
    Game? game;

    public sealed partial record MatchRecord(int level, bool won, int waves, float gameSeconds, int kills, float damage,
        int headshots, int coins, float wallSeconds, bool timedOut)
    {
        /// <summary>Counted at the menu after this match, when it returned there: leaks show as growth.</summary>
        public int? objectsAtMenu { get; init; }
        public int? bodiesAtMenu { get; init; }
        public double? workingSetMb { get; init; }
        public double? managedMb { get; init; }
        /// <summary>Full collections during the match.</summary>
        public int gen2Collections { get; init; }
        /// <summary>Rewarded videos watched to the end in the match and on its result, and the coins they paid.</summary>
        public int videosWatched { get; init; }
        public int coinsFromVideos { get; init; }
        /// <summary>Coins from the daily reward and missions collected at the menu before this match.</summary>
        public int coinsFromDaily { get; init; }
    }

    int dailyCoins;

    bool countAtMenu;
    int gen2AtStart;
    float menuWait;
    const float MenuSettleSeconds = 6f;

    AutoplayVideos videos = null!;
    /// <summary>The last match's result, as the director reported it.</summary>
    MatchResult? ended;
    Game? heard;

    void Ended(MatchResult result) => ended = result;

    protected internal override void Awake()
    {
        videos = GameObject.AddComponent<AutoplayVideos>();
        videos.seed = seed;
        Log.Written += Count;
        wall.Start();
    }

    protected internal override void OnDestroy()
    {
        Log.Written -= Count;
        if (heard != null) heard.OnMatchEnded -= Ended;
        CloseRows(delete: true);
    }

    void Count(string line)
    {
        if (line.Contains(" warn ", StringComparison.Ordinal)) warnings++;
        else if (line.Contains(" error ", StringComparison.Ordinal)) errors++;
    }

    // Fixed-size histograms, so a long run's report costs no more memory than a short one's.
    readonly MsHistogram frameMs = new(), stepMs = new();
    long lastTick, lastAllocated, allocated, frames, firstFrame = -1, firstStep;

    /// <summary>One full frame is the time between two of these updates.</summary>
    void Sample()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (lastTick != 0)
        {
            frameMs.Add((float)System.Diagnostics.Stopwatch.GetElapsedTime(lastTick, now).TotalMilliseconds);
            allocated += bytes - lastAllocated;
            frames++;
        }
        else { firstFrame = Engine.Clock.FrameCount; firstStep = Engine.Clock.StepCount; }
        stepMs.Add((float)Platform.Physics.PhysicsWorld.Of(Engine).LastStepMilliseconds);
        lastTick = now;
        lastAllocated = GC.GetAllocatedBytesForCurrentThread();
    }

    protected internal override void Update()
    {
        Sample();
        game ??= Game.instance;
        if (game == null || game.ingameUI == null || videos.Busy(game)) return;
        if (heard != game)
        {
            if (heard != null) heard.OnMatchEnded -= Ended;
            (heard = game).OnMatchEnded += Ended;
        }
        var me = game.players[0];
        if (game.inGameplay && me.IsAlive())
        {
            // The brain plays for the player; the controls stay out of its way.
            if (me.GetComponent<AIController>() is { Enabled: false }) game.replay.Give(QuickPlayReplay.BrainCode);
            if (!inMatch) { inMatch = true; matchStarted = Time.Now; wall.Restart(); gen2AtStart = GC.CollectionCount(2); }
            UseBackpack(me);
            if (Time.Now - matchStarted > MatchTimeLimit && !game.callingEndGame)
            {
                Log.Warn($"autoplay: match {played + 1} passed {MatchTimeLimit} game seconds; ending it. " +
                    string.Join(", ", game.players.Select(p => p == null ? "none" : $"{p.Name} alive={p.isAlive} frozen={p.freeze} y={p.mainRig?.Position.Y:0.0} z={p.mainRig?.Position.Z:0.0}")));
                game.EndGame();
            }
        }
        if (game.ingameUI.postGame && inMatch && ended is { } r)
        {
            inMatch = false;
            ended = null;
            var (watchedVideos, videoCoins) = videos.TakeMatch();
            var record = new MatchRecord(r.Level, r.Win, (me?.waves ?? 0) + 1, Time.Now - matchStarted,
                r.Kills, r.Damage, r.Headshots, r.Coins.Total, (float)wall.Elapsed.TotalSeconds,
                Time.Now - matchStarted > MatchTimeLimit)
            {
                gen2Collections = GC.CollectionCount(2) - gen2AtStart,
                coinsFromDaily = dailyCoins,
                videosWatched = watchedVideos,
                coinsFromVideos = videoCoins,
            };
            dailyCoins = 0;
            Log.Info($"autoplay: result {played + 1}, earned {r.Coins.Total}, coins now {Data.PersistenData.Coin}");
            Add(ShopAfterResult(record));
            if (played >= matches) { Finish(); return; }
            if (replayNext) game.Replay(); else { game.BackToMenu(); countAtMenu = true; }
            replayNext = !replayNext;
            return;
        }
        // The computer starts with the weapon already chosen in the list.
        if (game.ingameUI.WaitingForStart) game.ingameUI.StartPlayGame();
        if (!game.inGameplay && !game.ingameUI.postGame)
        {
            if (countAtMenu)
            {
                // Effects, numbers and dropped weapons go a few seconds after the match: count once they have.
                menuWait += Time.DeltaTime;
                // Counted once the match's leftovers are gone: at the counts of the first return, or after the full wait when
                // they are not reached, so a count away from the first is still taken once everything has had time to go.
                var now = (Engine.ObjectCount, Platform.Physics.PhysicsWorld.Of(Engine).BodyCount);
                if (menuWait < MenuSettleSeconds && (firstMenu is not { } first || now != first)) return;
                menuWait = 0f;
                countAtMenu = false;
                var counts = (Engine.ObjectCount, Platform.Physics.PhysicsWorld.Of(Engine).BodyCount);
                firstMenu ??= counts;
                menuReturns++;
                if (counts != firstMenu) menusAway++;
                if (last != null)
                    last = last with
                    {
                        objectsAtMenu = counts.Item1,
                        bodiesAtMenu = counts.Item2,
                        workingSetMb = Environment.WorkingSet / 1048576.0,
                        managedMb = LiveManagedBytes() / 1048576.0,
                    };
            }
            dailyCoins += Screens.DailyCollector.CollectAll(game);
            game.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        }
    }

    // A number that is not finite (a weapon level from a damaged store, say) is written as null and counted.
    readonly AutoplayReport.NonFiniteCounter nonFinite = new();
    JsonSerializerOptions? json, row;
    JsonSerializerOptions Json => json ??= AutoplayReport.Options(indented: true, nonFinite);
    JsonSerializerOptions Row => row ??= AutoplayReport.Options(indented: false, nonFinite);

    /// <summary>The newest match waits for its menu counts; the one before it is complete and goes to the scratch file.</summary>
    void Add(MatchRecord record)
    {
        WriteRow();
        last = record;
        played++;
        if (record.won) won++;
        if (record.timedOut) timedOut++;
        gen2InMatches += record.gen2Collections;
        gameSecondsTotal += record.gameSeconds;
        wallSecondsTotal += record.wallSeconds;
        coinsPaid += (long)record.coins + record.coinsFromDaily - record.coinsSpent;
    }

    void WriteRow()
    {
        if (last == null) return;
        if (rows == null)
        {
            rowsPath = Path.GetTempFileName();
            rows = new StreamWriter(rowsPath, append: false);
        }
        rows.WriteLine(JsonSerializer.Serialize(last, Row));
        last = null;
    }

    void CloseRows(bool delete)
    {
        rows?.Dispose();
        rows = null;
        if (delete && rowsPath != null)
        {
            try { File.Delete(rowsPath); } catch (IOException) { }
            rowsPath = null;
        }
    }

    /// <summary>What stays alive after one full collection. A forced count instead repeats collections until two
    /// agree, which costs more for the same figure.</summary>
    static long LiveManagedBytes()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: false);
    }

    static double Percentile(MsHistogram h, double q) => Math.Round(h.Percentile(q), 3);

    void Finish()
    {
        WriteRow();
        CloseRows(delete: false);
        var physics = Platform.Physics.PhysicsWorld.Of(Engine);
        var totals = new
        {
            exceptions = Engine.ErrorCount,
            nanResets = physics.InvalidStateResets,
            frames = Engine.Clock.FrameCount - firstFrame,
            physicsSteps = Engine.Clock.StepCount - firstStep,
            gameSeconds = gameSecondsTotal,
            wallSeconds = wallSecondsTotal,
            frameMs = new { p50 = Percentile(frameMs, 0.5), p99 = Percentile(frameMs, 0.99) },
            stepMs = new { p50 = Percentile(stepMs, 0.5), p99 = Percentile(stepMs, 0.99) },
            allocatedBytesPerFrame = frames > 0 ? allocated / (double)frames : 0,
            gen2CollectionsInMatches = gen2InMatches,
            menuCounts = new
            {
                returns = menuReturns,
                first = firstMenu is { } f ? new { f.objects, f.bodies } : null,
                awayFromFirst = menusAway,
            },
        };
        // Whatever goes wrong here ends the run with an error: a driver that failed to finish would leave it spinning.
        try
        {
            if (reportPath != null) AutoplayReport.Write(reportPath, stream => WriteReport(stream, totals));
            else WriteReport(Console.OpenStandardOutput(), totals);
            if (nonFinite.Count > 0) Log.Warn($"autoplay: {nonFinite.Count} numbers of the report were not finite; written as null");
        }
        catch (Exception e)
        {
            string where = reportPath ?? "standard output";
            Log.Error($"autoplay: cannot write the report to {where}: {e}");
            Console.Error.WriteLine($"lineforce: cannot write the report to {where}: {e.Message}");
            Application.Quit(1);
            return;
        }
        finally { CloseRows(delete: true); }
        Log.Info($"autoplay: {played} matches, {won} won");
        Application.Quit(0);
    }

    void WriteReport(Stream target, object totals)
    {
        using var w = new Utf8JsonWriter(target, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("seed", seed);
        w.WriteStartArray("matches");
        if (rowsPath != null)
            foreach (var line in File.ReadLines(rowsPath))
                if (line.Length > 0) w.WriteRawValue("\n    " + line, skipInputValidation: true); // one match a line
        w.WriteEndArray();
        w.WritePropertyName("totals");
        JsonSerializer.Serialize(w, totals, Json);
        w.WriteNumber("totalGameSeconds", gameSecondsTotal);
        w.WriteNumber("totalWallSeconds", wallSecondsTotal);
        w.WritePropertyName("videos");
        JsonSerializer.Serialize(w, new
        {
            watched = videos.TotalWatched,
            coins = videos.TotalCoins,
            startBalance = videos.StartBalance,
            balance = Data.PersistenData.Coin,
            // Every coin stored is a result's, a video's or a daily collection's, less what the shop took.
            expectedBalance = videos.StartBalance + coinsPaid + videos.TotalCoins,
        }, Json);
        w.WritePropertyName("anomalies");
        JsonSerializer.Serialize(w, new { errors, warnings, engineErrors = Engine.ErrorCount, timedOut }, Json);
        w.WriteEndObject();
        w.Flush();
        if (reportPath == null) target.WriteByte((byte)'\n');
    }
}
