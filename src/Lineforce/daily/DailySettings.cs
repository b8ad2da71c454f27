using Lineforce.Platform.Content;
using Lineforce.Platform.Scene;

namespace Lineforce.Daily;

/// <summary>One kind of daily mission as authored: how its target is drawn, what it pays and how it reads.</summary>
public sealed class MissionKind
{
    public required MissionType type;
    /// <summary>The target is a random whole number from <see cref="from"/> (inclusive) to <see cref="to"/> (exclusive) times <see cref="times"/>.</summary>
    public required int from, to, times;
    /// <summary>Coins per unit of target.</summary>
    public required double factor;
    /// <summary>The description, "{0}" standing for the target.</summary>
    public required string text;

    public float DrawTarget() => Rand.Range(from, to) * (float)times;
}

/// <summary>The daily reward calendar and the daily missions as authored in content/daily/daily.json.</summary>
public sealed class DailySettings
{
    public const string File = "daily/daily.json";
    public const int KindCount = 7;

    public required int[] rewards;
    public required int missionSlots;
    public required MissionKind[] missions;

    static readonly Lazy<DailySettings> shipped = new(Load);

    /// <summary>The shipped settings, read once: the kinds are the same for every scene and thread.</summary>
    public static DailySettings Current => shipped.Value;

    public MissionKind? Kind(int type) => type >= 0 && type < missions.Length ? missions[type] : null;

    public static DailySettings Load()
    {
        var s = ContentFile.Load<DailySettings>(File);
        ContentFile.Check(s.rewards.Length > 0, File, "rewards", "at least one day of the cycle");
        for (int i = 0; i < s.rewards.Length; i++)
            ContentFile.Check(s.rewards[i] > 0, File, $"rewards[{i}]", $"coins above 0 (found {s.rewards[i]})");
        ContentFile.Check(s.missionSlots is >= 1 and <= KindCount, File, "missionSlots", $"1 to {KindCount}, one kind each (found {s.missionSlots})");
        ContentFile.Check(s.missions.Length == KindCount, File, "missions", $"the {KindCount} kinds, Kill to Headshot in order");
        for (int i = 0; i < s.missions.Length; i++)
        {
            var k = s.missions[i];
            string at = $"missions[{i}]";
            ContentFile.Check((int)k.type == i, File, at + ".type", $"{(MissionType)i} (kinds in value order)");
            ContentFile.Check(k.from >= 1 && k.to > k.from, File, at + ".to", $"more than \"from\", which is 1 or more (found {k.from} to {k.to})");
            ContentFile.Check(k.times >= 1, File, at + ".times", "1 or more");
            ContentFile.Check(double.IsFinite(k.factor) && k.factor > 0, File, at + ".factor", "coins per unit above 0");
            ContentFile.Check(k.text.Contains("{0}", StringComparison.Ordinal) && !HasOtherPlaceholder(k.text), File, at + ".text", "a text with \"{0}\" for the target and no other braces");
        }
        return s;
    }

    static bool HasOtherPlaceholder(string text) => text.Replace("{0}", "", StringComparison.Ordinal).IndexOfAny(['{', '}']) >= 0;
}
