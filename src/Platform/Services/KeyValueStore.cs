using System.Buffers;
using System.Text;
using System.Text.Json;

namespace ArrowMerge.Platform;

/// <summary>
/// The persistent store of 32-bit integers, one flat JSON object in the data folder. Reads come from memory
/// (the file is read once, here); a flush rewrites the whole file atomically.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The flush's JSON writer writes into the store's own buffer and holds nothing to let go of.")]
public sealed class KeyValueStore
{
    /// <summary>How many damaged copies of the file are kept beside it, the most recent ones.</summary>
    public const int KeptBadCopies = 5;

    /// <summary>Keys the game does not know that are kept from a file; the rest are dropped (and never re-saved).</summary>
    public const int MaxUnknownKeys = 32;

    private readonly DataFolder folder_;
    private readonly Dictionary<string, int> values_ = new(StringComparer.Ordinal);
    private readonly Action<Exception?> written_;
    private bool lastFlushFailed_;

    public KeyValueStore(DataFolder folder, string fileName = "prefs.json")
    {
        folder_ = folder;
        written_ = OnWritten;
        FilePath = folder.Combine(fileName);
        folder.WriteSucceeded += OnOtherWriteSucceeded;
        Load();
    }

    public string FilePath { get; }

    /// <summary>
    /// False when the file could not be read for an I/O reason: it is left as it is (it may well hold the
    /// player's progress) and nothing is written over it until the next start.
    /// </summary>
    public bool Saving { get; private set; } = true;

