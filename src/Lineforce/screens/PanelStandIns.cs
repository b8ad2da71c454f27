using Lineforce.Match;
using Lineforce.Platform.Scene;

namespace Lineforce.Screens;

// Stand-ins until the backpack and the continue offer arrive.

public sealed class BackpackUI : GameUI
{
    public List<int> owned = new();

    public void InitBackPack(List<int> weaponIds) => owned = weaponIds;
}
