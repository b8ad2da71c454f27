using System.Runtime.InteropServices;

namespace Lineforce.Platform.Device;

public enum FileKind { Missing, Regular, Directory, SymbolicLink, Fifo, CharacterDevice, BlockDevice, Socket, Other }

/// <summary>
/// What a path is, asked without opening it: opening a FIFO waits for a writer, and a device may never end.
/// On Linux the kernel's own answer (type, owner, size); elsewhere what the runtime can tell, with no owner.
/// </summary>
public readonly record struct FileFacts(FileKind Kind, long Size, uint? Owner, UnixFileMode Mode)
{
    /// <summary>The facts of <paramref name="path"/> itself (a link as a link), or of what it points to.</summary>
    public static FileFacts Of(string path, bool followLinks)
    {
        if (OperatingSystem.IsLinux())
        {
            try { return Linux(path, followLinks); }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { } // an old C library
        }
        return Managed(path, followLinks);
    }

    static FileFacts Managed(string path, bool followLinks)
    {
        FileSystemInfo info = new FileInfo(path);
        if (!info.Exists) info = new DirectoryInfo(path);
        if (!info.Exists && info.LinkTarget == null) return new(FileKind.Missing, 0, null, 0);
        if (info.LinkTarget != null && !followLinks) return new(FileKind.SymbolicLink, 0, null, 0);
        if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target) info = target;
        if (!info.Exists) return new(FileKind.Missing, 0, null, 0);
        UnixFileMode mode = OperatingSystem.IsWindows() ? 0 : info.UnixFileMode;
        return info is DirectoryInfo ? new(FileKind.Directory, 0, null, mode) : new(FileKind.Regular, ((FileInfo)info).Length, null, mode);
    }

    /// <summary>The user this process runs as, where the system says.</summary>
    public static uint? UserId
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return null;
            try { return geteuid(); }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return null; }
        }
    }

    static FileFacts Linux(string path, bool followLinks)
    {
        var buffer = new byte[256];
        const int AtCurrentFolder = -100, AtSymlinkNoFollow = 0x100;
        const uint Wanted = 0x1 | 0x2 | 0x8 | 0x200; // type, mode, owner, size
        if (statx(AtCurrentFolder, path, followLinks ? 0 : AtSymlinkNoFollow, Wanted, buffer) != 0)
            return new(FileKind.Missing, 0, null, 0);
        uint owner = BitConverter.ToUInt32(buffer, 20);
        int mode = BitConverter.ToUInt16(buffer, 28);
        long size = (long)BitConverter.ToUInt64(buffer, 40);
        FileKind kind = (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.SymbolicLink,
            0x1000 => FileKind.Fifo,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
        return new(kind, size, owner, (UnixFileMode)(mode & 0xFFF));
    }

    /// <summary>"a FIFO", "a directory", ... for messages.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a regular file",
        FileKind.Directory => "a folder",
        FileKind.SymbolicLink => "a symbolic link",
        FileKind.Fifo => "a FIFO",
        FileKind.CharacterDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        FileKind.Socket => "a socket",
        _ => "not a regular file",
    };

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    [DllImport("libc")]
    static extern uint geteuid();
}
