using Lineforce.Control;
using Lineforce.Platform;
using Lineforce.Platform.Device;
using Lineforce.Platform.Store;
using Lineforce.Platform.UI;

namespace Lineforce.Versus;

/// <summary>
/// The key or button of every action of every versus device, kept in the store. Both keyboard halves are one
/// keyboard, so a key can serve only one action of one half; each gamepad is checked on its own. A binding that
/// would clash is refused with the reason, never swapped silently.
/// </summary>
public sealed class ControlBindings
{
    public const string StorePrefix = KeyNames.StorePrefix;

    readonly VersusSettings settings;
    readonly int[,] codes = new int[ControlDevices.All.Length, ControlDevices.Actions.Length];

    ControlBindings(VersusSettings settings)
    {
        this.settings = settings;
        foreach (var d in ControlDevices.All) SetDefaults(d);
    }

    public static ControlBindings Defaults(VersusSettings s) => new(s);

    /// <summary>The stored bindings; a stored name that does not parse reads as the default, and a device whose
    /// stored set clashes (an edited store) goes back to its defaults whole.</summary>
    public static ControlBindings Load(VersusSettings s)
    {
        var b = new ControlBindings(s);
        foreach (var d in ControlDevices.All)
            foreach (var a in ControlDevices.Actions)
            {
                string stored = Prefs.GetString(StoreKey(d, a), "");
                if (stored == "") continue;
                if (d.IsKeyboard() && TryParseKey(stored, out var k) && !IsReserved(k)) b.codes[(int)d, (int)a] = (int)k;
                else if (!d.IsKeyboard() && TryParsePad(stored, out var p) && !IsReserved(p)) b.codes[(int)d, (int)a] = (int)p;
            }
        foreach (var d in ControlDevices.All)
            if (b.ClashIn(d))
            {
                Log.Warn($"controls: the stored keys of {d.Title()} clash; its defaults are back");
                if (d.IsKeyboard()) { b.SetDefaults(ControlDevice.KeyboardLeft); b.SetDefaults(ControlDevice.KeyboardRight); }
                else b.SetDefaults(d);
            }
        return b;
    }

    public static string StoreKey(ControlDevice d, ControlAction a) => $"{StorePrefix}{d}.{a}";

    public static bool TryParseKey(string name, out Key key) => KeyNames.TryParseKey(name, out key);
    public static bool TryParsePad(string name, out PadButton button) => KeyNames.TryParsePad(name, out button);
    public static bool IsReserved(Key k) => KeyNames.IsReserved(k);
    public static bool IsReserved(PadButton b) => KeyNames.IsReserved(b);

    public Key KeyOf(ControlDevice d, ControlAction a) => d.IsKeyboard() ? (Key)codes[(int)d, (int)a] : Key.None;
    public PadButton PadOf(ControlDevice d, ControlAction a) => (PadButton)codes[(int)d, (int)a];

    public string NameOf(ControlDevice d, ControlAction a) => d.IsKeyboard() ? KeyName(KeyOf(d, a)) : PadName(PadOf(d, a));

    public static string PadName(PadButton b) => KeyNames.PadName(b);
    public static string KeyName(Key k) => KeyNames.KeyName(k);

    /// <summary>Binds a key to an action of a keyboard half; null when done, else why not.</summary>
    public string? TryBindKey(ControlDevice d, ControlAction a, Key key)
    {
        if (!d.IsKeyboard()) return Localization.Format("controls.padOnly", d.Title());
        if (key == Key.None || IsReserved(key)) return Localization.Format("controls.reserved", KeyName(key));
        return TryBind(d, a, (int)key, KeyName(key));
    }

    /// <summary>Binds a button to an action of a gamepad; null when done, else why not.</summary>
    public string? TryBindPad(ControlDevice d, ControlAction a, PadButton button)
    {
        if (d.IsKeyboard()) return Localization.Format("controls.keysOnly", d.Title());
        if (IsReserved(button)) return Localization.Format("controls.reserved", PadName(button));
        return TryBind(d, a, (int)button, PadName(button));
    }

    string? TryBind(ControlDevice d, ControlAction a, int code, string name)
    {
        if (UserOf(d, code) is { } user && user != (d, a))
            return Localization.Format("controls.takenBy", name, user.device.Title(), user.action.Title());
        codes[(int)d, (int)a] = code;
        Prefs.SetString(StoreKey(d, a), d.IsKeyboard() ? ((Key)code).ToString() : ((PadButton)code).ToString());
        return null;
    }

    /// <summary>Who on the same physical device already uses the code.</summary>
    public (ControlDevice device, ControlAction action)? UserOf(ControlDevice d, int code)
    {
        foreach (var other in SameHardware(d))
            foreach (var a in ControlDevices.Actions)
                if (codes[(int)other, (int)a] == code) return (other, a);
        return null;
    }

    static IEnumerable<ControlDevice> SameHardware(ControlDevice d) =>
        d.IsKeyboard() ? [ControlDevice.KeyboardLeft, ControlDevice.KeyboardRight] : [d];

    public void RestoreDefaults()
    {
        foreach (var d in ControlDevices.All)
        {
            SetDefaults(d);
            foreach (var a in ControlDevices.Actions) Prefs.DeleteKey(StoreKey(d, a));
        }
    }

    void SetDefaults(ControlDevice d)
    {
        var set = d switch
        {
            ControlDevice.KeyboardLeft => settings.keyboardLeft,
            ControlDevice.KeyboardRight => settings.keyboardRight,
            _ => settings.gamepad,
        };
        foreach (var a in ControlDevices.Actions)
            codes[(int)d, (int)a] = d.IsKeyboard()
                ? (TryParseKey(set[a], out var k) ? (int)k : 0)
                : (TryParsePad(set[a], out var p) ? (int)p : 0);
    }

    bool ClashIn(ControlDevice d)
    {
        var seen = new HashSet<int>();
        foreach (var other in SameHardware(d))
            foreach (var a in ControlDevices.Actions)
                if (!seen.Add(codes[(int)other, (int)a])) return true;
        return false;
    }

    /// <summary>The first clash of the defaults, as the content field, the name and who else uses it.</summary>
    internal (string field, string name, string other)? FirstConflict()
    {
        foreach (var d in ControlDevices.All)
            foreach (var a in ControlDevices.Actions)
                foreach (var other in SameHardware(d))
                    foreach (var b in ControlDevices.Actions)
                    {
                        if ((other, b) == (d, a) || other < d || (other == d && b <= a)) continue;
                        if (codes[(int)d, (int)a] != codes[(int)other, (int)b]) continue;
                        string set = d.IsKeyboard() ? (d == ControlDevice.KeyboardLeft ? "keyboardLeft" : "keyboardRight") : "gamepad";
                        string otherSet = other == ControlDevice.KeyboardLeft ? "keyboardLeft" : other == ControlDevice.KeyboardRight ? "keyboardRight" : "gamepad";
                        return ($"{otherSet}.{b.ToString().ToLowerInvariant()}", NameOf(d, a), $"{set}.{a.ToString().ToLowerInvariant()}");
                    }
        return null;
    }
}
