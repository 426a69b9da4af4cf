using System.Runtime.InteropServices;

namespace Kestryn.Platform.Services;

/// <summary>
/// What a path names, following symbolic links: nothing, a regular file, a directory, or something else
/// (a FIFO, a device, a socket). .NET shows a FIFO as an ordinary empty file, and opening one to read
/// waits for a writer for ever, so files of the game's own are looked at this way before they are opened.
/// </summary>
public static class FileKind
{
    public enum Kind { Missing, Regular, Directory, Other }

    public static Kind Of(string path)
    {
        if (Directory.Exists(path)) return Kind.Directory;
        if (!File.Exists(path)) return Kind.Missing;
        if (!OperatingSystem.IsLinux()) return Kind.Regular;
        try
        {
            // statx has the same layout on every Linux architecture: the 16-bit mode at byte 28.
            var buffer = new byte[256];
            if (statx(AT_FDCWD, path, 0, STATX_TYPE, buffer) != 0) return Kind.Regular;
            int mode = BitConverter.ToUInt16(buffer, 28) & S_IFMT;
            return mode switch
            {
                S_IFREG => Kind.Regular,
                S_IFDIR => Kind.Directory,
                _ => Kind.Other,
            };
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // An old C library without statx: the file is taken for what .NET says it is.
            return Kind.Regular;
        }
    }

#pragma warning disable IDE1006 // the C library's own names
    const int AT_FDCWD = -100;
    const uint STATX_TYPE = 1;
    const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000;
#pragma warning restore IDE1006

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);
}
