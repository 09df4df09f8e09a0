/*
 * Drives the tutorial on a headless host and checks stage, board, layers, sounds and stored files
 * after each move or tap. Most tests go through FirstGame, which starts a game from the menu on a
 * given data folder and holds the grid and the tutorial controller; one test asks a bare
 * EduController instead. A scripted move follows a fixed order: ExpectMove checks what waits,
 * DragTo drops the block, SettleMove lets frames pass until the next block is there. The data
 * folder outlives a FirstGame, so a second one on the same folder stands for a second launch.
 */
using System.Numerics;
using ArrowMerge.Game;
using ArrowMerge.Platform;
using ArrowMerge.Tests.Screens;
using D = ArrowMerge.Game.GridItem.Direction;
using Stage = ArrowMerge.Game.EduController.EducationStage;

namespace ArrowMerge.Tests.Tutorial;

/// <summary>The first game, played by pointer from the main menu through every stage of the tutorial.</summary>
public sealed class TutorialTests
{
    /// <summary>
    /// Compared whole with the reported messages, so every letter has to match what the game
    /// reports.
    /// </summary>
    private const string UNREACHABLE = "[CountController] Unreacheble code";

    [Fact]
    public void A_first_launch_plays_the_script_then_ordinary_play_begins_and_a_second_launch_skips_it()
    {
        // The folder is declared outside the first game's using block: that game is disposed
        // before the second one opens the same files.
        using var dir = new TempDataDir();
        using (var t = new FirstGame(dir.Path))
        {
            var session = Path.Combine(dir.Path, "session.json");
            var waiting = Path.Combine(dir.Path, Repository.WAITING_BLOCK_FILE_NAME);
            var home = t.Grid.controlBlock_!.Rect.WorldPosition;
            // ToList takes the snapshot now, before any boost is lifted. Left lazy, the query
            // would read parents and positions at the time of the later checks and compare them
            // with themselves.
            var boostHomes = t.Grid.boosts.Select(b => (b, b.Parent, b.SiblingIndex, b.Rect.WorldPosition)).ToList();

            // First move: a 1 pointing right, its target cell and the block's holder on the tutorial layers.
            t.ExpectMove(Stage.FirstMove, GameScreen.TutorialFirstMove, 1, [D.Right], "FirstMoveEducationText");
            Assert.Same(t.BoostCanvas, t.ControlParent.Parent);
            Assert.True(t.Host.Get("EducationBackdrop").ActiveInHierarchy);

            // The lifted cell and holder keep their places on the screen.
            var cell = t.Cell(GameScreen.TutorialFirstMove).GetEmptyBlock();
            // Row numbers grow downwards while screen Y grows upwards: the cell at y - 1 is the
            // one above, and its Min.Y meets the lifted cell's Max.Y across the gap.
            var above = t.Cell((GameScreen.TutorialFirstMove.x, GameScreen.TutorialFirstMove.y - 1)).GetEmptyBlock();
            Assert.Equal(t.Host.ScreenRect(above).Min.X, t.Host.ScreenRect(cell).Min.X, 3);
            Assert.Equal(t.Host.ScreenRect(above).Min.Y - (BlockTemplates.CELL_SPACING / 2f), t.Host.ScreenRect(cell).Max.Y, 3);
            Assert.Equal(home, t.Grid.controlBlock_!.Rect.WorldPosition);

            // A drop on any other empty cell sends the block home and keeps the stage.
            t.DragTo((3, 3));
            // Past the short shake that answers the refused drop.
            t.Host.Step(2 + (int)(BlockTemplates.REFUSED_TIME * 120));
            Assert.Equal(Stage.FirstMove, t.Edu.CurrentStage);
            Assert.True(t.Cell((3, 3)).IsEmpty());
            Assert.Equal(home, t.Grid.controlBlock_!.Rect.WorldPosition);

            t.DragTo(GameScreen.TutorialFirstMove);
            t.SettleMove();
            Assert.Equal(1, t.Cell(GameScreen.TutorialFirstMove).Number());
            t.ExpectMove(Stage.SecondMove, GameScreen.TutorialSecondMove, 1, [D.Left, D.Bottom], "SecondMoveEducationText");

            // The 1 pointing back swallows the first one and grows into 2.
            t.DragTo(GameScreen.TutorialSecondMove);
            t.SettleMove();
            Assert.True(t.Cell(GameScreen.TutorialFirstMove).IsEmpty());
            Assert.Equal(2, t.Cell(GameScreen.TutorialSecondMove).Number());
            t.ExpectMove(Stage.LastMove, GameScreen.TutorialLastMove, 2, [D.Top], "LastMoveEducationText");

            // The 2 below, pointing up, swallows it into 3; no control block during the descriptions.
            t.DragTo(GameScreen.TutorialLastMove);
            // SettleMove would run out of frames here, because it waits for a new control block
            // and none is handed out while the descriptions show. The stage and the finished merge
            // check are awaited instead.
            t.Host.StepUntil(() => t.Edu.CurrentStage == Stage.PlusOneBoostDesc && t.Grid.currentCheckBlock_ == null, 600, "the last merge");
            Assert.True(t.Cell(GameScreen.TutorialSecondMove).IsEmpty());
            Assert.Equal(3, t.Cell(GameScreen.TutorialLastMove).Number());
            Assert.Null(t.Grid.controlBlock_);
            Assert.DoesNotContain(t.Instructions, i => i.ActiveSelf);
            // No button sound so far means that the running totals given to TapAndCount below can
            // start at 1.
            Assert.DoesNotContain(GameState.AudioType.ButtonPressed, t.Sounds);
            Assert.False(File.Exists(session));
            Assert.False(File.Exists(waiting));
            Assert.Equal(0, t.Stored("HasData"));
            // Lets frames pass so that a border already marked for destruction is gone from its
            // cell before the children are searched.
            t.Host.Step(2);
            Assert.DoesNotContain(t.Host.Find("EducationArea")!.Children, c => c.FindChild("EducationBorder(Clone)") != null);

            // Four descriptions, each with its boost lifted beside it, and the closing text; one sound per tap.
            string[] descriptions = ["PlusOneBoostDescription", "RotateBoostDescription", "RemoveBoostDescription", "AllSidesBoostDescription"];
            for (var i = 0; i < 4; i++)
            {
                // Adding i to the enum value relies on the four description stages following each
                // other in declaration order. The same i picks the text and the boost, so stages,
                // descriptions and Grid.boosts must keep one common order: i = 1 is the rotate
                // stage, its text and boosts[1].
                Assert.Equal(Stage.PlusOneBoostDesc + i, t.Edu.CurrentStage);
                Assert.Equal([descriptions[i]], t.Shown(descriptions));
                Assert.Same(t.BoostCanvas, t.Grid.boosts[i].Parent);
                Assert.Equal(boostHomes[i].WorldPosition, t.Grid.boosts[i].Rect.WorldPosition);
                Assert.All(t.Grid.boosts.Where((_, k) => k != i), b => Assert.Same(t.Host.Find("BoostBar"), b.Parent));
                t.TapAndCount(i + 1);
            }

            Assert.Equal(Stage.Completed, t.Edu.CurrentStage);
            Assert.True(t.Host.Get("EducationText").ActiveSelf);
            Assert.Empty(t.Shown(descriptions));
            // The sibling index is compared as well as the parent, since a boost put back at the
            // end of the bar would have the right parent but the wrong place in the row.
            Assert.All(boostHomes, h => Assert.Equal((h.Parent, h.SiblingIndex, h.WorldPosition), (h.b.Parent, h.b.SiblingIndex, h.b.Rect.WorldPosition)));
            Assert.Same(t.Host.Find("Canvas"), t.ControlParent.Parent);
            Assert.Equal(t.Host.Get("BoostBar").SiblingIndex - 1, t.ControlParent.SiblingIndex);
            Assert.Same(t.Host.Find("Board"), t.Cell(GameScreen.TutorialLastMove).GetEmptyBlock().Parent);
            Assert.Empty(t.Host.Find("EducationArea")!.Children);

            // The closing tap hides the layers; the flag is stored one frame later, and a random block follows.
            t.TapAndCount(5);
            Assert.False(t.BoostCanvas.ActiveSelf);
            // Still false straight after the tap and true after the single Step below; an extra
            // frame in between would hide the delay that these two checks pin down.
            Assert.False(GameState.EducationCompleted());
            Assert.Null(t.Grid.controlBlock_);
            t.Host.Step();
            Assert.True(GameState.EducationCompleted());
            Assert.Equal(1, t.Stored("Edu"));
            Assert.NotNull(t.Grid.controlBlock_);
            Assert.True(File.Exists(session));
            // The first save already holds the 3 made by the last scripted merge, although nothing
            // was written while the script ran.
            Assert.Contains("\"number\":3,\"arrows\":[0],\"x\":2,\"y\":3", File.ReadAllText(session), StringComparison.Ordinal);
            Assert.Equal(1, t.Stored("HasData"));

            // The first ordinary block is kept with that save, for a Continue.
            Assert.Contains(",\"number\":" + t.Grid.controlNumber_ + ",", File.ReadAllText(waiting), StringComparison.Ordinal);
            t.Host.Step();
            Assert.False(t.Host.Get("EducationBackdrop").ActiveSelf);

            // Boost items can be picked up again.
            var boost = t.Grid.boosts[0];
            var at = boost.Rect.WorldPosition;
            t.Host.Press(t.Host.ScreenCenter(boost));
            t.Host.Move(t.Host.ScreenCenter(boost) + new Vector2(0f, 120f));
            // ScreenCenter is asked again after the first move, so this offset counts from
            // wherever the boost is by then, not from its home.
            t.Host.Move(t.Host.ScreenCenter(boost) + new Vector2(0f, 200f));
            Assert.NotEqual(at, boost.Rect.WorldPosition);
            t.Host.Release(new Vector2(5f, 5f));

            Assert.Empty(t.Errors);
            // The prefix is 48 characters long, and b[48..] leaves just the stage name. If the
            // breadcrumb's wording changes, the number has to change with it. The list is compared
            // in order, so a skipped or repeated stage fails too.
            Assert.Equal(
                ["None", "FirstMove", "SecondMove", "LastMove", "PlusOneBoostDesc", "RotateBoostDesc", "RemoveBoostDesc", "AllSidesBoostDesc", "Completed"],
                t.Host.Breadcrumbs.Where(b => b.StartsWith("[EduController] SwitchEducationStage:: onStage: ", StringComparison.Ordinal)).Select(b => b[48..]));
        }

        // The same data folder again: straight into ordinary play.
        using var again = new FirstGame(dir.Path);
        Assert.Equal(Stage.Completed, again.Edu.CurrentStage);
        Assert.False(again.BoostCanvas.ActiveSelf);
        Assert.Same(again.Host.Find("Canvas"), again.ControlParent.Parent);
        // On a finished tutorial the controller must not even be asked for a move, as each such
        // query would leave a breadcrumb with this prefix.
        Assert.DoesNotContain(again.Host.Breadcrumbs, b => b.StartsWith("[EduController]", StringComparison.Ordinal));
        Assert.Empty(again.Errors);
    }