    public int GetInt(string key, int defaultValue) => values_.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) => values_[key] = value;

    public bool HasKey(string key) => values_.ContainsKey(key);

    public void DeleteKey(string key) => values_.Remove(key);

    /// <summary>
    /// Writes the whole store (on the folder's writer thread when it has one); a failure is reported on the main
    /// thread and the values stay in memory.
    /// </summary>
    /// <summary>
    /// What a flush does before its write, once, on a sample: its first use is otherwise paid in the frame of
    /// the first flush (a worker thread runs it while the menu shows). Touches no store and no file.
    /// </summary>
    public static void PrepareSaving()
    {
        var keys = new List<string> { "b", "a" };
        var bytes = new ArrayBufferWriter<byte>(64);
        using var writer = new Utf8JsonWriter(bytes);
        WriteSorted(writer, keys, static k => k.Length);
    }

    // A flush comes with every coin won or spent and every level risen: the keys are put in order and the text
    // written in lists and a buffer of the store's own, the same text a serialized sorted dictionary would be.
    private readonly List<string> flushKeys_ = [];
    private readonly ArrayBufferWriter<byte> flushBytes_ = new(1024);
    private Utf8JsonWriter? flushWriter_;
    private Func<string, int>? valueOf_;
    private static readonly Comparison<string> Ordinal = string.CompareOrdinal;

    public void Flush()
    {
        if (!folder_.Writable || !Saving)
        {
            return;
        }

        flushKeys_.Clear();
        foreach (var key in values_.Keys)
        {
            flushKeys_.Add(key);
        }

        flushBytes_.ResetWrittenCount();
        if (flushWriter_ == null)
        {
            flushWriter_ = new Utf8JsonWriter(flushBytes_);
        }
        else
        {
            flushWriter_.Reset(flushBytes_);
        }

        valueOf_ ??= key => values_[key];
        WriteSorted(flushWriter_, flushKeys_, valueOf_);
        folder_.WriteAllBytes(FilePath, flushBytes_.WrittenSpan, written_);
    }

    private static void WriteSorted(Utf8JsonWriter writer, List<string> keys, Func<string, int> valueOf)
    {
        keys.Sort(Ordinal);
        writer.WriteStartObject();
        foreach (var key in keys)
        {
            writer.WriteNumber(key, valueOf(key));
        }

        writer.WriteEndObject();
        writer.Flush();
    }

    /// <summary>
    /// Keeps every key of <paramref name="known"/> and at most <paramref name="maxOthers"/> others (in ordinal
    /// order); the rest are dropped with one report. A file stuffed with keys nobody reads would otherwise be
    /// carried along and rewritten whole by every flush.
    /// </summary>
    public void KeepKnownKeys(IReadOnlyCollection<string> known, int maxOthers = MaxUnknownKeys)
    {
        var others = values_.Keys.Where(k => !known.Contains(k)).ToList();
        if (others.Count <= maxOthers)
        {
            return;
        }

        others.Sort(StringComparer.Ordinal);
        for (var i = maxOthers; i < others.Count; i++)
        {
            values_.Remove(others[i]);
        }

        Errors.Report("[KeyValueStore] " + FilePath + " holds " + others.Count + " keys the game does not use; kept " + maxOthers + ", dropped " + (others.Count - maxOthers));
    }

    // The disk takes writes again: the values whose flush failed are written now rather than at the next change,
    // which may be far off (coins change at a level rise).
    private void OnOtherWriteSucceeded(string path)
    {
        if (lastFlushFailed_ && path != FilePath)
        {
            lastFlushFailed_ = false;
            Flush();
        }
    }

    // A disk that stays full fails every flush: reported once, until a flush works again.
    private void OnWritten(Exception? error)
    {
        var already = lastFlushFailed_;
        lastFlushFailed_ = error != null;
        if (error != null && !already)
        {
            Errors.Report("[KeyValueStore] could not save " + FilePath + ": " + error.Message);
        }
    }

    private void Load()
    {
        string? text;
        try
        {
            text = folder_.ReadAllText(FilePath);
        }
        catch (DamagedFileException e)
        {
            Errors.Report("[KeyValueStore] " + FilePath + " is damaged, starting with fresh settings: " + e.Message);
            SetAside();
            return;
        }
        catch (IOException e)
        {
            // A disk that fails to read is no proof the file is bad: setting it aside and writing fresh settings in
            // its place would lose the player's progress for good.
            Errors.Report("[KeyValueStore] could not read " + FilePath + ", so it is left as it is and settings are not saved until the next start: " + e.Message);
            Saving = false;
            folder_.SetNotSaving(FilePath);
            return;
        }

        if (text == null)
        {
            return;
        }

        // Read with the JSON reader alone: the serializer's machinery would cost the menu about 1.6 MB, the
        // document reader's about 0.3 MB more than this.
        var utf8 = Encoding.UTF8.GetBytes(text);
        List<ReadValue> parsed;
        try
        {
            var reader = new Utf8JsonReader(utf8);
            reader.Read();
            var kind = reader.TokenType;
            parsed = kind == JsonTokenType.StartObject ? ReadValues(ref reader) : [];
            reader.Skip();
            if (reader.Read())
            {
                throw new JsonException("more follows the document");
            }

            if (kind != JsonTokenType.StartObject)
            {
                Errors.Report("[KeyValueStore] " + FilePath + " is not a valid store, starting empty: "
                    + (kind == JsonTokenType.Null ? "null document" : "the document is not an object (" + kind + ")"));
                SetAside();
                return;
            }
        }
        catch (JsonException e)
        {
            Errors.Report("[KeyValueStore] " + FilePath + " is not a valid store, starting empty: " + e.Message);
            SetAside();
            return;
        }

        var skipped = new ReportBudget();
        foreach (var read in parsed)
        {
            if (read.Value is { } value)
            {
                values_[read.Key] = value;
            }
            else
            {
                skipped.Report("[KeyValueStore] skipped key " + Cut(read.Key) + ": not a 32-bit integer (" + Cut(Encoding.UTF8.GetString(utf8.AsSpan(read.Raw))) + ")");
            }
        }

        skipped.ReportRest("[KeyValueStore] more keys skipped that are not 32-bit integers: ");
    }

    /// <summary>One key as the file gives it: a whole 32-bit number, or none and where its text is.</summary>
    /// <remarks>A class, not a tuple: a list of tuples would be compiled at start, its code not made ahead.</remarks>
    private sealed class ReadValue(string key, int? value, Range raw)
    {
        public string Key { get; } = key;

        public int? Value { get; } = value;

        public Range Raw { get; } = raw;
    }

    /// <summary>The object's keys in the order they first stand, each with its last value. The reader ends on the object's end.</summary>
    private static List<ReadValue> ReadValues(ref Utf8JsonReader reader)
    {
        var values = new List<ReadValue>();
        var at = new Dictionary<string, int>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            reader.Read();
            var start = (int)reader.TokenStartIndex;
            int? value = reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var number) ? number : null;
            reader.Skip();
            var read = new ReadValue(key, value, new Range(start, (int)reader.BytesConsumed));
            if (at.TryGetValue(key, out var index))
            {
                values[index] = read;
            }
            else
            {
                at[key] = values.Count;
                values.Add(read);
            }
        }

        return values;
    }

    private static string Cut(string text) => text.Length <= 60 ? text : text[..60] + "…";

    // The bad file is kept for inspection; the next flush writes a fresh file in its place.
    private void SetAside()
    {
        try
        {
            DataFolder.SetAside(FilePath, KeptBadCopies);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left in place it would be overwritten by the next flush: better not to save settings at all.
            Errors.Report("[KeyValueStore] could not set aside " + FilePath + ", settings are not saved until the next start: " + e.Message);
            Saving = false;
            folder_.SetNotSaving(FilePath);
        }
    }
}
