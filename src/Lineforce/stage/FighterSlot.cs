using Lineforce.Data;
using Lineforce.Platform.Render;

namespace Lineforce.Stage;

/// <summary>Who fights in one slot of a fight: the name shown, the colour, and the outfit when the mode picks one now.</summary>
/// <param name="Computer">Its computer brain plays it; otherwise a human does, through its mode's controls or <see cref="Fight.SetInput"/>.</param>
public readonly record struct FighterSlot(string Name, Color Color, bool Computer, OutfitData? Outfit = null);
