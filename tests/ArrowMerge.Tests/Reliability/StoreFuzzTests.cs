/*
 * Generated store texts are judged twice, once by the code under test and once by Expect, a
 * separate reading built on JsonDocument that yields a verdict and the integers to be found. One
 * test feeds each text to a KeyValueStore alone and compares reports and values, then writes and
 * reads again. Another puts the text in place as prefs.json before the whole game boots, and holds
 * the launch count and coins to lower bounds taken from Expect. The last sets counts near the top
 * of the integer range directly in the store and needs no generated file.
 */
using System.Text;
using System.Text.Json;
using ArrowMerge.Game;
using ArrowMerge.Platform;
using ArrowMerge.Tests.Screens;
using CsCheck;

namespace ArrowMerge.Tests.Reliability;

/// <summary>
/// Store files of every kind go through the real store: it never throws, reads every integer it can, reports
/// what it cannot read, reads back what it wrote, and the game boots and plays on whatever it was given.
/// </summary>
[Trait("Category", "Slow")]
public sealed class StoreFuzzTests
{
    private static readonly string[] GameKeys = ["CoinBallance", "Record", "Edu", "Launch", "Audio", "Locale", "HasData"];

    /// <summary>
    /// Up to 12 keys are paired with exactly 12 values, so values[i] is in range for every key.
    /// DistinctBy keeps the first of repeated keys, without which ToDictionary would throw: "Edu"
    /// drawn twice with 3 and -1 gives Edu = 3.
    /// </summary>
    private static readonly Gen<Dictionary<string, int>> Values =
        Gen.Select(
            Gen.OneOf(Gen.OneOf(GameKeys), Gen.String[0, 12]).Array[0, 12],
            Gen.OneOf(Gen.Int, Gen.Int[-3, 3], Gen.OneOf(int.MaxValue, int.MinValue, int.MaxValue - 1)).Array[12],
            (keys, values) => keys.Select((k, i) => (k, values[i])).DistinctBy(p => p.k).ToDictionary(p => p.k, p => p.Item2));

    /// <summary>
    /// The weights add up to ten: three in ten texts are well formed, five have one to three
    /// mutations applied in turn, and two are random bytes decoded as UTF-8.
    /// </summary>
    private static readonly Gen<string> Files =
        Gen.Frequency(
            (3, Values.Select(Write)),
            (5, Gen.Select(Values, Gen.Int[0, 10].Array[1, 3], Gen.Int, (v, kinds, seed) =>
            {
                // Seeding from a generated number makes the mutations repeat when the same sample
                // is run again.
                var random = new Random(seed);
                return kinds.Aggregate(Write(v), (text, kind) => HostileDocuments.Mutate(text, kind, random));
            })),
            (2, Gen.Byte.Array[0, 300].Select(b => Encoding.UTF8.GetString(b))));

    [Fact]
    public void Any_store_file_is_read_without_throwing_and_bad_entries_are_reported()
    {
        using var dir = new TempDataDir();
        using var host = new HeadlessHost(new HeadlessOptions { DataDir = dir.Path });
        var path = Path.Combine(dir.Path, "fuzz.json");
        Files.Sample(
            text =>
            {
                File.WriteAllText(path, text);
                // The samples share one folder, so files set aside for earlier samples are removed
                // before the next one.
                foreach (var bad in Directory.GetFiles(dir.Path, "fuzz.json.bad.*"))
                {
                    File.Delete(bad);
                }

                // Reports from the host's start or an earlier sample would otherwise count against
                // this text.
                Platform.Services.Crash.NonFatalReports.Clear();
                var (verdict, expected) = Expect(text);

                var store = new KeyValueStore(new DataFolder(dir.Path), "fuzz.json");

                Assert.All(host.ReportedErrors, e => Assert.StartsWith("[KeyValueStore]", e.Message, StringComparison.Ordinal));
                if (verdict == SessionDocument.Verdict.Bad)
                {
                    Assert.NotEmpty(host.ReportedErrors);
                }
                else if (verdict == SessionDocument.Verdict.Clean)
                {
                    Assert.Empty(host.ReportedErrors);
                }

                foreach (var (key, value) in expected)
                {
                    // The fallback is chosen to differ from the expected value, so a missing key
                    // cannot pass for a match: 0 is asked for with fallback 1, and 7 with fallback
                    // 0. For an Unknown verdict the dictionary is empty and nothing is compared.
                    Assert.Equal(value, store.GetInt(key, value == 0 ? 1 : 0));
                }

                // Whatever was read, what the store writes reads back the same.
                store.SetInt("Probe", 5);
                // The second store reads from disk, so the first must have written its values by
                // then.
                store.Flush();
                var again = new KeyValueStore(new DataFolder(dir.Path), "fuzz.json");
                foreach (var (key, value) in expected.Append(new("Probe", 5)))
                {
                    Assert.Equal(value, again.GetInt(key, value == 0 ? 1 : 0));
                }
            },
            iter: 1500,
            threads: 1,
            seed: "3hQ0Kv1xkdUa");
    }

