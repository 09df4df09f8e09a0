/*
 * Expect walks a session text from the outside in: the parse, the root, duplicate names, level,
 * useBoostDialogShown, boostStatus, then gridState. A value of the wrong JSON type ends the
 * reading as Bad with no blocks, while a right-typed value out of range only worsens the verdict
 * and reading goes on, so blocks can come back beside a Bad verdict. Describe, Cells and Expect
 * all write a block in one text form, which lets a live board, a saved file and a predicted
 * restore be compared as plain strings. Nothing is kept between calls.
 */
using System.Globalization;
using System.Text.Json;
using ArrowMerge.Game;

namespace ArrowMerge.Tests.Reliability;

/// <summary>
/// An independent reading of a session document: whether the game must report it (bad), must accept it
/// silently (clean) or may do either (unknown), and which blocks a restore onto a board of the given size
/// should bring back, described as "x,y=number[arrows]master".
/// </summary>
internal static class SessionDocument
{
    public enum Verdict
    {
        Clean,
        Bad,
        Unknown,
    }

    /// <summary>
    /// The form must match the ones built in Cells and Expect character for character, as callers
    /// compare the strings. A master block of 5 at column 2, row 3 with arrows 0 and 4 reads
    /// "2,3=5[0,4]True"; arrows keep their order, so [4,0] would count as a different block.
    /// </summary>
    public static string Describe(GridItem c) =>
        c.X + "," + c.Y + "=" + c.Number() + "[" + string.Join(",", c.GetDirections().Select(d => (int)d)) + "]" + c.IsMasterBlock().ToString();

    /// <summary>The number of a described block.</summary>
    public static int NumberOf(string described) => int.Parse(described.Split('=')[1].Split('[')[0], CultureInfo.InvariantCulture);

    /// <summary>The cells of a document the game wrote, in its order.</summary>
    public static List<string> Cells(string json)
    {
        using var doc = JsonDocument.Parse(json);
        // The spread builds the list before the document is disposed; a lazy query handed back
        // would read elements that are no longer valid. A missing property or a wrong type throws
        // here, so this suits only documents known to be well formed.
        return [.. doc.RootElement.GetProperty("gridState").EnumerateArray().Select(c =>
            c.GetProperty("x").GetInt32() + "," + c.GetProperty("y").GetInt32() + "=" + c.GetProperty("number").GetInt32()
            + "[" + string.Join(",", c.GetProperty("arrows").EnumerateArray().Select(a => a.GetInt32())) + "]"
            + c.GetProperty("isMasterBlock").GetBoolean().ToString())];
    }

