/*
 * Checks that a match recorded step by step reads back exactly, that spoilt or foreign files are
 * turned away with a message, and that replay folders, content hashes and list rows come out as
 * expected. Recordings go through ReplayWriter into a temporary folder and come back through
 * ReplayReader, from the path or from bytes a test has altered first. Most inputs come from a
 * fixed function of step and player, so a test computes the value it expects instead of storing
 * it. A writer must be disposed before its file holds the steps of an unfilled last chunk.
 */
using System.Buffers.Binary;
using Lineforce.Control;
using Lineforce.Replay;

namespace Lineforce.Tests.Replay;

public sealed class ReplayFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the GUID gives each case its
    /// own folder and names such as "a" and "b" can be used again without meeting.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "lineforce-tests", "replay-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Header writes these two values into recordings and the reader is told to expect them. Both
    /// must agree for a file to be accepted, so the refusal cases change one on the expecting side.
    /// </summary>
    static readonly ReplayExpectation Here = new("0.1.0", "0123456789abcdef");

    public ReplayFileTests() => Directory.CreateDirectory(folder);
    /// <summary>
    /// An IOException, for instance from a file still held open, is swallowed so that cleaning up
    /// cannot turn a passed test into a failed one.
    /// </summary>
    public void Dispose() { try { Directory.Delete(folder, true); } catch (IOException) { } }

    /// <summary>
    /// Builds an equal header on each call, so a test can compare what it read with a fresh
    /// Header(). Slots below humans are human: with 2, slots 0 and 1 are and slots 2 and 3 are not.
    /// </summary>
    static ReplayHeader Header(int humans = 2) => new()
    {
        GameVersion = Here.GameVersion,
        ContentHash = Here.ContentHash,
        Seed = 1234,
        Mode = ReplayHeader.Versus,
        Started = new DateTime(2027, 1, 4, 20, 15, 0, DateTimeKind.Utc),
        ArenaOrder = [3, 1, 4],
        Fighters = [.. Enumerable.Range(0, 4).Select(i => new ReplayFighter(i, $"P{i + 1}", i < humans, Outfit: i, Weapon: -1))],
        Store = new() { ["Level"] = "7" },
    };

    /// <summary>Inputs that change now and then, as a player's do: runs held, a jump, a held attack.</summary>
    static FighterInput Scripted(int step, int human) =>
        new((sbyte)((step / 40 + human) % 3 * 127 - 127), (step % 90 == 0 ? FighterButtons.Jump : 0) | (step / 25 % 2 == 0 ? FighterButtons.Attack : 0), (byte)(step == 500 ? 2 : 0));

    string Record(int steps, int humans = 2, bool finish = true, Func<int, int, FighterInput>? input = null)
    {
        string path = Path.Combine(folder, Guid.NewGuid().ToString("N") + ReplayFormat.Extension);
        // The using declaration disposes the writer as the method returns, so the caller gets the
        // path of a closed, complete file.
        using var w = ReplayWriter.Create(path, Header(humans))!;
        var now = new FighterInput[humans];
        for (int s = 0; s < steps; s++)
        {
            // The same array is refilled for the next step, so Step has to take the values out
            // during the call.
            for (int h = 0; h < humans; h++) now[h] = (input ?? Scripted)(s, h);
            w.Step(now);
            // A checkpoint carries the number of steps done, not the index of the last one: after
            // s = 119 it says 120. Its 64-bit number and first float follow from s, so a mixed-up
            // checkpoint would not match, and unchecked lets the product wrap.
            if ((s + 1) % 120 == 0) w.Checkpoint(new Checkpoint(s + 1, unchecked((ulong)s * 0x9E3779B97F4A7C15), [100f - s / 100f, 50.5f], [s / 600, 1]));
        }
        // The step count passed here is 0, yet the round-trip test reads back 1000: the writer
        // puts in the count itself.
        if (finish) w.Finish(new ReplaySummary(0, "won", 7, "3-1"));
        return path;
    }

    [Fact]
    public void A_recorded_match_reads_back_step_for_step_with_its_checkpoints_and_end()
    {
        string path = Record(1000);
        var file = ReplayReader.Read(path, Here, out var error);

        Assert.True(error == null, error);
        Assert.NotNull(file);
        Assert.Equal(1000, file.Steps);
        Assert.True(file.Finished);
        Assert.Equal(new ReplaySummary(1000, "won", 7, "3-1"), file.Summary);
        Assert.Equal(Header().ArenaOrder, file.Header.ArenaOrder);
        Assert.Equal(Header().Fighters, file.Header.Fighters);
        Assert.Equal("7", file.Header.Store["Level"]);
        for (int s = 0; s < 1000; s++)
            for (int h = 0; h < 2; h++) Assert.Equal(Scripted(s, h), file.Input(s, h));
        // Steps run from 0 to 999, so this one is just past the end. Reading there gives the
        // neutral input instead of throwing.
        Assert.Equal(FighterInput.None, file.Input(1000, 0));
        // 1000 / 120 is 8 whole intervals, so the checkpoints stand at 120, 240 and so on up to
        // 960.
        Assert.Equal(8, file.Checkpoints.Count);
        // Works out Record's last checkpoint again: it is taken at s = 959, so its step is 960,
        // its first float 100 - 9.59 = 90.41, and 959 / 600 is 1 in integer division.
        Assert.True(file.Checkpoints[^1].Matches(new Checkpoint(960, unchecked(959UL * 0x9E3779B97F4A7C15), [100f - 959 / 100f, 50.5f], [1, 1])));
    }

    [Fact]
    public void A_game_that_stops_mid_match_leaves_every_whole_second_it_played()
    {
        string path = Path.Combine(folder, "crash" + ReplayFormat.Extension);
        // There is no using here because the writer has to stay open while the file is read below;
        // it is disposed by hand after that.
        var w = ReplayWriter.Create(path, Header())!;
        for (int s = 0; s < 150; s++) w.Step([Scripted(s, 0), Scripted(s, 1)]);
        // What is on disk while the writer is still open, as a killed process leaves it.
        byte[] onDisk;
        // The writer still has the file open for writing, so this stream must share write access
        // for the open to succeed. ReadExactly throws if it gets fewer bytes than asked, so the
        // array is never half filled.
        using (var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)) { onDisk = new byte[read.Length]; read.ReadExactly(onDisk); }
        w.Dispose();

        var cut = ReplayReader.Parse(path, onDisk, Here, out var error);
        Assert.Null(error);
        Assert.False(cut!.Finished);
        // Steps reach the disk a chunk at a time. Of the 150 steps two chunks are complete, and
        // the rest wait for the third to fill or the writer to close.
        Assert.Equal(2 * ReplayWriter.StepsPerChunk, cut.Steps);
        // Player 1 at step 119 has -127, as (119 / 40 + 1) % 3 is 0, with attack held, as 119 / 25
        // = 4 is even. That differs from the neutral input a read past the end gives, so the step
        // really was saved.
        Assert.Equal(Scripted(119, 1), cut.Input(119, 1));
        // Closed without an end (the match was left): every step is there, and it reads as unfinished.
        var closed = ReplayReader.Read(path, Here, out error);
        Assert.Null(error);
        Assert.Equal(150, closed!.Steps);
        Assert.False(closed.Finished);
    }

    [Fact]
    public void A_file_of_the_first_format_still_reads()
    {
        string path = Record(300);
        byte[] b = File.ReadAllBytes(path);
        // The format number is the little-endian 16-bit value at byte 4. Overwriting it alone is
        // enough, because no checksum covers it; the checked chunks begin at byte 6.
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), 1);
        var file = ReplayReader.Parse(path, b, Here, out var error);
        Assert.True(error == null, error);
        Assert.Equal(300, file!.Steps);
        Assert.Null(file.Header.Online);
        // Column turns a slot into its place among the recorded inputs, or -1 if it has none.
        // Without an online part, only human slots get a column.
        Assert.Equal([0, 1, -1, -1], Enumerable.Range(0, 4).Select(file.Header.Column));
    }

    [Fact]
    public void An_online_match_keeps_every_fighters_inputs_and_which_machines_view_it_is()
    {
        // Slot 2 is empty; slot 3 is the computer's now but may be a player's later in the match.
        var header = Header(humans: 2) with { Online = new ReplayOnline(ReplayOnline.Client, [1]) };
        header = header with { Fighters = [.. header.Fighters.Select(f => f.Slot == 2 ? f with { Absent = true, Human = false } : f)] };
        string path = Path.Combine(folder, "online" + ReplayFormat.Extension);
        // Each step needs one input for each recorded column, in column order. The absent slot
        // gets none, so there are three and not four.
        using (var w = ReplayWriter.Create(path, header)!)
            for (int s = 0; s < 200; s++) w.Step([Scripted(s, 0), Scripted(s, 1), s > 100 ? Scripted(s, 2) : FighterInput.None]);
        var file = ReplayReader.Read(path, Here, out var error);
        Assert.True(error == null, error);
        Assert.Equal(3, file!.Header.HumanCount);
        // Online, the slots that are not absent have a column whether or not they are human, so
        // slot 3 moves up to column 2 behind the gap at slot 2.
        Assert.Equal([0, 1, -1, 2], Enumerable.Range(0, 4).Select(file.Header.Column));
        Assert.Equal(ReplayOnline.Client, file.Header.Online!.View);
        Assert.Equal([1], file.Header.Online.Seats);
        // Column 2 was neutral up to step 100 and scripted from 101, so steps 150 and 50 look at
        // both sides of the change.
        Assert.Equal(Scripted(150, 2), file.Input(150, 2));
        Assert.Equal(FighterInput.None, file.Input(50, 2));
    }

    /// <summary>One machine's replay of a match: the same as every other's unless <paramref name="part"/> changes it
    /// from that step on (an input, a checkpoint's world, a hand-over).</summary>
    ReplayFile Peer(string name, int steps, int part = -1, string what = "", int seed = 1234)
    {
        // The name becomes the file name, so two peers made in one test need different names.
        string path = Path.Combine(folder, name + ReplayFormat.Extension);
        using (var w = ReplayWriter.Create(path, Header() with { Seed = seed, Online = new ReplayOnline(ReplayOnline.Client, [1]) })!)
            for (int s = 0; s < steps; s++)
            {
                // Both machines write this command at step 700, and the hand-over case changes its
                // value from 1 to 2. There part only has to be 0 or more: the difference shows at
                // 700 whatever it is.
                if (s == 700) w.Command(3, what == "hand-over" && part >= 0 ? 2 : 1);
                // This machine's own player skipped a scoreboard: not the others' business.
                if (s == 50 && name == "b") w.Command(1, 0);
                var i = Scripted(s, 1);
                if (what == "input" && s == part) i = i with { Run = 5 };
                w.Step([Scripted(s, 0), i, FighterInput.None, FighterInput.None]);
                // The comparison is >= and not ==, so worlds that have parted stay apart. Only
                // checkpoints reveal it, at multiples of 120, and 480 is one of them.
                if ((s + 1) % 120 == 0) w.Checkpoint(new Checkpoint(s + 1, what == "world" && s + 1 >= part ? 1UL : 2UL, [50f, 50f, 50f, 50f], [0, 0, 0, 0, 0]));
            }
        return ReplayReader.Read(path, Here, out _)!;
    }

    /// <summary>
    /// Picks the commands that all machines must have in common. Code 3 counts; code 1, which peer
    /// "b" writes at step 50, does not, so the agreeing case still finds no difference.
    /// </summary>
    static bool Shared(ReplayCommand c) => c.Code >= 3;

    /// <summary>
    /// The message counts columns from 1: the changed input sits at index 1 and is reported as
    /// column 2.
    /// </summary>
    [Theory]
    [InlineData("", -1, null)]
    [InlineData("input", 333, "they part at step 333: the inputs of column 2 differ")]
    [InlineData("world", 480, "they part at step 480: by this step the bodies are elsewhere")]
    [InlineData("hand-over", 0, "they part at step 700: the seats or the round changed differently")]
    public void Two_machines_replays_of_a_match_agree_or_say_the_first_step_where_they_part(string what, int part, string? expected)
    {
        var a = Peer("a", 1000);
        var b = Peer("b", 1000, part, what);
        string? found = ReplayComparison.FirstDifference(a, b, Shared);
        if (expected == null) Assert.Null(found);
        else Assert.StartsWith(expected, found);
    }

    [Fact]
    public void Replays_of_different_matches_or_a_shorter_one_are_told_apart_from_a_desync()
    {
        // Only the seeds differ, 1234 against 99, and that must be reported as another match
        // rather than as a step where the two part.
        Assert.StartsWith("not the same match", ReplayComparison.FirstDifference(Peer("a", 300), Peer("b", 300, seed: 99), Shared));
        // One machine stopped early (its game closed): the steps both hold agree.
        Assert.Null(ReplayComparison.FirstDifference(Peer("c", 1000), Peer("d", 400), Shared));
    }

    [Fact]
    public void Two_busy_players_take_well_under_twenty_kilobytes_a_minute()
    {
        // Each changes run, jump or attack about every 0.4 s, and a checkpoint every 2 s.
        string path = Record(10 * 60 * 60, humans: 2);
        // The recording has 36,000 steps, ten minutes at 60 steps a second, so dividing by 10
        // gives the average for a minute, header included.
        long perMinute = new FileInfo(path).Length / 10;
        // An input holds at least three bytes, so two players written out in full would take 2 * 3
        // * 3,600 = 21,600 bytes or more. Staying below the limit means that unchanged inputs are
        // not stored again at each step.
        Assert.True(perMinute < 20_000, $"{perMinute} bytes a minute");
    }

    /// <summary>
    /// A row gives a name, a function that spoils a good recording, what the reader expects (null
    /// means Here) and text the refusal must contain. The name goes into a file name, so it may
    /// hold only characters allowed there. The offsets follow the layout: format number at 4, first
    /// chunk at 6, its length at 7. A file cut to 6 + 3 = 9 bytes therefore ends inside that
    /// length.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, ReplayExpectation?, string> Broken => new()
    {
        { "random bytes", b => new Random(5).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 4000), null, "not a Lineforce replay" },
        { "an empty file", _ => [], null, "not a Lineforce replay" },
        { "a picture renamed", _ => [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10], null, "not a Lineforce replay" },
        { "a later format", b => { BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), 9); return b; }, null, "replay format 9; this Lineforce plays formats 1 to 2" },
        { "another game version", b => b, Here with { GameVersion = "0.2.0" }, "recorded by Lineforce 0.1.0; this is 0.2.0" },
        { "other content files", b => b, Here with { ContentHash = "fedcba9876543210" }, "recorded with other content files (theirs 0123456789abcdef, these fedcba9876543210)" },
        { "cut in the middle of a chunk", b => b[..(b.Length - 20)], null, "cut short at byte" },
        { "cut inside a chunk's framing", b => b[..(6 + 3)], null, "cut short at byte 9" },
        { "one input edited", b => { b[b.Length / 2] ^= 0x10; return b; }, null, "damaged at byte" },
        { "the header edited", b => { b[20] ^= 1; return b; }, null, "damaged at byte 6 (a chunk's checksum does not match" },
        { "a chunk claiming a gigabyte", b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(7), 1 << 30); return b; }, null, "damaged at byte 6 (a chunk claims 1073741824 bytes)" },
        { "the end chunk copied onto the end", b => [.. b, .. b[^30..]], null, "damaged at byte" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_or_foreign_file_is_refused_with_a_message_naming_it(string what, Func<byte[], byte[]> spoil, ReplayExpectation? expect, string message)
    {
        string good = Record(400);
        string path = Path.Combine(folder, "spoilt " + what + ReplayFormat.Extension);
        // The bytes are read from disk anew for each case, so a function that changes the array in
        // place cannot affect another row.
        File.WriteAllBytes(path, spoil(File.ReadAllBytes(good)));

        var file = ReplayReader.Read(path, expect ?? Here, out var error);

        Assert.Null(file);
        Assert.NotNull(error);
        Assert.StartsWith(path + ": ", error);
        Assert.Contains(message, error);
    }

    [Fact]
    public void Random_files_of_every_length_are_refused_and_never_throw()
    {
        // The fixed seed repeats the same sequence of files, so a failure can be reproduced.
        var random = new Random(11);
        string good = Record(300);
        byte[] real = File.ReadAllBytes(good);
        for (int i = 0; i < 400; i++)
        {
            // Half pure noise, half a real file with a few bytes changed or cut anywhere.
            byte[] b = i % 2 == 0 ? new byte[random.Next(0, 3000)] : (byte[])real.Clone();
            if (i % 2 == 0) random.NextBytes(b);
            else
            {
                for (int k = 0; k < 3; k++) b[random.Next(b.Length)] = (byte)random.Next(256);
                // Next leaves out its upper bound, so at least one byte is cut off, and the result
                // may be empty.
                b = b[..random.Next(b.Length)];
            }
            var file = ReplayReader.Parse("noise", b, Here, out var error);
            // An exception would fail the test by itself. This rules out the silent case, where
            // the reader gives neither a file nor a reason.
            Assert.True(file != null || error != null);
        }
    }

    [Fact]
    public void The_folder_keeps_the_newest_fifty_and_every_one_marked_to_keep()
    {
        var library = new ReplayLibrary(folder);
        var t = new DateTime(2027, 1, 1, 12, 0, 0);
        var made = new List<string>();
        for (int i = 0; i < 56; i++)
        {
            string p = library.NewPath("quick", t.AddMinutes(i));
            // The file must exist for NewPath to avoid its name and for Prune to count it; one
            // byte will do, since neither needs a readable replay.
            File.WriteAllBytes(p, [1]);
            made.Add(p);
        }
        ReplayLibrary.SetKept(made[0], true);
        ReplayLibrary.SetKept(made[3], true);
        // made[55] already exists for this minute, so NewPath has to find another name. Nothing is
        // written to the new path, so it does not count below.
        string sameMinute = library.NewPath("quick", t.AddMinutes(55));

        int gone = library.Prune();

        Assert.NotEqual(made[55], sameMinute);
        // Of 56 files 2 are marked, leaving 54, and the newest 50 of those stay: numbers 1, 2, 4
        // and 5 go. Marked files take up none of the fifty places, hence 52 left.
        Assert.Equal(4, gone);
        var left = library.Files();
        Assert.Equal(52, left.Length);
        Assert.Equal(made[55], left[0]);
        Assert.Contains(made[0], left);
        Assert.Contains(made[3], left);
        Assert.DoesNotContain(made[1], left);
        Assert.DoesNotContain(made[5], left);
        Assert.Contains(made[6], left);
        // Without its mark, made[0] is one of 51 ordinary files, one more than the limit, so the
        // next pruning removes one.
        ReplayLibrary.SetKept(made[0], false);
        Assert.Equal(1, library.Prune());
        // Deleting works on a marked file too and must take the ".keep" marker along, or it would
        // stay behind without its replay.
        Assert.True(ReplayLibrary.Delete(made[3]));
        Assert.False(File.Exists(made[3] + ".keep"));
    }
}

