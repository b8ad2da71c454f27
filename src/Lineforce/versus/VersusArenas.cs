using Lineforce.Match;
using Lineforce.Platform.Scene;
using Lineforce.Stage;

namespace Lineforce.Versus;

/// <summary>
/// Which arena each round is fought on: the arena groups come round in a shuffled cycle, an arena at random inside
/// each. Kept apart from the quick play's cycle, so versus never moves the quick play's place in it.
/// </summary>
public sealed class VersusArenas
{
    readonly List<int> groups = new();
    readonly Dictionary<int, List<int>> arenasOf = new();
    readonly int[] first;
    int next;

    public VersusArenas(IEnumerable<Map> maps)
    {
        foreach (var m in maps)
        {
            if (!arenasOf.TryGetValue(m.backgroundID, out var list)) { arenasOf[m.backgroundID] = list = new(); groups.Add(m.backgroundID); }
            list.Add(m.id);
        }
        first = [.. groups];
    }

    /// <summary>Back to the order the arenas came in, whatever was played before.</summary>
    public void Reset()
    {
        groups.Clear();
        groups.AddRange(first);
        next = 0;
    }

    /// <summary>The groups in their current order, from which the next shuffle starts.</summary>
    public int[] Order => groups.ToArray();

    /// <summary>Puts the groups back in an order <see cref="Order"/> gave; groups it does not name keep their places after.</summary>
    public void Restore(IReadOnlyList<int> order)
    {
        var known = order.Where(groups.Contains).Distinct().ToList();
        var rest = groups.Where(g => !known.Contains(g)).ToList();
        groups.Clear();
        groups.AddRange(known);
        groups.AddRange(rest);
    }

    public void Shuffle()
    {
        for (int i = groups.Count - 1; i > 0; i--)
        {
            int j = Rand.Range(0, i + 1);
            (groups[i], groups[j]) = (groups[j], groups[i]);
        }
        next = 0;
    }

    /// <summary>Moves the cycle on by the rounds given, as their arenas would have.</summary>
    public void Skip(int rounds)
    {
        if (groups.Count > 0) next = (next + Math.Max(0, rounds)) % groups.Count;
    }

    /// <summary>The id of the next round's arena, or −1 without arenas.</summary>
    public int Next()
    {
        if (groups.Count == 0) return -1;
        var ids = arenasOf[groups[next]];
        next = (next + 1) % groups.Count;
        return ids[Rand.Range(0, ids.Count)];
    }
}
