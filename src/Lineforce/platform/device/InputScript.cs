using System.Globalization;

namespace Lineforce.Platform.Device;

/// <summary>
/// Keys held over ranges of frames, for demos, screenshots and the smoke test:
/// "D@100-220,W@150,J@300-320" holds D from frame 100 to 220, taps W at 150 and holds J.
/// </summary>
public sealed class InputScript
{
    readonly List<(Key key, long from, long to)> holds = new();

    public static bool TryParse(string text, out InputScript script, out string error)
    {
        script = new InputScript();
        error = "";
        foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int at = raw.IndexOf('@');
            if (at <= 0 || !Enum.TryParse(raw[..at], ignoreCase: true, out Key key) || key == Key.None)
            {
                error = $"'{raw}': expected KEY@FRAME or KEY@FROM-TO with a key name such as D, W, Space or Digit1";
                return false;
            }
            var range = raw[(at + 1)..].Split('-');
            if (range.Length is < 1 or > 2 || !long.TryParse(range[0], NumberStyles.None, CultureInfo.InvariantCulture, out long from)
                || !long.TryParse(range[^1], NumberStyles.None, CultureInfo.InvariantCulture, out long to) || to < from)
            {
                error = $"'{raw}': expected frames FROM or FROM-TO, whole numbers, FROM not after TO";
                return false;
            }
            script.holds.Add((key, from, to));
        }
        return true;
    }

    /// <summary>Presses and releases the keys for this frame; call once per frame before the game reads input.</summary>
    public void Apply(long frame)
    {
        foreach (var (key, from, to) in holds)
        {
            if (frame == from) Input.SetKey(key, true);
            if (frame == to + 1) Input.SetKey(key, false);
        }
    }
}
