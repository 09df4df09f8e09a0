using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>The session file, "session.json" in the data folder. It catches nothing: its callers decide.</summary>
public static class Repository
{
    public const string SESSION_FILE_NAME = "session.json";

    /// <summary>Taken from the installed data folder at each use, so a host that installs a new folder is followed.</summary>
    public static string SESSION_REPO_FILE_PATH => sessionPath_.In(Services.Files);

    private static readonly FolderPath sessionPath_ = new(SESSION_FILE_NAME);
    private static readonly FolderPath waitingBlockPath_ = new(WAITING_BLOCK_FILE_NAME);

    /// <summary>
    /// Replaces the file atomically; throws IOException when it could not be written. The form the game's design
    /// names; the game itself saves through the overload below, which writes on the data folder's writer thread.
    /// </summary>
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

    public static string WAITING_BLOCK_FILE_PATH => waitingBlockPath_.In(Services.Files);

    /// <summary>Written as the session file is: atomically, on the writer thread when there is one.</summary>
    public static void SaveWaitingBlock(ReadOnlySpan<byte> utf8Json, Action<IOException?> saved) => Save(WAITING_BLOCK_FILE_PATH, utf8Json, saved);

    /// <summary>The whole file, or the empty string when there is none.</summary>
    public static string LoadWaitingBlock() => Load(WAITING_BLOCK_FILE_PATH);

    private static void Save(string path, ReadOnlySpan<byte> utf8Json, Action<IOException?> saved) =>
        Services.Files.WriteAllBytes(path, utf8Json, SaveResult.For(path, saved));

    /// <summary>A file's path in the data folder, joined again only when another folder is installed: a save ends every move.</summary>
    private sealed class FolderPath(string name)
    {
        private DataFolder? folder_;
        private string path_ = string.Empty;

        public string In(DataFolder folder)
        {
            if (!ReferenceEquals(folder, folder_))
            {
                path_ = folder.Combine(name);
                folder_ = folder;
            }

            return path_;
        }
    }

    /// <summary>
    /// Turns the data folder's result into the caller's, naming the file; made once for each file and caller
    /// rather than once for each save.
    /// </summary>
    private sealed class SaveResult
    {
        private static readonly List<SaveResult> made_ = [];

        private readonly string path_;
        private readonly Action<IOException?> saved_;
        private readonly Action<Exception?> written_;

        private SaveResult(string path, Action<IOException?> saved)
        {
            path_ = path;
            saved_ = saved;
            written_ = Written;
        }

        public static Action<Exception?> For(string path, Action<IOException?> saved)
        {
            // A few files and callers at most; an entry of a folder no longer installed is replaced.
            for (var i = 0; i < made_.Count; i++)
            {
                var r = made_[i];
                if (ReferenceEquals(r.saved_, saved) && string.Equals(r.path_, path, StringComparison.Ordinal))
                {
                    return r.written_;
                }
            }

            if (made_.Count >= 8)
            {
                made_.RemoveAt(0);
            }

            var made = new SaveResult(path, saved);
            made_.Add(made);
            return made.written_;
        }

        private void Written(Exception? e) =>
            saved_(e == null ? null : new IOException("[Repository] could not save " + path_ + ": " + e.Message, e));
    }

    private static string Load(string path) => Services.Files.Exists(path) ? Services.Files.ReadAllText(path) ?? string.Empty : string.Empty;
}