    public static (Verdict Verdict, List<string> Blocks) Expect(string text, int width, int height)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException)
        {
            // The serializer lets a raw control character through where the document reader refuses it.
            return (text.Any(ch => ch < ' ' && ch is not ('\t' or '\n' or '\r')) ? Verdict.Unknown : Verdict.Bad, []);
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return (Verdict.Bad, []);
            }

            // This comes before any property is looked up and covers nested objects too, so a
            // repeated name gives Unknown even when another value is plainly bad.
            if (HasDuplicateNames(root))
            {
                // Which of two equal names wins is the reader's business.
                return (Verdict.Unknown, []);
            }

            var verdict = Verdict.Clean;
            if (root.TryGetProperty("level", out var level))
            {
                if (!IsInt(level))
                {
                    return (Verdict.Bad, []);
                }

                var l = level.GetInt32();
                // An out-of-range level does not stop the reading: level 0 beside one good cell
                // gives Bad together with that cell. A missing level leaves the verdict Clean.
                if (l < 1 || l > GameState.MAX_LEVEL)
                {
                    verdict = Verdict.Bad;
                }
            }

            // An explicit null is Bad here, unlike null for boostStatus or gridState; only leaving
            // the name out is accepted.
            if (root.TryGetProperty("useBoostDialogShown", out var shown) && shown.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                return (Verdict.Bad, []);
            }

            if (root.TryGetProperty("boostStatus", out var boosts))
            {
                var v = ReadBoosts(boosts);
                if (v == Verdict.Bad)
                {
                    return (Verdict.Bad, []);
                }

                verdict = Worse(verdict, v);
            }

            // No grid means no blocks, but the verdict gathered from level and boosts still
            // stands.
            if (!root.TryGetProperty("gridState", out var grid) || grid.ValueKind == JsonValueKind.Null)
            {
                return (verdict, []);
            }

            if (grid.ValueKind != JsonValueKind.Array)
            {
                return (Verdict.Bad, []);
            }

            // All cells are read before the first is placed, so a mistyped value in the last cell
            // yields no blocks at all instead of the ones before it.
            var cells = new List<(int X, int Y, int Number, List<int> Arrows, bool Master)>();
            foreach (var c in grid.EnumerateArray())
            {
                if (c.ValueKind == JsonValueKind.Null)
                {
                    continue;
                }

                if (c.ValueKind != JsonValueKind.Object)
                {
                    return (Verdict.Bad, []);
                }

                if (!TryReadCell(c, out var cell))
                {
                    return (Verdict.Bad, []);
                }

                cells.Add(cell);
            }

            // The first valid cell at a position keeps it: numbers 2 and then 3 at (1,1) leave the
            // 2 and make the verdict Bad.
            var placed = new Dictionary<(int, int), string>();
            foreach (var (x, y, number, arrows, master) in cells)
            {
                // Coordinates count from 0, so x equal to width is already off the board. A cell
                // refused here does not take its position, so a later valid cell can still fill
                // it.
                if (x < 0 || y < 0 || x >= width || y >= height || number < 1 || number > GridController.MAX_RESTORED_NUMBER
                    || arrows.Any(a => a is < 0 or > 7) || placed.ContainsKey((x, y)))
                {
                    verdict = Worse(verdict, Verdict.Bad);
                    continue;
                }

                // Repeated arrows make the verdict Bad but keep the block, with the first of each:
                // [2,2,5] is expected back as [2,5].
                if (arrows.Distinct().Count() != arrows.Count)
                {
                    verdict = Worse(verdict, Verdict.Bad);
                }

                placed[(x, y)] = x + "," + y + "=" + number + "[" + string.Join(",", arrows.Distinct()) + "]" + master.ToString();
            }

            // The game lists cells column by column.
            return (verdict, [.. placed.OrderBy(p => p.Key.Item1).ThenBy(p => p.Key.Item2).Select(p => p.Value)]);
        }
    }

    private static Verdict ReadBoosts(JsonElement boosts)
    {
        if (boosts.ValueKind == JsonValueKind.Null)
        {
            return Verdict.Clean;
        }

        if (boosts.ValueKind != JsonValueKind.Array)
        {
            return Verdict.Bad;
        }

        var verdict = Verdict.Clean;
        foreach (var b in boosts.EnumerateArray())
        {
            if (b.ValueKind == JsonValueKind.Null)
            {
                continue;
            }

            if (b.ValueKind != JsonValueKind.Object)
            {
                return Verdict.Bad;
            }

            foreach (var name in new[] { "type", "payment" })
            {
                if (b.TryGetProperty(name, out var v))
                {
                    if (!IsInt(v))
                    {
                        return Verdict.Bad;
                    }

                    // Payments and types the game never writes are kept as found; whether that is worth a report is open.
                    var n = v.GetInt32();
                    // A type from 1 to 4 and a payment from 0 to 2 stay Clean, and a boost lacking
                    // either name is accepted.
                    if ((name == "type" && n is < 1 or > 4) || (name == "payment" && n is < 0 or > 2))
                    {
                        // Overwriting cannot hide a Bad, since Bad returns at once in this method.
                        // The loop goes on because a later mistyped entry must still turn Unknown
                        // into Bad.
                        verdict = Verdict.Unknown;
                    }
                }
            }
        }

        return verdict;
    }

    /// <summary>
    /// False means a known name held the wrong type; ranges are left to Expect. Names left out keep
    /// their defaults, so {"number":3} lands at (0,0), while a cell without a number carries 0 and
    /// is refused there.
    /// </summary>
    private static bool TryReadCell(JsonElement c, out (int X, int Y, int Number, List<int> Arrows, bool Master) cell)
    {
        cell = default;
        var number = 0;
        var x = 0;
        var y = 0;
        var master = false;
        var arrows = new List<int>();
        foreach (var p in c.EnumerateObject())
        {
            switch (p.Name)
            {
                case "number" when IsInt(p.Value):
                    number = p.Value.GetInt32();
                    break;
                case "x" when IsInt(p.Value):
                    x = p.Value.GetInt32();
                    break;
                case "y" when IsInt(p.Value):
                    y = p.Value.GetInt32();
                    break;
                case "isMasterBlock" when p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                    master = p.Value.GetBoolean();
                    break;
                case "arrows" when p.Value.ValueKind == JsonValueKind.Null:
                    break;
                case "arrows" when p.Value.ValueKind == JsonValueKind.Array:
                    foreach (var a in p.Value.EnumerateArray())
                    {
                        if (!IsInt(a))
                        {
                            return false;
                        }

                        arrows.Add(a.GetInt32());
                    }

                    break;
                // Reached only when the guards above turned a known name down, so it must stay
                // below them; unknown names fall through to the default and are ignored.
                case "number" or "x" or "y" or "isMasterBlock" or "arrows":
                    return false;
                default:
                    break;
            }
        }

        cell = (x, y, number, arrows, master);
        return true;
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on anything but a number. It returns
    /// false for 1.5 or 3000000000, so GetInt32 is safe to call after this check.
    /// </summary>
    private static bool IsInt(JsonElement e) => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out _);

    /// <summary>
    /// Bad outranks Unknown, which outranks Clean. The enum's numeric order differs, so taking the
    /// larger value would let Unknown hide Bad.
    /// </summary>
    private static Verdict Worse(Verdict a, Verdict b) => a == Verdict.Bad || b == Verdict.Bad ? Verdict.Bad : a == Verdict.Unknown || b == Verdict.Unknown ? Verdict.Unknown : Verdict.Clean;

    /// <summary>
    /// Names are compared by exact case within one object, so "x" and "X" differ, and the same name
    /// in two separate cells is no duplicate.
    /// </summary>
    private static bool HasDuplicateNames(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var names = new HashSet<string>(StringComparer.Ordinal);
                foreach (var p in e.EnumerateObject())
                {
                    if (!names.Add(p.Name) || HasDuplicateNames(p.Value))
                    {
                        return true;
                    }
                }

                return false;
            case JsonValueKind.Array:
                return e.EnumerateArray().Any(HasDuplicateNames);
            default:
                return false;
        }
    }

    public static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);
}
