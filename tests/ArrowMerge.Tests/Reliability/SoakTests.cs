/*
 * Two long runs go through ReliableGame: one floods the sound recorder, the other plays whole
 * games. In the second, each pass of the outer loop builds a fresh host on the one data folder, so
 * the session one pass leaves behind is what the next has to restore. The inner loop plays that
 * host for a limited number of moves and checks the board, the save and the object count. The
 * bot's counters start again with each host, so they are added to running totals at the end of a
 * pass.
 */
using ArrowMerge.Game;
using ArrowMerge.Platform;
using ArrowMerge.Tests.Screens;

namespace ArrowMerge.Tests.Reliability;

/// <summary>
/// The pointer bot plays a hundred whole games on the headless host, with boosts, level rises, game overs,
/// second chances and restarts of the host on the same data folder; after every move the saved board is the
/// board on screen, no object is left behind, and nothing is reported.
/// </summary>
[Trait("Category", "Slow")]
public sealed class SoakTests
{
    private static readonly string[] Popups = ["GameOver", "NextLevel", "UseBoost", "NotEnoughCoins", "AdPlice"];

    private const int Games = 100;
    /// <summary>
    /// Reaching this many moves ends a host in mid-game and forces a restart; with MaxMoves at
    /// 30,000, at most 120 hosts run before the test gives up.
    /// </summary>
    private const int MovesPerHost = 250;
    private const int MaxMoves = 30_000;

    [Fact]
    public void A_long_run_of_the_headless_host_keeps_only_the_latest_sounds_it_recorded()
    {
        using var dir = new TempDataDir();
        using var game = new ReliableGame(dir.Path);
        game.Bot.EnterGame();
        game.Bot.PlayMove();
        const int plays = 20_000;
        var before = game.Host.Sound.Total;
        for (var i = 0; i < plays; i++)
        {
            GameState.PlaySound(i % 2 == 0 ? GameState.AudioType.BlockPlace : GameState.AudioType.BlockMerged, 1 + (i % 3));
        }

        var sound = game.Host.Sound;
        Assert.Equal(before + plays, sound.Total);
        Assert.InRange(sound.Played.Count, RecordingSound.Kept, 2 * RecordingSound.Kept);
        Assert.InRange(sound.Plays.Count, RecordingSound.Kept, 2 * RecordingSound.Kept);
        // The last index is 19,999: it is odd, so the sound is BlockMerged, and 19,999 % 3 is 1,
        // so the variant is 2. Index 19,998 before it gives BlockPlace.
        Assert.Equal((GameState.AudioType.BlockMerged, 1 + ((plays - 1) % 3)), ((GameState.AudioType)sound.Plays[^1].Clip.Id, sound.Plays[^1].Variant));
        Assert.Equal((int)GameState.AudioType.BlockPlace, sound.Played[^2].Id);
    }

    [Fact]
    public void A_hundred_games_by_pointer_with_restarts_lose_nothing_and_leak_nothing()
    {
        using var dir = new TempDataDir();
        var games = 0;
        var moves = 0;
        var restarts = 0;
        var secondChances = 0;
        var boosts = 0;
        var maxLevel = 1;
        while (games < Games)
        {
            Assert.True(moves < MaxMoves, "only " + games + " games in " + moves + " moves");
            // Read before the host exists, because restoring a session writes the file again. With
            // no file yet, the list is empty.
            var savedBefore = File.Exists(Path.Combine(dir.Path, "session.json")) ? SessionDocument.Cells(File.ReadAllText(Path.Combine(dir.Path, "session.json"))) : [];
            using var game = new ReliableGame(dir.Path, seed: 100 + restarts);
            var bot = game.Bot;
            if (GameState.CoinsBallance() < 400)
            {
                GameState.IncreaseBallance(400);
            }

            var continued = bot.EnterGame();
            // Numbers spread over the whole allowed range, so that blocks grow past the maximum and the level rises.
            game.Grid.numberCurve = new Curve((0f, 0f), (1f, 5.99f));
            if (continued)
            {
                // Blocks the last sweep sent away may still be in the file; everything else comes back.
                var shown = ArrowMerge.HeadlessRunner.PointerBot.AllCells(game.Grid).Where(c => !c.IsEmpty()).Select(SessionDocument.Describe).ToList();
                Assert.Subset(savedBefore.ToHashSet(), shown.ToHashSet());
                // The number stands between '=' and '[' in a cell's description; a saved block may
                // be missing only if it is below the current level.
                Assert.All(savedBefore.Except(shown), s => Assert.True(int.Parse(s.Split('=')[1].Split('[')[0], System.Globalization.CultureInfo.InvariantCulture) < GameState.Level(), s + " did not come back"));
            }

            int? figure = null;
            for (var m = 0; m < MovesPerHost && games < Games; m++, moves++)
            {
                game.ForgetCaptured();
                // A game over followed by a second chance does not count as a finished game. From
                // 3 game overs and 1 second chance (2 finished), another game over makes 3, but a
                // second chance taken with it brings the figure back to 2 and adds nothing.
                var over = bot.GamesOver - bot.SecondChances;
                bot.PlayMove();
                games += bot.GamesOver - bot.SecondChances - over;
                Assert.True(game.Reported.Count == 0, "move " + moves + " reported: " + string.Join("; ", game.Reported.Select(e => e.ToString())));
                game.AssertBoardSound();
                if (bot.SavedLastMove)
                {
                    game.AssertSavedBoardIsShown();
                }

                maxLevel = Math.Max(maxLevel, GameState.Level());
                if (ShownPopups(game) == 0)
                {
                    bot.WaitStill(game.Grid);
                    game.Host.Step();
                    // Blocks come and go with play, so their objects are subtracted; what remains
                    // must equal the first figure measured on this host.
                    var fixedPart = game.LiveObjects() - game.BlockObjects();
                    figure ??= fixedPart;
                    Assert.True(figure == fixedPart, "move " + moves + ": " + fixedPart + " objects besides the blocks, " + figure + " before");
                }

                if (GameState.CoinsBallance() < GameState.BOOST_PRICE)
                {
                    GameState.IncreaseBallance(300);
                }
            }

            secondChances += bot.SecondChances;
            boosts += bot.BoostDrops;
            restarts++;
        }

        // Keeps the run from passing without having exercised second chances, boosts, restarts and
        // level rises.
        Assert.True(secondChances > 10 && boosts > 50 && restarts > 5 && maxLevel > 2, "second chances " + secondChances + ", boosts " + boosts + ", restarts " + restarts + ", level " + maxLevel);
        Console.WriteLine("games " + games + ", moves " + moves + ", second chances " + secondChances + ", boosts " + boosts + ", restarts " + restarts + ", highest level " + maxLevel);
    }

    private static int ShownPopups(ReliableGame game) =>
        Popups.Count(n => game.Host.Find(n)?.GetComponent<PopupBase>()?.IsShown() == true);
}
