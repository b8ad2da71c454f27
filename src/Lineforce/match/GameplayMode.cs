/*
 * Lists the gameplay modes, with quick play at 0, the enum's default value.
 */
namespace Lineforce.Match;

public enum GameplayMode { QUICK_PLAY = 0 }
