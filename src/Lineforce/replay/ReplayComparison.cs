using Lineforce.Control;

namespace Lineforce.Replay;

/// <summary>
/// Two machines' replays of one online match, side by side, without playing either: every peer took the same
/// inputs at the same steps and stood at the same checkpoints, so the first step where their files part is where
/// their fights did (a desync), or where one of them stopped.
/// </summary>
public static class ReplayComparison
{
    /// <summary>Where the two first differ, or null when they agree over every step both hold.</summary>
    /// <param name="shared">The mode's commands that every peer must hold alike (what the network decided); the
    /// others (a player skipping a scoreboard) are each machine's own.</param>
    public static string? FirstDifference(ReplayFile a, ReplayFile b, Func<ReplayCommand, bool> shared)
    {
        var (ha, hb) = (a.Header, b.Header);
        if (ha.GameVersion != hb.GameVersion || ha.ContentHash != hb.ContentHash)
            return $"recorded by different games (Lineforce {ha.GameVersion} with content {ha.ContentHash}, Lineforce {hb.GameVersion} with content {hb.ContentHash})";
        if (ha.Seed != hb.Seed) return $"not the same match (seeds {ha.Seed} and {hb.Seed})";
        if (ha.FirstRound != hb.FirstRound) return $"taken up at different rounds ({ha.FirstRound + 1} and {hb.FirstRound + 1}): only files of the same rounds compare";
        if (!ha.ArenaOrder.AsSpan().SequenceEqual(hb.ArenaOrder)) return $"the arena cycles differ ({string.Join(",", ha.ArenaOrder)} and {string.Join(",", hb.ArenaOrder)})";
        foreach (var fa in ha.Fighters)
        {
            var fb = hb.Fighters.FirstOrDefault(f => f.Slot == fa.Slot);
            if (fb == null || fb.Absent != fa.Absent || fb.Outfit != fa.Outfit || fb.Human != fa.Human) return $"slot {fa.Slot + 1} began differently";
        }
        if (ha.HumanCount != hb.HumanCount) return "their fighters differ";

        int steps = Math.Min(a.Steps, b.Steps);
        var parts = new List<(int step, string what)>();
        for (int s = 0; s < steps && parts.Count == 0; s++)
            for (int k = 0; k < ha.HumanCount; k++)
                if (a.Input(s, k) != b.Input(s, k))
                {
                    parts.Add((s, $"the inputs of column {k + 1} differ ({Describe(a.Input(s, k))} and {Describe(b.Input(s, k))})"));
                    break;
                }
        var ca = a.Commands.Where(shared).ToArray();
        var cb = b.Commands.Where(shared).ToArray();
        for (int i = 0; i < Math.Max(ca.Length, cb.Length); i++)
        {
            var x = i < ca.Length ? ca[i] : (ReplayCommand?)null;
            var y = i < cb.Length ? cb[i] : (ReplayCommand?)null;
            if (x == y) continue;
            int at = Math.Min(x?.Step ?? int.MaxValue, y?.Step ?? int.MaxValue);
            if (at < steps) parts.Add((at, $"the seats or the round changed differently ({Describe(x)} and {Describe(y)})"));
            break;
        }
        foreach (var c in a.Checkpoints)
        {
            if (c.Step > steps) break;
            var other = b.Checkpoints.FirstOrDefault(o => o.Step == c.Step);
            if (other != null && !c.Matches(other))
            {
                parts.Add((c.Step, $"by this step {c.Difference(other)}"));
                break;
            }
        }
        if (parts.Count == 0) return null;
        var (step, what) = parts.MinBy(p => p.step);
        return $"they part at step {step}: {what}";
    }

    static string Describe(FighterInput i) => $"run {i.Run}, {i.Buttons}";

    static string Describe(ReplayCommand? c) => c is { } x ? $"code {x.Code} for {x.Arg} before step {x.Step}" : "nothing";
}
