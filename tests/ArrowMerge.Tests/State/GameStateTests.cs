/*
 * Checks the static GameState through its public calls: defaults, levels and records, coins,
 * stored switches, sound, subscriptions and boost payments. Nearly all tests start with a
 * StateFixture, which sets up a headless host on a fresh data folder, resets GameState and logs
 * raised events as strings in f.Events. A test then seeds the store or calls GameState, and
 * compares the getters, the exact event list and the values read back from disk. As the state is
 * static, the fixture has to exist before the first GameState call and be disposed before the next
 * test begins.
 */
using ArrowMerge.Game;

namespace ArrowMerge.Tests.State;

public sealed class GameStateTests
{
    [Fact]
    public void FreshInstallValues()
    {
        using var f = new StateFixture();

        Assert.Equal(0, GameState.CoinsBallance());
        Assert.Equal(1, GameState.Record());
        Assert.True(GameState.AudioOn());
        Assert.Equal(GameState.Locales.RU, GameState.Locale());
        Assert.False(GameState.HasLocaleSettings());
        Assert.False(GameState.EducationCompleted());
        Assert.Equal(0, GameState.GameLoauchCount());
        Assert.Equal(1, GameState.Level());
        Assert.Equal(6, GameState.MaxBlock());
        Assert.False(GameState.HasValidSave());
        Assert.False(GameState.Loaded());
        Assert.False(GameState.UseBoostDialogShown());
        Assert.Empty(GameState.GridState());
        foreach (var t in new[] { BoostController.BoostType.PlusOne, BoostController.BoostType.Rotate, BoostController.BoostType.Remove, BoostController.BoostType.AllSides })
        {
            // With nothing stored, a boost costs coins; the payment moves on from there when
            // WasteBoost is called.
            Assert.Equal(BoostController.BoostPayment.Coins, GameState.GetBoostPayment(t));
        }

        // Reading the getters must not raise an event, so the log is still empty after all the
        // queries above.
        Assert.Empty(f.Events);
    }

    [Theory]
    [InlineData(1, 1, 4, 4, new string[0])]
    [InlineData(5, 3, 9, 9, new[] { "LevelChanged(-2)" })]
    [InlineData(1, 7, 4, 7, new[] { "LevelChanged(6)", "RecordChanged" })]
    [InlineData(1, 4, 4, 4, new[] { "LevelChanged(3)" })]
    public void UpLevelRaisesTheChangeAndLiftsOnlyAHigherRecord(int from, int to, int record, int recordAfter, string[] events)
    {
        using var f = new StateFixture();
        Platform.Services.Store.SetInt("Record", record);
        // A reset game is already at level 1, so rows that start there need no first call.
        if (from != 1)
        {
            GameState.UpLevel(from);
        }

        // The setup call raises events of its own, such as LevelChanged(4) on the way from 1 to 5,
        // and these must not count.
        f.Events.Clear();
        GameState.UpLevel(to);

        Assert.Equal(to, GameState.Level());
        // The largest block follows from the level: a fresh game has level 1 and MaxBlock 6, so
        // level 7 gives 12.
        Assert.Equal(to + GameState.LEVEL_DELTA, GameState.MaxBlock());
        // LevelChanged carries the signed difference, not the new level: 5 to 3 gives -2 and 1 to
        // 7 gives 6. Staying at the same level raises nothing, and reaching a record of 4 with
        // level 4 is not a new record.
        Assert.Equal(events, f.Events);
        Assert.Equal(recordAfter, GameState.Record());
    }

    [Fact]
    public void NewRecordIsFlushedToDisk()
    {
        using var f = new StateFixture();
        GameState.UpLevel(7);
        // A second store reads the same folder, so a record held just in memory would come back as
        // the default 0.
        Assert.Equal(7, f.StoreOnDisk().GetInt("Record", 0));
    }

