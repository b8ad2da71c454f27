using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Lineforce.Match;
using Lineforce.Platform;
using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;
using Lineforce.Versus;

namespace Lineforce.Online;

/// <summary>
/// Online matches with nobody at the keys. The host starts two computer-driven clients as processes of their own,
/// plays the matches with them (a computer player on its own seat, the computer on the last), and at the end reads
/// what each client saw: every round must have ended at the same step, with the same winner and the same fight hash.
/// A client plays until its host goes, then writes what it saw.
/// </summary>
public sealed class OnlineAutoplay : Component
{
    public const string RoomVariable = "LINEFORCE_ROOM";
    public const int Clients = 2;
    public const float JoinSeconds = 30, ClientExitSeconds = 60, WallLimitSeconds = 3600;
    /// <summary>How long a client told to drop goes silent: past the 3 s a link is given, so both ends see it time out.</summary>
    public const int DropMs = 3500;

    public sealed record Summary(int rounds, int desyncs, double kbPerSecondPerPeer, double inputDelayMedianMs, double inputDelayP95Ms, IReadOnlyList<RoundRecord> results);

    CommandLine line = null!;
    OnlineVersus online = null!;
    OnlineHost? host;
    OnlineClient? client;
    readonly List<Process> children = new();
    readonly List<string> childReports = new();
    readonly List<RoundRecord> rounds = new();
    readonly Stopwatch wall = Stopwatch.StartNew();
    int matchesDone, seatsLost, seatsBack;
    bool started, finished, counted, dropped;

    public static OnlineAutoplay Attach(CommandLine line)
    {
        var go = new GameObject("Online autoplay");
        DontDestroyOnLoad(go);
        var a = go.AddComponent<OnlineAutoplay>();
        a.line = line;
        return a;
    }

    protected internal override void Start()
    {
        // Headless frames come as fast as they can: a frame that waits for the network lets the machine breathe.
        Engine.HeldFrame += Breathe;
        var director = Engine.FindObjectOfType<VersusDirector>();
        if (director == null) { Fail("no versus director in the scene"); return; }
        online = GameObject.AddComponent<OnlineVersus>();
        online.director = director;
        online.realTime = line.RealTime;
        online.RoundDecided += r => rounds.Add(r);
        if (line.Join is { } join)
        {
            string? code = Environment.GetEnvironmentVariable(RoomVariable);
            if (string.IsNullOrEmpty(code)) { Fail($"--join needs the room's code in {RoomVariable}"); return; }
            online.client = client = new OnlineClient(join, RoomKey.From(code), OnlineIdentity.Version, OnlineIdentity.Content, 0);
            return;
        }
        string room = RoomKey.NewCode();
        try { online.host = host = new OnlineHost(RoomKey.From(room), OnlineIdentity.Version, OnlineIdentity.Content, line.Port ?? 0, loopbackOnly: true); }
        catch (IOException e) { Fail(e.Message); return; }
        host.roundsToWin = (byte)director.settings.roundsToWin;
        host.SeatLost += (_, _) => seatsLost++;
        host.SeatBack += (_, _) => seatsBack++;
        host.SetSeat(0, SeatKind.Player, 0);
        host.SetSeat(3, SeatKind.Computer, 3);
        online.localSeats[0] = ControlDevice.KeyboardLeft;
        online.bots[0] = new InputBot(Engine.Random.Seed);
        Console.WriteLine($"online: hosting on UDP port {host.Port}");
        for (int k = 0; k < Clients; k++) StartClient(k, line.Via ?? new IPEndPoint(IPAddress.Loopback, host.Port), room);
    }

