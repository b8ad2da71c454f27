using Lineforce.Platform.Scene;

namespace Lineforce.Stickman;

/// <summary>Marks a wall a fighter cannot jump off (an arena's outer wall): touching it stops a fighter but gives
/// no fresh jump, so nobody climbs out of the arena by jumping up its edge.</summary>
public sealed class NoWallJump : Component;
