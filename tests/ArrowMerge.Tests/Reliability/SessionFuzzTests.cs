using System.Text;
using ArrowMerge.Game;
using ArrowMerge.Tests.Screens;
using CsCheck;

namespace ArrowMerge.Tests.Reliability;

/// <summary>
/// Session files of every kind go through the real loader and the board's restore on the game screen: no
/// fault escapes, a bad file is reported, a clean one is not, the board comes back as the file says (bad
/// cells skipped), and a move can be played afterwards.
/// </summary>
[Trait("Category", "Slow")]
public sealed class SessionFuzzTests : IDisposable
{
    private readonly TempDataDir dir_ = new();
    private readonly ReliableGame game_;

    public SessionFuzzTests() => game_ = new ReliableGame(dir_.Path);

    public void Dispose()
    {
        game_.Dispose();
        dir_.Dispose();
    }

    [Fact]
    public void A_document_the_game_wrote_reads_back_to_the_same_state()
    {
        HostileDocuments.ValidState.Sample(
            state =>
            {
                var text = HostileDocuments.Write(state);
                var before = game_.Reported.Count;
                LoadFromFile(Encoding.UTF8.GetBytes(text));

                // The restore saves the board straight away: the same text, byte for byte; a sweep that raised the
                // level (so that the rise is not paid twice) or made the boost offer (so that a Continue does not
                // make it again) saves again, without the blocks it sent away.
                var saved = File.ReadAllText(game_.SessionPath);
                var offered = GameState.UseBoostDialogShown() && !state.useBoostDialogShown;
                if (state.level == GameState.Level() && !offered)
                {
                    Assert.Equal(text, saved);
                }
                else
                {
                    var flag = GameState.UseBoostDialogShown() ? "true" : "false";
                    Assert.StartsWith("{\"level\":" + GameState.Level() + ",\"useBoostDialogShown\":" + flag + ",", saved, StringComparison.Ordinal);
                    AssertSavedWithoutSweptBlocks(SessionDocument.Cells(text), SessionDocument.Cells(saved));
                }
                Assert.Empty(game_.Reported);
                game_.AssertBoardSound();
            },
            iter: 400,
            threads: 1,
            seed: "0N0XIzNsQ0O2");
    }

    [Fact]
    public void Damaged_documents_never_break_the_game()
    {
        Gen.OneOf(HostileDocuments.Mutated, HostileDocuments.Mutated, HostileDocuments.Hostile).Sample(
            text => LoadCheckAndPlay(Encoding.UTF8.GetBytes(text)),
            iter: 1500,
            threads: 1,
            seed: "4pIFm7Ptqk3B");
    }

    [Fact]
    public void Random_bytes_never_break_the_game() =>
        HostileDocuments.RandomBytes.Sample(LoadCheckAndPlay, iter: 400, threads: 1, seed: "zs0Gmc8Dq1e4");

    [Theory]
    [InlineData(2147483647)]
    [InlineData(2147483646)]
    [InlineData(-2147483648)]
    [InlineData(0)]
    [InlineData(100_001)]
    public void A_level_out_of_range_is_reported_and_kept_within_range(int level)
    {
        const int before = 0;
        LoadFromFile(Encoding.UTF8.GetBytes("{\"level\":" + level + ",\"useBoostDialogShown\":false,\"boostStatus\":[],\"gridState\":[{\"number\":7,\"arrows\":[0],\"x\":2,\"y\":2,\"isMasterBlock\":false}]}"));

        Assert.Contains(game_.Reported.Skip(before), e => e.Message.StartsWith("[GameState] Saved level out of range", StringComparison.Ordinal));
        Assert.InRange(GameState.Level(), 1, GameState.MAX_LEVEL);
        Assert.InRange(GameState.MaxBlock(), 6, GameState.MAX_LEVEL + GameState.LEVEL_DELTA);
        game_.Bot.PlayMove();
        game_.AssertNoFaultSince(before);
        game_.AssertBoardSound();
    }

    /// <summary>The save holds the expected blocks in order, less (after a level rise) those below the new level.</summary>
    private static void AssertSavedWithoutSweptBlocks(List<string> expected, List<string> saved)
    {
        var kept = expected.Where(b => saved.Contains(b) || SessionDocument.NumberOf(b) >= GameState.Level()).ToList();
        Assert.Equal(kept, saved);
    }

    private void LoadFromFile(byte[] content)
    {
        game_.LeaveGame();
        game_.ForgetCaptured();
        File.WriteAllBytes(game_.SessionPath, content);
        game_.OpenGame(continueGame: true);
    }

    private void LoadCheckAndPlay(byte[] content)
    {
        File.WriteAllBytes(game_.SessionPath, content);
        var (verdict, blocks) = SessionDocument.Expect(File.ReadAllText(game_.SessionPath, Encoding.UTF8), HostileDocuments.Width, HostileDocuments.Height);
        const int before = 0;
        LoadFromFile(content);

        game_.AssertNoFaultSince(before);
        if (verdict == SessionDocument.Verdict.Bad)
        {
            Assert.True(game_.Reported.Count > before, "a bad document went unreported");
        }
        else if (verdict == SessionDocument.Verdict.Clean)
        {
            Assert.True(game_.Reported.Count == before, "a clean document was reported: " + string.Join("; ", game_.Reported.Skip(before).Select(e => e.Message)));
        }

        if (verdict != SessionDocument.Verdict.Unknown)
        {
            // A level rise in the restore's sweep saves again, without the blocks that sweep sent away.
            AssertSavedWithoutSweptBlocks(blocks, SessionDocument.Cells(File.ReadAllText(game_.SessionPath)));
        }

        game_.AssertBoardSound();
        var afterLoad = game_.Reported.Count;
        var move = game_.Bot.PlayMove();
        game_.AssertNoFaultSince(before);
        game_.AssertBoardSound();
        if (game_.Bot.SavedLastMove)
        {
            game_.AssertSavedBoardIsShown(move);
        }

        // Playing on from what the file left never reports anything.
        Assert.True(game_.Reported.Count == afterLoad, "the move after the load reported: " + string.Join("; ", game_.Reported.Skip(afterLoad).Select(e => e.Message)));
    }
}
