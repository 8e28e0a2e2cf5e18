namespace Switchback.Engine;

/// <summary>
/// Checks a path the game is asked to write (a report, a recording, a screenshot, the prefs)
/// before anything runs, so a bad one is a clear message at start rather than a failure at the
/// end of a run. Only a regular file or a new name in a writable folder is accepted: renaming a
/// file over a device node or a FIFO would replace it.
/// </summary>
public static class OutputPath
{
    /// <summary>Null when the path can be written; otherwise why not, in a few words.</summary>
    public static string? Problem(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return "no path given";
        }

        var full = Path.GetFullPath(path);
        switch (PosixFile.KindOf(full))
        {
            case FileKind.Directory:
                return "it is a folder";
            case FileKind.Other:
                return "it is not a regular file (a device, a pipe or a socket)";
        }

        // Walk up to the first thing that exists: it must be a folder we may write into.
        var folder = Path.GetDirectoryName(full);
        while (!string.IsNullOrEmpty(folder))
        {
            switch (PosixFile.KindOf(folder))
            {
                case FileKind.Missing:
                    folder = Path.GetDirectoryName(folder);
                    continue;
                case FileKind.Directory:
                    return PosixFile.CanWriteDirectory(folder) ? null : $"the folder '{folder}' is not writable";
                default:
                    return $"'{folder}' is a file, not a folder";
            }
        }

        return "it has no folder";
    }

    /// <summary>True when nothing is at the path or a regular file is.</summary>
    public static bool IsRegularOrNew(string path) => PosixFile.KindOf(path) is FileKind.Missing or FileKind.Regular;
}
