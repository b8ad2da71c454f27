using System.Security.Cryptography;

namespace Lineforce.Platform.Content;

/// <summary>
/// A short fingerprint of the content files that shape play (names and bytes): two copies of the game whose
/// fighters, weapons and arenas are tuned alike have the same one. Replays and network peers compare it before
/// trusting each other. Texts, fonts and music only show and sound: a new translation keeps old replays playing.
/// </summary>
public static class ContentHash
{
    static string? cached;
    static string? cachedRoot;

    /// <summary>Of the content folder in use; worked out once per folder.</summary>
    public static string Current
    {
        get
        {
            string root = ContentFile.Root;
            if (cached == null || cachedRoot != root)
            {
                cached = Of(root);
                cachedRoot = root;
            }
            return cached;
        }
    }

    static readonly string[] Presentation = ["texts/", "fonts/", "music/"];

    /// <summary>16 hex digits over the files' relative paths (with '/') and contents, in ordinal order.</summary>
    public static string Of(string root)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        if (Directory.Exists(root))
        {
            var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
                .Select(f => (full: f, rel: Path.GetRelativePath(root, f).Replace('\\', '/')))
                .Where(f => !Presentation.Any(p => f.rel.StartsWith(p, StringComparison.Ordinal)))
                .OrderBy(f => f.rel, StringComparer.Ordinal);
            foreach (var (full, rel) in files)
            {
                sha.AppendData(System.Text.Encoding.UTF8.GetBytes(rel));
                sha.AppendData([0]);
                sha.AppendData(File.ReadAllBytes(full));
                sha.AppendData([0]);
            }
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset(), 0, 8);
    }
}