    [Fact]
    public void Taps_and_drops_out_of_turn_change_nothing()
    {
        using var dir = new TempDataDir();
        using var t = new FirstGame(dir.Path);

        // A tap during a move stage is not a step of the tutorial.
        t.Host.Tap(new Vector2(270f, 900f));
        t.Host.Step(2);
        Assert.Equal(Stage.FirstMove, t.Edu.CurrentStage);

        // A drop on an occupied cell or beside the board sends the block home too.
        t.DragTo(GameScreen.TutorialFirstMove);
        t.SettleMove();
        // Home is taken from the second block, after the first move has settled; both refused
        // drops below are measured against it.
        var home = t.Grid.controlBlock_!.Rect.WorldPosition;
        t.DragTo(GameScreen.TutorialFirstMove);
        t.Host.Step(2);
        t.Host.Drag(t.Host.ScreenCenter(t.Grid.controlBlock_!), new Vector2(532f, 500f), 6);
        // Past the short shake that answers the refused drop.
        t.Host.Step(2 + (int)(BlockTemplates.REFUSED_TIME * 120));
        Assert.Equal(Stage.SecondMove, t.Edu.CurrentStage);
        Assert.Equal(home, t.Grid.controlBlock_!.Rect.WorldPosition);
        // The occupied cell still holds its 1, so the refused drop neither replaced the number nor
        // merged into it.
        Assert.Equal(1, t.Cell(GameScreen.TutorialFirstMove).Number());
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_completed_tutorial_answers_every_query_with_its_fallback()
    {
        using var host = new HeadlessHost(new HeadlessOptions());
        GameState.ResetForTests();
        // Stored before the controller is created and initialised, so that it finds the tutorial
        // finished and starts in the Completed stage without any screen.
        Services.Store.SetInt("Edu", 1);
        var edu = new EduController();
        edu.Initialize();

        Assert.True(edu.EducationCompleted());
        Assert.False(edu.IsMoveStage());
        Assert.Equal((0, 0), edu.GetMove());
        Assert.Equal(1, edu.GetEducationBlockNumber());
        Assert.Empty(edu.GetEducationDirections());
        // The count is exact: GetMove, GetEducationBlockNumber and GetEducationDirections report
        // once each, while EducationCompleted and IsMoveStage report nothing. Calling one of the
        // three again in this test would break both this check and the breadcrumb list.
        Assert.Equal(3, host.ReportedErrors.Count(e => e.Message == UNREACHABLE));
        Assert.Equal(
            ["[EduController] GetMove:: onStage: Completed", "[EduController] GetEducationBlockNumber:: onStage: Completed", "[EduController] GetEducationDirections:: onStage: Completed"],
            host.Breadcrumbs.Where(b => b.StartsWith("[EduController]", StringComparison.Ordinal)));
        GameState.ResetForTests();
    }

    [Fact]
    public void A_direction_listed_twice_in_the_script_reports_and_keeps_the_later_arrow()
    {
        using var dir = new TempDataDir();
        using var t = new FirstGame(dir.Path, edu => edu.firstMoveDirections = [D.Top, D.Left, D.Top]);

        Assert.Contains("[GridController] Direction for arrow exists on creation arrows for control block", t.Errors);
        // Three entries leave two keys: the second Top reuses the key of the first, so the order
        // stays Top, Left.
        Assert.Equal([D.Top, D.Left], t.Grid.controlArrows_.Keys.ToArray());
        var top = t.Grid.controlArrows_[D.Top];
        // The arrow kept under Top is the last arrow child of the block, which is the one made for
        // the third entry and not for the first.
        Assert.Equal(top, t.Grid.controlBlock_!.Children.Where(c => c.Name.StartsWith("Arrow", StringComparison.Ordinal)).Last());
    }

    [Fact]
    public void A_target_cell_outside_the_board_is_reported_and_no_block_is_handed_out()
    {
        using var dir = new TempDataDir();
        using var t = new FirstGame(dir.Path, edu => edu.firstMove = (7, 1));

        // Column 7 has no cell, so the lookup for the scripted target fails; the message carries
        // the coordinates from the script.
        Assert.Contains("[GridController] Not item found. [X:7;Y:1]. On education block creation", t.Errors);
        Assert.Null(t.Grid.controlBlock_);
    }

    /// <summary>A first game started from the main menu by pointer, with the tutorial's objects at hand.</summary>
    private sealed class FirstGame : IDisposable
    {
        private readonly GameFixture game_;

        public FirstGame(string dataDir, Action<EduController>? script = null)
        {
            game_ = new GameFixture(dataDir);
            // Has to happen before StartNewGame, since a builder registered after the screen is
            // built would come too late to change the script.
            if (script != null)
            {
                // The screen is built when it is loaded: the script is changed before the board asks for it.
                var build = (Action<Screen>)GameScreen.Build;
                Host.Engine.Screens.Register(GameScreen.Name, s =>
                {
                    // The usual build runs first, because the EduController that the script
                    // changes exists only once the screen is built.
                    build(s);
                    script(s.FindComponent<EduController>()!);
                });
            }

            game_.StartNewGame();
            game_.WaitForGameReady();
            // The recorder wraps the player already set, so sounds still reach it. It is put in
            // place once the game is ready, which keeps sounds of the menu out of the counts.
            var inner = GameState.SoundPlayer;
            GameState.SoundPlayer = s =>
            {
                Sounds.Add(s);
                inner?.Invoke(s);
            };
            Grid = Host.Screen!.FindComponent<GridController>()!;
            Edu = Host.Screen!.FindComponent<EduController>()!;
            Host.Step();
        }

        public HeadlessHost Host => game_.Host;
        public GridController Grid { get; }
        public EduController Edu { get; }
        public List<GameState.AudioType> Sounds { get; } = [];
        public SceneObject BoostCanvas => Host.Get("BoostCanvas");
        public SceneObject ControlParent => Host.Get("ControlParent");
        /// <summary>
        /// Evaluated anew on each use, so a check sees the errors reported up to that moment.
        /// </summary>
        public IEnumerable<string> Errors => Host.ReportedErrors.Select(e => e.Message);

        private static readonly string[] InstructionNames = ["FirstMoveEducationText", "SecondMoveEducationText", "LastMoveEducationText"];

        public IEnumerable<SceneObject> Instructions =>
            InstructionNames.Select(Host.Get);

        /// <summary>
        /// The null-forgiving marks assume a built board and a cell inside it; coordinates off the
        /// board give no usable cell.
        /// </summary>
        public GridItem Cell((int x, int y) c) => Grid.gridModel_!.GetValue(c.x, c.y)!;

        /// <summary>
        /// The fallback of -1 tells a missing key from a stored 0: the check that HasData is 0
        /// passes only if a 0 was really written.
        /// </summary>
        public int Stored(string key) => Host.Store.GetInt(key, -1);

        /// <summary>
        /// Keeps the order of the given names, so comparing with a one-name array proves that this
        /// one is shown and the others are not.
        /// </summary>
        public string[] Shown(string[] names) => [.. names.Where(n => Host.Get(n).ActiveSelf)];

        /// <summary>
        /// Aims at the cell's empty block even when a number sits there, so the same helper makes
        /// the refused drop on an occupied cell. It needs a waiting control block and does not wait
        /// for the outcome.
        /// </summary>
        public void DragTo((int x, int y) c) =>
            Host.Drag(Host.ScreenCenter(Grid.controlBlock_!), Host.ScreenCenter(Cell(c).GetEmptyBlock()), 6);

        /// <summary>
        /// Both conditions count: a new block must be waiting and no merge check may be running, or
        /// the cell numbers read next could be those of an unfinished move.
        /// </summary>
        public void SettleMove() =>
            Host.StepUntil(() => Grid.controlBlock_ != null && Grid.currentCheckBlock_ == null, 600, "the move to resolve");

        /// <summary>Checks the waiting scripted block, its target cell with the border, and the one instruction shown.</summary>
        public void ExpectMove(Stage stage, (int x, int y) target, int number, D[] arrows, string instruction)
        {
            Assert.Equal(stage, Edu.CurrentStage);
            Assert.Equal(number, Grid.controlNumber_);
            Assert.Equal(number.ToString(System.Globalization.CultureInfo.InvariantCulture), Grid.controlBlock_!.FindChild("Number")!.GetComponent<Text>()!.Value);
            // Compared as a sequence, so the arrows must also come in the order that the script
            // lists them.
            Assert.Equal(arrows, Grid.controlArrows_.Keys.ToArray());
            var cell = Cell(target).GetEmptyBlock();
            Assert.Same(Host.Find("EducationArea"), cell.Parent);
            // A border marked for destruction can still be found among the children, so being
            // present and active is not enough.
            Assert.True(cell.FindChild("EducationBorder(Clone)") is { ActiveSelf: true, IsDestroyPending: false });
            Assert.Equal([instruction], Instructions.Where(i => i.ActiveSelf).Select(i => i.Name));
        }

        /// <summary>Taps the middle of the screen and checks that exactly one more button sound was played.</summary>
        public void TapAndCount(int expectedTotal)
        {
            // The frame passes before the tap and not after it, so the caller sees the state just
            // as the tap leaves it.
            Host.Step();
            Host.Tap(new Vector2(270f, 600f));
            Assert.Equal(expectedTotal, Sounds.Count(s => s == GameState.AudioType.ButtonPressed));
        }

        public void Dispose()
        {
            game_.Dispose();
            // GameState is static and outlives the game, so it is reset once the host is gone; the
            // next game then has to learn about a finished tutorial from the data folder.
            GameState.ResetForTests();
        }
    }
}
