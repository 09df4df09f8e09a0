using System.Text.Json;

namespace ArrowMerge.Platform;

/// <summary>
/// The persistent store of 32-bit integers, one flat JSON object in the data folder. Reads come from memory
/// (the file is read once, here); a flush rewrites the whole file atomically.
/// </summary>
public sealed class KeyValueStore
{
    private readonly DataFolder folder_;
    private readonly Dictionary<string, int> values_ = new(StringComparer.Ordinal);
    private readonly Action<Exception?> written_;

    public KeyValueStore(DataFolder folder, string fileName = "prefs.json")
    {
        folder_ = folder;
        written_ = OnWritten;
        FilePath = folder.Combine(fileName);
        Load();
    }

    public string FilePath { get; }

    public int GetInt(string key, int defaultValue) => values_.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) => values_[key] = value;

    public bool HasKey(string key) => values_.ContainsKey(key);

    public void DeleteKey(string key) => values_.Remove(key);

    /// <summary>
    /// Writes the whole store (on the folder's writer thread when it has one); a failure is reported on the main
    /// thread and the values stay in memory.
    /// </summary>
    public void Flush()
    {
        if (!folder_.Writable)
        {
            return;
        }

        var sorted = new SortedDictionary<string, int>(values_, StringComparer.Ordinal);
        var json = JsonSerializer.Serialize(sorted, PlatformJsonContext.Default.SortedDictionaryStringInt32);
        folder_.WriteAllText(FilePath, json, written_);
    }

    private void OnWritten(Exception? error)
    {
        if (error != null)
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
        catch (IOException e)
        {
            Errors.Report("[KeyValueStore] could not read " + FilePath + ": " + e.Message);
            SetAside();
            return;
        }

        if (text == null)
        {
            return;
        }

        Dictionary<string, JsonElement>? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize(text, PlatformJsonContext.Default.DictionaryStringJsonElement);
        }
        catch (JsonException e)
        {
            Errors.Report("[KeyValueStore] " + FilePath + " is not a valid store, starting empty: " + e.Message);
            SetAside();
            return;
        }

        if (parsed == null)
        {
            Errors.Report("[KeyValueStore] " + FilePath + " is not a valid store, starting empty: null document");
            SetAside();
            return;
        }

        foreach (var (key, element) in parsed)
        {
            if (element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var value))
            {
                values_[key] = value;
            }
            else
            {
                Errors.Report("[KeyValueStore] skipped key " + key + ": not a 32-bit integer (" + element.GetRawText() + ")");
            }
        }
    }

    // The bad file is kept for inspection; the next flush writes a fresh one in its place.
    private void SetAside()
    {
        try
        {
            File.Move(FilePath, FilePath + ".bad", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Errors.Report("[KeyValueStore] could not set aside " + FilePath + ": " + e.Message);
        }
    }
}
