using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>The session file, "session.json" in the data folder. It catches nothing: its callers decide.</summary>
public static class Repository
{
    public const string SESSION_FILE_NAME = "session.json";

    /// <summary>Taken from the installed data folder at each use, so a host that installs a new folder is followed.</summary>
    public static string SESSION_REPO_FILE_PATH => Services.Files.Combine(SESSION_FILE_NAME);

    /// <summary>Replaces the file atomically; throws IOException when it could not be written.</summary>
    public static void SaveSession(string json)
    {
        var files = Services.Files;
        if (files.WriteAllText(SESSION_REPO_FILE_PATH, json))
        {
            return;
        }

        throw files.LastWriteError is { } e
            ? new IOException("[Repository] could not save " + SESSION_REPO_FILE_PATH + ": " + e.Message, e)
            : new IOException("[Repository] could not save " + SESSION_REPO_FILE_PATH + ": the data folder is not writable");
    }

    /// <summary>
    /// Replaces the file atomically with this UTF-8 text, on the data folder's writer thread when it has one;
    /// <paramref name="saved"/> gets null or the error on the main thread once the write is done.
    /// </summary>
    public static void SaveSession(ReadOnlySpan<byte> utf8Json, Action<IOException?> saved) => Save(SESSION_REPO_FILE_PATH, utf8Json, saved);

    public static string LoadSession() => Load(SESSION_REPO_FILE_PATH);

    public static bool SessionExists() => Services.Files.Exists(SESSION_REPO_FILE_PATH);

    /// <summary>The block waiting to be placed, kept beside the session file so that file keeps its form.</summary>
    public const string WAITING_BLOCK_FILE_NAME = "waiting-block.json";

    public static string WAITING_BLOCK_FILE_PATH => Services.Files.Combine(WAITING_BLOCK_FILE_NAME);

    /// <summary>Written as the session file is: atomically, on the writer thread when there is one.</summary>
    public static void SaveWaitingBlock(ReadOnlySpan<byte> utf8Json, Action<IOException?> saved) => Save(WAITING_BLOCK_FILE_PATH, utf8Json, saved);

    /// <summary>The whole file, or the empty string when there is none.</summary>
    public static string LoadWaitingBlock() => Load(WAITING_BLOCK_FILE_PATH);

    private static void Save(string path, ReadOnlySpan<byte> utf8Json, Action<IOException?> saved) =>
        Services.Files.WriteAllBytes(path, utf8Json, e => saved(e == null ? null : new IOException("[Repository] could not save " + path + ": " + e.Message, e)));

    private static string Load(string path) => Services.Files.Exists(path) ? Services.Files.ReadAllText(path) ?? string.Empty : string.Empty;
}
