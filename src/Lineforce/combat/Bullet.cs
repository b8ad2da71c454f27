using Lineforce.Platform.Scene;

namespace Lineforce.Combat;

// Stand-in until the projectiles arrive.
public class Bullet : Component { }
