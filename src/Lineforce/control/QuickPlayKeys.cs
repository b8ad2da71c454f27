using Lineforce.Platform;
using Lineforce.Platform.Device;
using Lineforce.Platform.Store;
using Lineforce.Platform.UI;

namespace Lineforce.Control;

/// <summary>What the quick play's keys do.</summary>
public enum QuickAction { Left, Right, Jump, Attack, Heal, Immortal, Freeze, Backpack }

/// <summary>
/// The quick play's keys: up to <see cref="Slots"/> keys per action, kept in the store beside the versus bindings
/// and named, parsed and refused by the same rules. A key serves one action only; a clash is refused with the owner
/// named, never swapped silently. The gamepad buttons of the quick play stay fixed.
/// </summary>
public sealed class QuickPlayKeys
{
    public const int Slots = 3;
    public const string StorePrefix = KeyNames.StorePrefix + "QuickPlay.";
    public static readonly QuickAction[] Actions = Enum.GetValues<QuickAction>();

    // The keys the quick play has always had; the other slots start empty.
    static readonly Key[][] Default =
    [
        [Key.A, Key.Left], [Key.D, Key.Right], [Key.W, Key.Space, Key.Up], [Key.J, Key.K],
        [Key.Digit1], [Key.Digit2], [Key.Digit3], [Key.B],
    ];

    readonly Key[,] keys = new Key[Actions.Length, Slots];

    /// <summary>After every change, so the buttons and captions that show the keys can follow.</summary>
    public event Action? Changed;

    QuickPlayKeys() => SetDefaults();

    public static QuickPlayKeys Defaults() => new();

    /// <summary>The stored keys; a stored name that does not parse reads as the default, and a stored set that
    /// clashes (an edited store) goes back to the defaults whole.</summary>
    public static QuickPlayKeys Load()
    {
        var q = new QuickPlayKeys();
        foreach (var a in Actions)
            for (int s = 0; s < Slots; s++)
                if (KeyNames.TryParseKey(Prefs.GetString(StoreKey(a, s), ""), out var k) && !KeyNames.IsReserved(k))
                    q.keys[(int)a, s] = k;
        if (q.HasClash())
        {
            Log.Warn("controls: the stored quick play keys clash; their defaults are back");
            q.SetDefaults();
        }
        return q;
    }

    public static string StoreKey(QuickAction a, int slot) => $"{StorePrefix}{a}.{slot + 1}";

    public static string Title(QuickAction a) => Localization.Get(TitleKey(a));

    public static string TitleKey(QuickAction a) => a switch
    {
        QuickAction.Left => "action.left",
        QuickAction.Right => "action.right",
        QuickAction.Jump => "action.jump",
        QuickAction.Attack => "action.attack",
        QuickAction.Heal => "action.heal",
        QuickAction.Immortal => "action.immortal",
        QuickAction.Freeze => "action.freeze",
        _ => "action.backpack",
    };

    /// <summary>The key in a slot, <see cref="Key.None"/> when the slot is empty.</summary>
    public Key KeyOf(QuickAction a, int slot) => keys[(int)a, slot];

    public Key[] KeysOf(QuickAction a)
    {
        var list = new List<Key>(Slots);
        for (int s = 0; s < Slots; s++)
            if (keys[(int)a, s] != Key.None) list.Add(keys[(int)a, s]);
        return list.ToArray();
    }

    public string NameOf(QuickAction a, int slot) => KeyOf(a, slot) is var k and not Key.None ? KeyNames.KeyName(k) : "—";

    /// <summary>The key names for a caption, at most <paramref name="most"/> of them ("A  ←").</summary>
    public string Caption(QuickAction a, int most = Slots) => string.Join("  ", KeysOf(a).Take(most).Select(KeyNames.KeyName));

    public bool Pressed(QuickAction a)
    {
        for (int s = 0; s < Slots; s++)
            if (keys[(int)a, s] != Key.None && Input.GetKeyDown(keys[(int)a, s])) return true;
        return false;
    }

    /// <summary>Who already has the key.</summary>
    public (QuickAction action, int slot)? UserOf(Key key)
    {
        foreach (var a in Actions)
            for (int s = 0; s < Slots; s++)
                if (keys[(int)a, s] == key) return (a, s);
        return null;
    }

    /// <summary>Puts a key in a slot; null when done, else why not.</summary>
    public string? TryBind(QuickAction a, int slot, Key key)
    {
        if ((uint)slot >= Slots) return Localization.Format("controls.atMost", Title(a), Slots);
        if (key == Key.None || KeyNames.IsReserved(key)) return Localization.Format("controls.reserved", KeyNames.KeyName(key));
        if (UserOf(key) is { } user && user != (a, slot))
            return Localization.Format("controls.takenByQuick", KeyNames.KeyName(key), Title(user.action));
        keys[(int)a, slot] = key;
        Prefs.SetString(StoreKey(a, slot), key.ToString());
        Changed?.Invoke();
        return null;
    }

    public void RestoreDefaults()
    {
        SetDefaults();
        foreach (var a in Actions)
            for (int s = 0; s < Slots; s++) Prefs.DeleteKey(StoreKey(a, s));
        Changed?.Invoke();
    }

    void SetDefaults()
    {
        foreach (var a in Actions)
            for (int s = 0; s < Slots; s++)
                keys[(int)a, s] = s < Default[(int)a].Length ? Default[(int)a][s] : Key.None;
    }

    bool HasClash()
    {
        var seen = new HashSet<Key>();
        foreach (var k in keys)
            if (k != Key.None && !seen.Add(k)) return true;
        return false;
    }
}