    [Theory]
    [InlineData(0, "Increase", 0, 0, 0)]
    [InlineData(40, "Decrease", 100, -60, -100)]
    [InlineData(5, "Increase", 20, 25, 20)]
    [InlineData(5, "Levels", 3, 35, 30)]
    public void BalanceOperationsStoreFlushAndRaiseTheDifference(int start, string op, int arg, int after, int delta)
    {
        using var f = new StateFixture();
        // The starting balance goes straight into the store, which raises no event and leaves the
        // operation's own event alone in the log.
        Platform.Services.Store.SetInt("CoinBallance", start);

        switch (op)
        {
            case "Increase":
                GameState.IncreaseBallance(arg);
                break;
            case "Decrease":
                GameState.DecreaseBallance(arg);
                break;
            default:
                // This call turns its argument into coins: 3 adds 30, taking 5 to 35.
                GameState.UpdateCoinBallance(arg);
                break;
        }

        // There is no floor at zero: 40 less 100 is stored as -60.
        Assert.Equal(after, GameState.CoinsBallance());
        // Balances may be negative, so int.MinValue serves as the default that shows a missing
        // key.
        Assert.Equal(after, f.StoreOnDisk().GetInt("CoinBallance", int.MinValue));
        // The event is raised even for a change of 0, and carries the signed difference, not the
        // new balance.
        Assert.Equal(["CoinBallanceChanged(" + delta + ")"], f.Events);
    }

    [Fact]
    public void SwitchesToggleStoreAndAnnounce()
    {
        using var f = new StateFixture();

        // Sound is on while the key is absent, so the first switch stores 0. The default of -1
        // tells a stored 0 from a missing key.
        GameState.SwitchAudio();
        Assert.Equal(0, f.StoreOnDisk().GetInt("Audio", -1));
        Assert.False(GameState.AudioOn());
        GameState.SwitchAudio();
        Assert.Equal(1, f.StoreOnDisk().GetInt("Audio", -1));
        Assert.True(GameState.AudioOn());

        // Without a stored choice the locale is RU and HasLocaleSettings is false. The first
        // switch stores EN as 1, and from then on a choice exists.
        GameState.SwitchLocale();
        Assert.Equal(GameState.Locales.EN, GameState.Locale());
        Assert.True(GameState.HasLocaleSettings());
        Assert.Equal(1, f.StoreOnDisk().GetInt("Locale", -1));
        GameState.SwitchLocale();
        Assert.Equal(GameState.Locales.RU, GameState.Locale());

        GameState.CompleteEducation();
        Assert.True(GameState.EducationCompleted());
        Assert.Equal(1, f.StoreOnDisk().GetInt("Edu", -1));

        GameState.GameLaunched();
        GameState.GameLaunched();
        Assert.Equal(2, f.StoreOnDisk().GetInt("Launch", -1));

        // The two launches add nothing to this list: GameLaunched stores its count without raising
        // one of the logged events.
        Assert.Equal(["SoundSwitched", "SoundSwitched", "LocaleSwitched", "LocaleSwitched", "EducationBecomeCompleted(False)"], f.Events);
    }

    [Theory]
    [InlineData("Audio", 2, false)]
    [InlineData("Audio", 1, true)]
    [InlineData("Edu", 2, false)]
    [InlineData("HasData", 5, false)]
    public void StoredFlagsCountOnlyOne(string key, int value, bool on)
    {
        using var f = new StateFixture();
        Platform.Services.Store.SetInt(key, value);
        // A flag is on when the stored value is exactly 1, not merely nonzero: 2 and 5 read as
        // off. The last arm serves the HasData row.
        var actual = key switch
        {
            "Audio" => GameState.AudioOn(),
            "Edu" => GameState.EducationCompleted(),
            _ => GameState.HasValidSave(),
        };
        Assert.Equal(on, actual);
    }

