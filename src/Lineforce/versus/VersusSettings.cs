/*
 * Holds the tuning values and default controls of versus mode, and checks them before they are
 * used. Load reads the content file and passes the result through Check, which tests the numbers,
 * then each control set by itself, then the sets against each other. Each check is given the
 * field's path in the file, so a message can point at the entry to mend.
 */
using Lineforce.Platform.Content;
using Lineforce.Platform.Device;

namespace Lineforce.Versus;

/// <summary>Versus tuning and default controls as authored in content/versus/versus.json.</summary>
public sealed class VersusSettings
{
    public const string File = "versus/versus.json";

    public sealed class CameraSettings
    {
        public required float margin;
        public required float minHalfHeight;
        public required float maxHalfHeight;
        public required float zoomRate;
    }

    public sealed class ControlSet
    {
        public required string left;
        public required string right;
        public required string jump;
        public required string attack;
        public required string drop;

        /// <summary>
        /// Looks up the authored name for an action. Drop is the fallback, so a new ControlAction
        /// would read as drop until it gets its own case here.
        /// </summary>
        public string this[ControlAction a] => a switch
        {
            ControlAction.Left => left,
            ControlAction.Right => right,
            ControlAction.Jump => jump,
            ControlAction.Attack => attack,
            _ => drop,
        };
    }

    public required int roundsToWin;
    public required int roundsToWinMax;
    public required float fighterHealth;
    public required float slowMotionSeconds;
    public required float slowMotionScale;
    public required float scoreboardSeconds;
    public required CameraSettings camera;
    public required ControlSet keyboardLeft;
    public required ControlSet keyboardRight;
    public required ControlSet gamepad;

    public static VersusSettings Load() => Check(ContentFile.Load<VersusSettings>(File));

    public static VersusSettings Check(VersusSettings s)
    {
        ContentFile.Range(s.roundsToWinMax, 1, 99, File, "roundsToWinMax", "rounds");
        // The maximum is checked first because it is the upper limit here: with roundsToWinMax at
        // 5, a roundsToWin of 6 is out of range.
        ContentFile.Range(s.roundsToWin, 1, s.roundsToWinMax, File, "roundsToWin", "rounds");
        ContentFile.Range(s.fighterHealth, 1, 100_000, File, "fighterHealth", "health");
        ContentFile.Range(s.slowMotionSeconds, 0, 10, File, "slowMotionSeconds", "seconds");
        // Zero is outside the range, as time would then stand still; the slowest allowed is a
        // twentieth of normal speed.
        ContentFile.Range(s.slowMotionScale, 0.05f, 1, File, "slowMotionScale", "a fraction of normal speed");
        ContentFile.Range(s.scoreboardSeconds, 0.5f, 60, File, "scoreboardSeconds", "seconds");
        ContentFile.Range(s.camera.margin, 0, 20, File, "camera.margin", "world units");
        ContentFile.Range(s.camera.minHalfHeight, 1, 50, File, "camera.minHalfHeight", "world units");
        // The lower limit is the minimum checked just above, so the two can be equal, which gives
        // one fixed height, but cannot cross.
        ContentFile.Range(s.camera.maxHalfHeight, s.camera.minHalfHeight, 50, File, "camera.maxHalfHeight", "world units, at least camera.minHalfHeight");
        ContentFile.Range(s.camera.zoomRate, 0.1f, 100, File, "camera.zoomRate", "a rate per second");
        CheckSet(s.keyboardLeft, "keyboardLeft", keyboard: true);
        CheckSet(s.keyboardRight, "keyboardRight", keyboard: true);
        CheckSet(s.gamepad, "gamepad", keyboard: false);
        // Both halves share one keyboard: a key in both would drive two fighters.
        var defaults = ControlBindings.Defaults(s);
        // The conflict is already found, so Check is called with false simply to report it.
        if (defaults.FirstConflict() is { } c)
            ContentFile.Check(false, File, c.field, $"keys not used by another action (\"{c.name}\" is also {c.other})");
        return s;
    }

    /// <summary>
    /// Checks that each action in the set names a known key or button that is not reserved. The
    /// parse comes first in each condition, as the parsed value means something only when it
    /// succeeds.
    /// </summary>
    static void CheckSet(ControlSet set, string field, bool keyboard)
    {
        foreach (var a in ControlDevices.Actions)
        {
            // Builds the path used in the message, such as gamepad.attack for
            // ControlAction.Attack.
            string at = $"{field}.{a.ToString().ToLowerInvariant()}";
            if (keyboard)
                ContentFile.Check(ControlBindings.TryParseKey(set[a], out var key) && !ControlBindings.IsReserved(key), File, at,
                    $"a key name such as A, Left or Digit1, not Escape or Enter (found \"{set[a]}\")");
            else
                ContentFile.Check(ControlBindings.TryParsePad(set[a], out var b) && !ControlBindings.IsReserved(b), File, at,
                    $"a gamepad button such as South or DPadLeft, not Select or Start (found \"{set[a]}\")");
        }
    }
}
