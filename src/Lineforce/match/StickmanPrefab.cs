using Lineforce.Control;
using Lineforce.Data;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Match;

/// <summary>The stickman template every fighter is made from: the body, and a brain that the director switches on for the computer's fighters.</summary>
public static class StickmanPrefab
{
    public static Template Build(StickmanDefinition def, IReadOnlyList<OutfitData> outfits, Engine engine)
    {
        var template = StickmanTemplate.Build(def, outfits, engine);
        var brain = template.Prototype.AddComponent<AIController>();
        brain.punchRange = def.Fighting.punchRange;
        brain.gunRange = def.Fighting.gunRange;
        brain.weaponChaseLimit = def.Fighting.weaponChaseSeconds;
        brain.pressAfter = def.Fighting.pressAfterSeconds;
        brain.Enabled = false;
        return template;
    }
}
