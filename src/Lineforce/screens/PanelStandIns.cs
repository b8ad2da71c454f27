using Lineforce.Match;
using Lineforce.Platform.Scene;

namespace Lineforce.Screens;

// Stand-in until the backpack arrives.

public sealed class BackpackUI : GameUI
{
    public List<int> owned = new();

    public void InitBackPack(List<int> weaponIds) => owned = weaponIds;
}
