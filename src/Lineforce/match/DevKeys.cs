using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;

namespace Lineforce.Match;

/// <summary>Developer keys, only with --dev: H hits every enemy for 1000, credited to the player.</summary>
public sealed class DevKeys : Component
{
    public const float DevDamage = 1000f;

    public Game? game;

    protected internal override void Update()
    {
        if (!GameSettings.Dev || game == null || !Input.GetKeyDown(Key.H)) return;
        for (int i = 1; i < game.players.Length; i++)
            game.players[i]?.characterHealth?.TakeDamage(DevDamage, game.players[0], false);
    }
}