/// <summary>
/// Recordings are refused when their content hash differs, so the hash must follow the files that
/// affect play and ignore the rest; otherwise a reworded text would make old replays unplayable.
/// </summary>
public sealed class ContentHashTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "lineforce-tests", "content-" + Guid.NewGuid().ToString("N"));

    public ContentHashTests()
    {
        // The constructor runs again for each case, so each starts from this same small tree and
        // changes one file in it.
        foreach (var (file, text) in new[] { ("weapons/gun.json", "{\"damage\": 10}"), ("texts/strings.json", "{}"), ("arenas/a.json", "[]") })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, file))!);
            File.WriteAllText(Path.Combine(root, file), text);
        }
    }

    public void Dispose() { try { Directory.Delete(root, true); } catch (IOException) { } }

    /// <summary>
    /// The cases are an edited file, a file added to a counted folder, an edited text and a file in
    /// a folder that does not count.
    /// </summary>
    [Theory]
    [InlineData("weapons/gun.json", "{\"damage\": 11}", true)]
    [InlineData("arenas/b.json", "[]", true)]
    [InlineData("texts/strings.json", "{\"a\": 1}", false)]
    [InlineData("fonts/new.ttf", "x", false)]
    public void Play_content_changes_the_hash_and_texts_do_not(string file, string text, bool changes)
    {
        string before = Lineforce.Platform.Content.ContentHash.Of(root);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, file))!);
        File.WriteAllText(Path.Combine(root, file), text);
        Assert.Equal(16, before.Length);
        Assert.Equal(changes, Lineforce.Platform.Content.ContentHash.Of(root) != before);
    }
}