    void StartClient(int k, IPEndPoint at, string room)
    {
        string report = Path.Combine(Path.GetTempPath(), $"lineforce-online-{Environment.ProcessId}-{k}.json");
        childReports.Add(report);
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Run as "dotnet Lineforce.dll": the child needs the assembly named too.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(OnlineAutoplay).Assembly.Location);
        foreach (var arg in (string[])["--autoplay", "--join", at.ToString(), "--seed", (Engine.Random.Seed + 1 + k).ToString(),
                     "--data-dir", Path.Combine(AppPaths.DataFolder, $"online-client-{k + 1}"), "--report", report])
            start.ArgumentList.Add(arg);
        if (line.RealTime) start.ArgumentList.Add("--realtime");
        if (line.Rejoin && k == 0) start.ArgumentList.Add("--rejoin");
        // The code goes by the environment, not the command line every user of the machine can list.
        start.Environment[RoomVariable] = room;
        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Log.Info($"online: client {k + 1}: {e.Data}"); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        children.Add(p);
    }

    protected internal override void Update()
    {
        if (finished || online == null) return;
        if (wall.Elapsed.TotalSeconds > WallLimitSeconds) { Fail($"not done after {WallLimitSeconds} s"); return; }
        if (client != null) { ClientUpdate(); return; }
        var director = online.director;
        if (!started)
        {
            if (host!.Remotes == Clients) { started = true; online.BeginMatch(); }
            else if (wall.Elapsed.TotalSeconds > JoinSeconds || children.Any(c => c.HasExited)) Fail($"{host.Remotes} of {Clients} clients joined");
            return;
        }
        if (director.phase == VersusPhase.Scoreboard) director.SkipScoreboard();
        if (director.phase != VersusPhase.Result) { counted = false; return; }
        if (!counted)
        {
            counted = true;
            matchesDone++;
            Log.Info($"online autoplay: match {matchesDone} of {line.OnlineMatches}: {director.score.roundsPlayed} rounds");
        }
        // The rematch waits until the clients hold the last round's end; one more while the dropped client is not back.
        if (matchesDone < line.OnlineMatches || line.Rejoin && seatsBack == 0) director.Rematch();
        else if (host!.AllCaughtUp) Finish();
    }

    void ClientUpdate()
    {
        if (client!.MySeat >= 0 && !online.bots.ContainsKey(client.MySeat))
        {
            online.localSeats[client.MySeat] = ControlDevice.KeyboardLeft;
            online.bots[client.MySeat] = new InputBot(Engine.Random.Seed);
        }
        if (client.State is ClientState.Refused) { Fail($"the host refused us ({client.Refusal?.why})"); return; }
        if (line.Rejoin && !dropped && online.director.phase == VersusPhase.Fight && online.StepsDone > 120)
        {
            dropped = true;
            Log.Info($"online autoplay: the link goes silent for {DropMs} ms");
            client.Silence(DropMs);
        }
        if (client.State is not ClientState.Ended) return;
        finished = true;
        // The host goes when its matches are played: what this peer saw is its report.
        Write(Summarise(client.Endpoint, 1), line.ReportPath);
        Application.Quit(0);
    }

    Summary Summarise(Platform.Net.NetEndpoint net, int peers)
    {
        var d = online.inputDelays.Order().ToArray();
        double Q(double q) => d.Length == 0 ? 0 : d[Math.Min(d.Length - 1, (int)(q * d.Length))];
        double kb = (net.BytesSent + net.BytesReceived) / 1024.0 / Math.Max(1e-3, wall.Elapsed.TotalSeconds) / Math.Max(1, peers);
        return new Summary(rounds.Count, online.Desyncs, Math.Round(kb, 2), Math.Round(Q(0.5), 1), Math.Round(Q(0.95), 1), rounds);
    }

    void Finish()
    {
        finished = true;
        var mine = Summarise(host!.Endpoint, Clients);
        // Closing the room drops everyone: those are not the losses counted.
        var (lost, back) = (seatsLost, seatsBack);
        host.Dispose();
        online.host = null;
        var theirs = new List<Summary?>();
        for (int k = 0; k < children.Count; k++)
        {
            if (!children[k].WaitForExit((int)(ClientExitSeconds * 1000))) { children[k].Kill(); Log.Error($"online autoplay: client {k + 1} did not finish"); }
            theirs.Add(Read(childReports[k]));
        }
        // The client that dropped saw the rounds it was there for, to the end: each as the host saw it.
        int disagreements = theirs.Where((t, k) => t == null || !(line.Rejoin && k == 0 ? SeenInOrder(t.results, mine.results) : t.results.SequenceEqual(mine.results))).Count();
        if (line.Rejoin && (lost == 0 || back == 0)) { disagreements++; Log.Error($"online autoplay: the dropped client was lost {lost} times and came back {back}"); }
        var report = new { mode = "online", matches = matchesDone, host = mine, clients = theirs, disagreements, seatsLost = lost, seatsBack = back };
        Write(report, line.ReportPath);
        foreach (var f in childReports) try { File.Delete(f); } catch (IOException) { }
        bool good = disagreements == 0 && mine.desyncs == 0 && theirs.All(t => t is { desyncs: 0 });
        Log.Info($"online autoplay: {mine.rounds} rounds, {disagreements} clients disagree, {mine.desyncs} desyncs");
        if (!good) Console.Error.WriteLine($"lineforce: the online peers disagree: {disagreements} clients saw other results, {mine.desyncs} desyncs");
        Application.Quit(good ? 0 : 1);
    }

    /// <summary>Every round seen is one of the host's, in its order, the last of them among them.</summary>
    static bool SeenInOrder(IReadOnlyList<RoundRecord> seen, IReadOnlyList<RoundRecord> all)
    {
        int at = 0;
        foreach (var r in seen)
        {
            while (at < all.Count && all[at] != r) at++;
            if (at++ == all.Count) return false;
        }
        return seen.Count > 0 && seen[^1] == all[^1];
    }

    static Summary? Read(string path)
    {
        try { return JsonSerializer.Deserialize<Summary>(File.ReadAllText(path), new JsonSerializerOptions { IncludeFields = true }); }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Error($"online autoplay: a client's report at {path} cannot be read: {e.Message}");
            return null;
        }
    }

    static void Write(object report, string? path)
    {
        string json = AutoplayReport.Serialize(report, out _);
        if (path != null) AutoplayReport.Write(path, json);
        else Console.WriteLine(json);
    }

    void Fail(string why)
    {
        finished = true;
        Log.Error($"online autoplay: {why}");
        Console.Error.WriteLine($"lineforce: {why}");
        foreach (var c in children) if (!c.HasExited) c.Kill();
        Application.Quit(1);
    }

    static void Breathe() => Thread.Sleep(1);

    protected internal override void OnDestroy()
    {
        Engine.HeldFrame -= Breathe;
        client?.Dispose();
        host?.Dispose();
    }
}
