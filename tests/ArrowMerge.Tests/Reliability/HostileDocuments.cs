/*
 * Supplies random session documents to property tests, from well-formed to senseless. ValidState
 * builds a state object, Write turns it into JSON, and Mutated passes that text through Mutate one
 * to three times. Hostile writes its JSON by hand, so that it can hold values and crowds a real
 * board would not, and RandomBytes has no structure at all. The random choices inside the
 * generators come from seeds that CsCheck supplies, so the same generated input rebuilds the same
 * document. Mutate finds its targets with regular expressions over the text, because a text
 * damaged once may no longer parse.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using ArrowMerge.Game;
using CsCheck;

namespace ArrowMerge.Tests.Reliability;

/// <summary>
/// Generators of session documents: states the game itself could write, the same documents damaged in
/// every way a crash, a disk or a person could damage them, hostile documents built from edge values, and
/// plain random bytes.
/// </summary>
internal static partial class HostileDocuments
{
    /// <summary>
    /// Width times Height gives the 25 cells of the board. The occupancy mask in ValidState spends
    /// one bit of an int on each, so the product must stay below 31.
    /// </summary>
    public const int Width = 5;
    public const int Height = 5;

    /// <summary>
    /// Kept as text because several do not fit an int: 2147483648 is one above the maximum, 1.5 has
    /// a fraction, and 1e400 is beyond the range of a double.
    /// </summary>
    private static readonly string[] EdgeNumbers =
    [
        "2147483647", "2147483648", "-2147483648", "-2147483649", "-1", "0", "1", "5", "7", "8", "25", "-0", "1000000", "1000001",
        "99999999999999999999999", "1e400", "1.5", "1E2", "-7", "100000", "100001", "2147483642",
    ];

    /// <summary>
    /// Values of the wrong type for the place they land in. The last two, a lone minus and NaN, are
    /// not JSON at all.
    /// </summary>
    private static readonly string[] WrongValues = ["\"x\"", "null", "true", "false", "{}", "[]", "[[]]", "{\"a\":1}", "\"\"", "[null]", "-", "NaN"];

    public static Gen<GameState.SerializedSessionState> ValidState { get; } =
        Gen.Select(
            Gen.Frequency((6, Gen.Int[1, 40]), (1, Gen.Int[1, GameState.MAX_LEVEL])),
            Gen.Bool,
            Gen.Int[0, 2].Array[4],
            Gen.Int[0, (1 << (Width * Height)) - 1],
            Gen.Int.Array[Width * Height],
            (level, shown, payments, occupied, seeds) =>
            {
                var cells = new List<GridItem.Serialized>();
                for (var x = 0; x < Width; x++)
                {
                    for (var y = 0; y < Height; y++)
                    {
                        // Column by column: x = 2, y = 3 gives 2 * 5 + 3 = 13, so bit 13 of the
                        // mask decides whether that cell exists and seeds[13] what it holds.
                        var i = (x * Height) + y;
                        if ((occupied & (1 << i)) != 0)
                        {
                            cells.Add(MakeCell(x, y, level, seeds[i]));
                        }
                    }
                }

                // The four payments take the boost types 1 to 4 by position, so no type is
                // repeated or missing.
                return new GameState.SerializedSessionState
                {
                    level = level,
                    useBoostDialogShown = shown,
                    boostStatus = [.. payments.Select((p, i) => new GameState.SerializedBoostStatus { type = (BoostController.BoostType)(i + 1), payment = (BoostController.BoostPayment)p })],
                    gridState = cells,
                };
            });

    /// <summary>A valid document as the game writes it, then damaged by one of many kinds of mutation, a few times over.</summary>
    public static Gen<string> Mutated { get; } =
        Gen.Select(ValidState, Gen.Int[0, 10].Array[1, 3], Gen.Int, (state, kinds, seed) =>
        {
            // Damage accumulates: the second mutation works on what the first left. A token
            // pattern that no longer matches leaves the text as it is.
            var text = Write(state);
            var random = new Random(seed);
            foreach (var kind in kinds)
            {
                text = Mutate(text, kind, random);
            }

            return text;
        });

    /// <summary>Documents of the right shape filled with edge values, stray directions and coordinates, duplicates and crowds.</summary>
    public static Gen<string> Hostile { get; } =
        Gen.Select(Gen.Int[0, 3000], Gen.Int, (count, seed) =>
        {
            var random = new Random(seed);
            var sb = new StringBuilder();
            sb.Append("{\"level\":").Append(Pick(random, ["1", "3", "-5", "0", "2147483647", "-2147483648", "100000", "100001", "42"]));
            sb.Append(",\"useBoostDialogShown\":").Append(random.Next(2) == 0 ? "true" : "false");
            sb.Append(",\"boostStatus\":[");
            // Up to six entries with types from -2 to 8, so unknown and repeated types both turn
            // up.
            var boosts = random.Next(0, 7);
            for (var i = 0; i < boosts; i++)
            {
                sb.Append(i > 0 ? "," : string.Empty).Append("{\"type\":").Append(random.Next(-2, 9)).Append(",\"payment\":").Append(random.Next(-1, 5)).Append('}');
            }

            sb.Append("],\"gridState\":[");
            // Mostly a handful of cells; now and then thousands.
            var cells = random.Next(4) == 0 ? count : count % 40;
            for (var i = 0; i < cells; i++)
            {
                // Up to eleven arrows drawn from -3 to 10. A cell has only eight directions, so
                // this gives repeats, strays and lists that are too long.
                var arrows = random.Next(0, 12);
                // One number in six is an edge value, filtered by int.TryParse so that 1.5 or
                // 1e400 drop out and the field keeps its integer type. Coordinates run from -2 to
                // 7 on a board of 0 to 4, so some cells fall outside and many share a place.
                sb.Append(i > 0 ? "," : string.Empty)
                    .Append("{\"number\":").Append(random.Next(6) == 0 ? Pick(random, EdgeNumbers.Where(n => int.TryParse(n, out _)).ToArray()) : random.Next(-3, 60).ToString(System.Globalization.CultureInfo.InvariantCulture))
                    .Append(",\"arrows\":[").Append(string.Join(",", Enumerable.Range(0, arrows).Select(_ => random.Next(-3, 11)))).Append(']')
                    .Append(",\"x\":").Append(random.Next(-2, 8)).Append(",\"y\":").Append(random.Next(-2, 8))
                    .Append(",\"isMasterBlock\":").Append(random.Next(5) == 0 ? "true" : "false").Append('}');
            }

            return sb.Append("]}").ToString();
        });

    public static Gen<byte[]> RandomBytes { get; } = Gen.Byte.Array[0, 600];

    public static string Write(GameState.SerializedSessionState state) => JsonSerializer.Serialize(state, TestJsonContext.Default.SerializedSessionState);

    private static GridItem.Serialized MakeCell(int x, int y, int level, int seed)
    {
        // The order of the draws from this Random is part of what a seed means: adding or moving
        // one changes the cells that known seeds produce.
        var random = new Random(seed);
        var master = random.Next(8) == 0;
        // Shuffling the eight directions and taking the first few gives distinct ones. A master
        // block gets all eight, another cell one to eight.
        var directions = Enumerable.Range(0, 8).Select(d => (GridItem.Direction)d).OrderBy(_ => random.Next()).Take(master ? 8 : random.Next(1, 9)).ToList();
        // One cell in ten may hold anything up to the restore limit; the rest stay near the level,
        // from level - 1 to level + 5. At level 1 a draw of -1 gives 0, which Math.Max lifts to 1.
        var number = random.Next(10) == 0 ? random.Next(1, GridController.MAX_RESTORED_NUMBER + 1) : Math.Max(1, level + random.Next(-1, 6));
        return new GridItem.Serialized { number = number, arrows = directions, x = x, y = y, isMasterBlock = master };
    }

    /// <summary>One damage of the given kind (0 to 10) at a random place.</summary>
    public static string Mutate(string text, int kind, Random random)
    {
        // An earlier cut may have left nothing. The slices and the removal below need at least one
        // character.
        if (text.Length == 0)
        {
            return "{";
        }

        var at = random.Next(text.Length);
        switch (kind)
        {
            case 0:
                return text[..at];
            case 1:
                const string alphabet = "{}[]\",:0123456789-.eEtrufalsn \\x\u00e9\u0000";
                return text[..at] + alphabet[random.Next(alphabet.Length)] + text[(at + 1)..];
            case 2:
                // The length is capped by what remains: with 100 characters and at = 90, between 1
                // and 10 are removed.
                return text.Remove(at, random.Next(1, Math.Min(40, text.Length - at) + 1));
            case 3:
                return ReplaceOne(NumberToken(), text, random, _ => Pick(random, EdgeNumbers));
            case 4:
                // Group 1 holds the key and its colon and is put back, so only the value changes:
                // "level":3 may become "level":null.
                return ReplaceOne(ValueToken(), text, random, m => m.Groups[1].Value + Pick(random, WrongValues));
            case 5:
                return DuplicateCell(text, random);
            case 6:
                // Up to 399 nested arrays, well past the 64 levels that System.Text.Json accepts
                // by default.
                var depth = random.Next(1, 400);
                return ReplaceOne(ValueToken(), text, random, m => m.Groups[1].Value + new string('[', depth) + new string(']', depth));
            case 7:
                // Drops the first character, normally the opening brace, and writes a new one with
                // an extra member behind it. A name such as "level" then occurs twice in the
                // object.
                return "{\"" + Pick(random, ["extra", "Level", "level", "gridState", "\u0001"]) + "\":" + Pick(random, [.. WrongValues, .. EdgeNumbers]) + "," + text[1..];
            case 8:
                return ReplaceOne(ArrowsToken(), text, random, _ => "\"arrows\":[" + string.Join(",", Enumerable.Range(0, random.Next(0, 12)).Select(_ => random.Next(-3, 12))) + "]");
            case 9:
                return ReplaceOne(CoordinateToken(), text, random, m => m.Groups[1].Value + random.Next(-6, 12));
            default:
                return text.Insert(at, Pick(random, [",", "]", "}", "{", "\"", "null", "\\u0000"]));
        }
    }

    private static string DuplicateCell(string text, Random random)
    {
        // The copy goes right behind its source with a comma, so the array stays well formed but
        // two cells claim the same coordinates.
        var cells = CellToken().Matches(text);
        if (cells.Count == 0)
        {
            return text;
        }

        var cell = cells[random.Next(cells.Count)];
        return text.Insert(cell.Index + cell.Length, "," + cell.Value);
    }

    private static string ReplaceOne(Regex pattern, string text, Random random, Func<Match, string> replacement)
    {
        var matches = pattern.Matches(text);
        if (matches.Count == 0)
        {
            return text;
        }

        var m = matches[random.Next(matches.Count)];
        return text[..m.Index] + replacement(m) + text[(m.Index + m.Length)..];
    }

    private static string Pick(Random random, string[] choices) => choices[random.Next(choices.Length)];

    [GeneratedRegex("-?[0-9]+")]
    private static partial Regex NumberToken();

    /// <summary>
    /// The array branch allows no brackets inside. It therefore matches arrows, an empty gridState
    /// or a whole boostStatus, but not a gridState whose cells have arrows of their own.
    /// </summary>
    [GeneratedRegex("(\"[A-Za-z]+\":)(-?[0-9]+|true|false|\\[[^\\[\\]]*\\])")]
    private static partial Regex ValueToken();

    [GeneratedRegex("\"arrows\":\\[[^\\]]*\\]")]
    private static partial Regex ArrowsToken();

    [GeneratedRegex("(\"[xy]\":)-?[0-9]+")]
    private static partial Regex CoordinateToken();

    /// <summary>
    /// Relies on "number" being the first member of a cell and on a cell containing no braces.
    /// Reordering the serialized members would stop cells from being found.
    /// </summary>
    [GeneratedRegex("\\{\"number\":[^{}]*\\}")]
    private static partial Regex CellToken();
}
