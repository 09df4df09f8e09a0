/*
 * Runs the same JSON through GameBootstrap.MergeTable and through DocumentMerge, a reference
 * reading kept in the test, and compares the outcomes. Merge gives each reading fresh tables with
 * one earlier entry apiece, catches what is thrown and turns both tables into a sorted string. The
 * tables are compared after a failure too, so entries merged before the bad one must match as
 * well.
 */
using System.Text;
using System.Text.Json;
using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Screens;

/// <summary>
/// The text tables are read with the JSON reader alone; they were read into a JSON document before. Both
/// readings must merge the same texts and plural forms and refuse the same tables, at the same entry.
/// </summary>
public sealed class TextTableReadingTests
{
    [Theory]
    [InlineData("{}")]
    [InlineData("{ \"a\": { \"ru\": \"А\", \"en\": \"A\" }, \"b\": { \"ru\": \"Б\" } }")]
    [InlineData("{ \"a\": { \"en\": \"A\", \"ru\": \"А\", \"de\": \"X\" } }")]
    [InlineData("{ \"a\": { \"ru\": \"1\", \"ru\": \"2\" }, \"a\": { \"en\": \"3\" } }")]
    [InlineData("{ \"a\": { \"ru\": \"1\", \"ru\": 5 } }")]
    [InlineData("{ \"a\": { \"ru\": { \"one\": \"x\", \"one\": \"y\", \"many\": \"z\" } } }")]
    [InlineData("{ \"a\": { \"ru\": \"s\" }, \"a\": { \"ru\": { \"other\": \"p\" } }, \"a\": { \"ru\": \"t\" } }")]
    [InlineData("{ \"a\": { \"ru\": {} }, \"b\": \"flat\", \"c\": [1, { \"ru\": \"x\" }], \"d\": null, \"e\": { \"ru\": null, \"en\": [\"x\"] } }")]
    [InlineData("{ \"a\": { \"ru\": \"А\" }, \"b\": { \"ru\": { \"one\": \"x\", \"several\": \"y\" } }, \"c\": { \"ru\": \"В\" } }")]
    [InlineData("{ \"a\": { \"ru\": { \"one\": 1 } } }")]
    [InlineData("{ \"a\": { \"ru\": { \"zero\": \"x\" }, \"en\": \"A\" } }")]
    [InlineData("{ \"a\": { \"en\": { \"one\": \"x\" }, \"ru\": { \"bad\": \"y\" } } }")]
    [InlineData("{ \"a\": { \"ru\": { \"bad\": \"y\" } }, \"b\": { \"ru\": \"x\" ")]
    [InlineData("// a comment\n{ \"a\": { /* here too */ \"ru\": \"А\", }, }")]
    [InlineData("{ \"\\u0061\": { \"r\\u0075\": \"esc\\n\" } }")]
    [InlineData("{ \"a\": { \"ru\": \"А\" } } { }")]
    [InlineData("[ { \"a\": { \"ru\": \"А\" } } ]")]
    [InlineData("\"text\"")]
    [InlineData("")]
    public void A_table_merges_as_a_document_reading_merged_it(string table)
    {
        var (mine, myError) = Merge(table, GameBootstrap.MergeTable);
        var (theirs, theirError) = Merge(table, DocumentMerge);
        Assert.Equal(theirError, myError);
        Assert.Equal(theirs, mine);
    }

    /// <summary>Both tables after the merge, written out in a fixed order, and the type of what was thrown.</summary>
    private static (string Tables, string? Error) Merge(string table, Action<Stream, LocaleTable, LocaleTable> merge)
    {
        var ru = new LocaleTable();
        var en = new LocaleTable();
        // These entries show that a merge adds to a table and leaves alone the keys the JSON does
        // not name.
        ru.Texts["before"] = "kept";
        en.Plurals["before"] = new() { [PluralCategory.One] = "kept" };
        string? error = null;
        try
        {
            using var json = new MemoryStream(Encoding.UTF8.GetBytes(table));
            merge(json, ru, en);
        }
        catch (Exception e)
        {
            // JsonDocument throws a type derived from JsonException for malformed input while
            // DocumentEntry throws the base type, so both count as one. Other types keep their
            // name, such as the InvalidOperationException for a root that is an array or a string.
            error = e is JsonException ? nameof(JsonException) : e.GetType().Name;
        }

        return (Describe(ru) + " | " + Describe(en), error);
    }

    private static string Describe(LocaleTable table) =>
        string.Join("; ", table.Texts.OrderBy(t => t.Key, StringComparer.Ordinal).Select(t => t.Key + "=" + t.Value))
        + " / " + string.Join("; ", table.Plurals.OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => p.Key + "=" + string.Join(",", p.Value.OrderBy(f => f.Key).Select(f => f.Key + ":" + f.Value))));

    /// <summary>How the tables were read before: a JSON document, its entries merged one by one.</summary>
    private static void DocumentMerge(Stream json, LocaleTable ru, LocaleTable en)
    {
        // The whole input is parsed before the first entry is merged, so cut-off input, or a
        // second value after the root, leaves both tables as they were.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Object)
            {
                continue;
            }

            // TryGetProperty takes the last of repeated names: ru "1" then "2" gives 2, and ru "1"
            // then 5 gives no text at all. Russian goes first whatever the order in the JSON, so a
            // bad ru form throws before a good en of the same entry is merged.
            if (entry.Value.TryGetProperty("ru", out var r))
            {
                DocumentEntry(entry.Name, r, ru);
            }

            if (entry.Value.TryGetProperty("en", out var e))
            {
                DocumentEntry(entry.Name, e, en);
            }
        }
    }

    private static void DocumentEntry(string key, JsonElement value, LocaleTable table)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            table.Texts[key] = value.GetString()!;
            // A key lives in either Texts or Plurals, and the later entry wins: "s", then an
            // "other" form, then "t" ends as the text t alone.
            table.Plurals.Remove(key);
            return;
        }

        if (value.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        // Forms are gathered apart and stored only after the loop, so a bad form leaves none of
        // this entry's forms in the table. An empty object passes the loop and is stored as an
        // entry with no forms.
        var forms = new Dictionary<PluralCategory, string>();
        foreach (var form in value.EnumerateObject())
        {
            PluralCategory? category = form.Name switch
            {
                "one" => PluralCategory.One,
                "few" => PluralCategory.Few,
                "many" => PluralCategory.Many,
                "other" => PluralCategory.Other,
                _ => null,
            };
            if (category == null || form.Value.ValueKind != JsonValueKind.String)
            {
                throw new JsonException("bad plural form \"" + form.Name + "\" of " + key);
            }

            // A repeated form keeps its last text: "one" as x and then as y gives y.
            forms[category.Value] = form.Value.GetString()!;
        }

        table.Plurals[key] = forms;
        table.Texts.Remove(key);
    }
}