    [Fact]
    public void PlaySoundIsSilentWhenForcedOffOrSwitchedOff()
    {
        using var f = new StateFixture();
        var played = new List<GameState.AudioType>();
        // SoundPlayer is static, so the previous player is kept and put back in the finally block,
        // even when an assertion fails.
        var previous = GameState.SoundPlayer;
        GameState.SoundPlayer = played.Add;
        try
        {
            GameState.PlaySound(GameState.AudioType.Crown);
            // Forced silence and the player's own switch are separate gates, and either one mutes
            // a sound. BlockPlace falls to the first and Dialog to the second, which leaves Crown
            // and ButtonPressed.
            GameState.EnableForseAudioOff();
            GameState.PlaySound(GameState.AudioType.BlockPlace);
            GameState.DisableForseAudioOff();
            GameState.SwitchAudio();
            GameState.PlaySound(GameState.AudioType.Dialog);
            GameState.SwitchAudio();
            GameState.PlaySound(GameState.AudioType.ButtonPressed);

            Assert.Equal([GameState.AudioType.Crown, GameState.AudioType.ButtonPressed], played);
        }
        finally
        {
            GameState.SoundPlayer = previous;
        }
    }

    [Fact]
    public void HandlersRunInOrderAndUnsubscribeRemovesTheLatestEqualOne()
    {
        using var f = new StateFixture();
        var log = new List<string>();
        var a = new Listener("a", log);
        var b = new Listener("b", log);

        GameState.SubscribeRecordChanged(a.Heard);
        GameState.SubscribeRecordChanged(b.Heard);
        GameState.SubscribeRecordChanged(a.Heard);
        // Each use of a.Heard makes a new delegate, but delegates with the same target and method
        // are equal. The list a, b, a loses its last entry and becomes a, b; removing the first
        // instead would log b, a.
        GameState.UnsubscribeRecordChanged(a.Heard);
        // This listener was not subscribed, so removing it must change nothing and must not throw.
        GameState.UnsubscribeRecordChanged(new Listener("c", log).Heard);
        GameState.UpLevel(2);

        Assert.Equal(["a", "b"], log);

        GameState.UnsubscribeRecordChanged(a.Heard);
        GameState.UnsubscribeRecordChanged(a.Heard);
        log.Clear();
        // Level 3 beats the record of 2 set above; without a new record the event would not be
        // raised and the log would stay empty.
        GameState.UpLevel(3);
        Assert.Equal(["b"], log);
    }

    [Fact]
    public void RaisingWithNoSubscribersDoesNothing()
    {
        // StateFixture is avoided here because it subscribes handlers, and this test needs events
        // with none. The test therefore resets GameState itself, before and after.
        using var host = new Platform.HeadlessHost();
        GameState.ResetForTests();

        GameState.SwitchAudio();
        GameState.UpLevel(9);
        GameState.LoadGameState();
        GameState.NotifyGameRestored();

        Assert.Empty(Platform.Services.Crash.NonFatalReports);
        GameState.ResetForTests();
    }

    [Fact]
    public void WasteBoostStepsForwardAndReportsPastNone()
    {
        using var f = new StateFixture();
        var t = BoostController.BoostType.Rotate;

        GameState.WasteBoost(t);
        GameState.WasteBoost(t);
        GameState.WasteBoost(t);

        Assert.Equal(BoostController.BoostPayment.None, GameState.GetBoostPayment(t));
        // The payment steps from Coins to Ad to None and then stays at None. The event carries the
        // payment after the step, while the breadcrumb holds the one before it.
        Assert.Equal(["BoostWasted(Rotate,Ad)", "BoostWasted(Rotate,None)", "BoostWasted(Rotate,None)"], f.Events);
        Assert.Equal(
            ["[GameState] waste boost. Type: Rotate; Origin payment: Coins", "[GameState] waste boost. Type: Rotate; Origin payment: Ad", "[GameState] waste boost. Type: Rotate; Origin payment: None"],
            f.Host.Breadcrumbs);
        // The third call, made when the payment is already None, reports one error yet still
        // raises its event.
        Assert.Equal("Unreacheble code", Assert.Single(f.Reported).Message);
        Assert.Empty(f.ConsoleLines);
    }

    private sealed class Listener(string name, List<string> log)
    {
        public void Heard() => log.Add(name);
    }
}
