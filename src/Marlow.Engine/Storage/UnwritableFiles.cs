using System.Collections.Concurrent;

namespace Marlow.Engine;

/// <summary>
/// The files of the data folder that could not be written in this run: an immutable file, a folder in
/// a file's place, a read-only disk. Each is said once in the log; its owner keeps what the file would
/// hold in memory and the game plays on, as it does on a folder that cannot be written at all.
/// </summary>
public static class UnwritableFiles
{
    private static readonly ConcurrentDictionary<string, string> s_said = new(StringComparer.Ordinal);

    /// <summary>Whether this run already found the file unwritable.</summary>
    public static bool Contains(string path) => s_said.ContainsKey(Path.GetFullPath(path));

    /// <summary>
    /// Notes that <paramref name="path"/> could not be written; the first time for the file, logs why and
    /// <paramref name="instead"/>, what the game does without it (by default, keeps its state in memory).
    /// </summary>
    public static void Note(string path, Exception error, EngineLog log, string? instead = null)
    {
        var reason = Reason(error);
        if (s_said.TryAdd(Path.GetFullPath(path), reason))
            log.Warning($"The file {path} cannot be written ({reason}): {instead ?? "what it keeps stays in memory for this run"}.");
    }

    /// <summary>A file or folder error in a few words, the way a player or an operator reads it.</summary>
    public static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        // On Unix the error number is the exception's HResult: ENOSPC, EDQUOT (Linux and macOS), EROFS, EISDIR.
        IOException { HResult: 28 or 122 or 69 } => "the disk is full",
        IOException { HResult: 30 } => "read-only file system",
        IOException { HResult: 21 } => "a folder stands in its place",
        _ => e.Message.TrimEnd('.'),
    };
}