    [Fact]
    public void The_game_boots_and_plays_on_any_store_without_counts_going_backwards()
    {
        using var dir = new TempDataDir();
        var path = Path.Combine(dir.Path, "prefs.json");
        Files.Sample(
            text =>
            {
                // A session or other file left by the last sample would carry its state into this
                // one; prefs.json must be the only input, and in place before the game is built.
                foreach (var f in Directory.GetFiles(dir.Path))
                {
                    File.Delete(f);
                }

                File.WriteAllText(path, text);
                var (verdict, expected) = Expect(text);
                // A key that is absent or not a readable integer gives 0, which then serves as the
                // lower bound.
                var launch = expected.GetValueOrDefault("Launch");
                var coins = expected.GetValueOrDefault("CoinBallance");

                using var game = new ReliableGame(dir.Path, seed: text.Length);
                game.Bot.EnterGame();
                for (var i = 0; i < 3; i++)
                {
                    game.Bot.PlayMove();
                }

                game.AssertNoFaultSince(0);
                game.AssertBoardSound();

                // With a key written twice the file's own values are not known, so there is no bound to hold them to.
                if (verdict == SessionDocument.Verdict.Unknown)
                {
                    return;
                }

                Assert.True(GameState.GameLoauchCount() >= launch, "launch count went from " + launch + " to " + GameState.GameLoauchCount());
                // Only a bought boost takes coins away; paid levels never wrap the balance round.
                Assert.True(GameState.CoinsBallance() >= (long)coins - (GameState.BOOST_PRICE * game.Bot.BoostDrops), "coins went from " + coins + " to " + GameState.CoinsBallance());
            },
            iter: 200,
            threads: 1,
            seed: "1kpmR3xuVZ5c");
    }

    [Theory]
    [InlineData(int.MaxValue, 30)]
    [InlineData(int.MaxValue - 5, 30)]
    public void A_balance_at_the_top_of_the_range_stays_there_when_coins_are_paid(int start, int levels)
    {
        using var game = new ReliableGame(new TempDataDir().Path);
        Platform.Services.Store.SetInt("CoinBallance", start);
        Platform.Services.Store.SetInt("Launch", int.MaxValue);
        GameState.GameLaunched();
        // Starting five below the maximum checks that a payment crossing the limit stops at it;
        // starting at the maximum checks that nothing wraps to a negative balance.
        GameState.UpdateCoinBallance(levels);

        Assert.Equal(int.MaxValue, GameState.CoinsBallance());
        Assert.Equal(int.MaxValue, GameState.GameLoauchCount());
    }

    /// <summary>
    /// Ordinal key order makes the text depend on the values alone, so a mutation seed hits the
    /// same characters each time.
    /// </summary>
    private static string Write(Dictionary<string, int> values) =>
        JsonSerializer.Serialize(new SortedDictionary<string, int>(values, StringComparer.Ordinal), TestJsonContext.Default.SortedDictionaryStringInt32);

    /// <summary>Whether the store must report the file, and the integers it must have read from it.</summary>
    private static (SessionDocument.Verdict Verdict, Dictionary<string, int> Values) Expect(string text)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException)
        {
            // When parsing fails and the text holds a control character other than tab or line
            // breaks, the verdict is left open, so neither a report nor its absence is demanded.
            return (text.Any(ch => ch < ' ' && ch is not ('\t' or '\n' or '\r')) ? SessionDocument.Verdict.Unknown : SessionDocument.Verdict.Bad, values);
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                // Valid JSON is not enough: a bare number or an array such as [1] has no keys to
                // read.
                return (SessionDocument.Verdict.Bad, values);
            }

            var verdict = SessionDocument.Verdict.Clean;
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!names.Add(p.Name))
                {
                    // Which of two equal keys wins is the reader's business.
                    return (SessionDocument.Verdict.Unknown, []);
                }

                // The kind is tested first because TryGetInt32 throws on a value that is not a
                // number. It returns false for 1.5 or 2147483648, which therefore count as bad.
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v))
                {
                    values[p.Name] = v;
                }
                else
                {
                    // The loop goes on after a bad entry, since the good ones must still be read:
                    // {"Edu":1,"Audio":"on"} gives Bad with Edu = 1.
                    verdict = SessionDocument.Verdict.Bad;
                }
            }

            return (verdict, values);
        }
    }
}
