namespace Lineforce.Match;

/// <summary>Run-wide switches from the command line.</summary>
public static class GameSettings
{
    /// <summary>Developer keys are on (<c>--dev</c>).</summary>
    public static bool Dev { get; set; }
}
