/*
 * Keeps integers in one static in-memory dictionary, so they are lost when the process ends.
 */
namespace Lineforce.Platform.Store;

// Temporary until the store lands.
public static class Prefs
{
    static readonly Dictionary<string, object> Values = new();
    /// <summary>
    /// An absent key gives def, while a stored 0 comes back as 0.
    /// </summary>
    public static int GetInt(string key, int def) => Values.TryGetValue(key, out var v) && v is int i ? i : def;
    public static void SetInt(string key, int value) => Values[key] = value;
    public static void DeleteAll() => Values.Clear();
}
