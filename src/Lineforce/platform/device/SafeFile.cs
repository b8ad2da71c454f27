namespace Lineforce.Platform.Device;

/// <summary>Writing files where someone else may have laid a trap: never through a link, never half-written.</summary>
public static class SafeFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> as <paramref name="name"/> in <paramref name="folder"/>, replacing what was
    /// there in one step: the bytes go to a fresh file of a new name first (created exclusively, so an existing
    /// link is never followed), which is then renamed over the old name (a rename replaces a link, not its target).
    /// A reader sees the old file or the new one, never a part. Returns the path written.
    /// </summary>
    public static string WriteReplacing(string folder, string name, byte[] bytes)
    {
        string target = Path.Combine(folder, name);
        string partial = Path.Combine(folder, $".{name}.{Guid.NewGuid():N}.partial");
        try
        {
            using (var file = new FileStream(partial, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                file.Write(bytes);
            File.Move(partial, target, overwrite: true);
            return target;
        }
        catch
        {
            try { File.Delete(partial); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Makes <paramref name="folder"/> for this user alone (mode 0700 where the system has modes) and checks that
    /// what is there is such a folder: a link, another user's folder or one that others may write into is refused
    /// with an <see cref="IOException"/> saying why, as a trap laid by another user would be.
    /// </summary>
    public static string PrivateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return folder;
        }
        var facts = FileFacts.Of(folder, followLinks: false);
        if (facts.Kind == FileKind.Missing)
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            facts = FileFacts.Of(folder, followLinks: false);
        }
        if (facts.Kind != FileKind.Directory) throw new IOException($"{folder} is {FileFacts.Describe(facts.Kind)}, not a folder of its own");
        if (facts.Owner is uint owner && FileFacts.UserId is uint me && owner != me)
            throw new IOException($"{folder} belongs to another user (uid {owner})");
        const UnixFileMode Others = UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;
        if ((facts.Mode & Others) != 0) throw new IOException($"{folder} can be written by other users");
        return folder;
    }
}