public class ReplaysListTests
{
    /// <summary>
    /// The row shows local time while the header holds UTC. Starting from a local 20:15 and
    /// converting it makes the expected text hold in any time zone.
    /// </summary>
    static readonly ReplayHeader Quick = new() { GameVersion = "0.1.0", ContentHash = "x", Seed = 1, Mode = ReplayHeader.QuickPlay, Started = new DateTime(2027, 1, 4, 20, 15, 0, DateTimeKind.Local).ToUniversalTime() };

    /// <summary>
    /// Lengths are steps at 60 a second: 7260 is 121 s, shown as 2:01. Levels are stored from 0, so
    /// 6 shows as level 7. An online part replaces the word Versus, a missing summary reads as
    /// unfinished, and a missing header leaves just the file name.
    /// </summary>
    public static TheoryData<ReplayEntry, string> Rows => new()
    {
        { new ReplayEntry("/r/a.lfr", false, Quick, new ReplaySummary(2520, "won", 6), 2520, null), "2027-01-04 20:15   Quick play   level 7, won   0:42" },
        { new ReplayEntry("/r/b.lfr", true, Quick with { Mode = ReplayHeader.Versus }, new ReplaySummary(7260, "P1", Score: "3-1-0-2"), 7260, null), "2027-01-04 20:15   Versus   3-1-0-2   2:01   kept" },
        { new ReplayEntry("/r/e.lfr", false, Quick with { Mode = ReplayHeader.Versus, Online = new ReplayOnline(ReplayOnline.Client, [1]) }, new ReplaySummary(3600, "P2", Score: "2-1"), 3600, null), "2027-01-04 20:15   Online   2-1   1:00" },
        { new ReplayEntry("/r/c.lfr", false, Quick, null, 600, null), "2027-01-04 20:15   Quick play   unfinished   0:10" },
        { new ReplayEntry("/r/d.lfr", false, null, null, 0, "/r/d.lfr: not a Lineforce replay"), "d.lfr   cannot be played" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_row_of_the_list_gives_date_mode_level_or_score_and_length(ReplayEntry entry, string shown)
    {
        using var _ = new Lineforce.Tests.Match.MatchFixture();
        Assert.Equal(shown, Lineforce.Screens.ReplaysPanel.Describe(entry));
    }
}
