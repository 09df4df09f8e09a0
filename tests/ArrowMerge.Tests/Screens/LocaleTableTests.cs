/*
 * Checks text tables from two sources: the game's own Russian and English tables, read through
 * GameBootstrap.LoadTables, and small JSON tables written in a test and read through
 * GameBootstrap.MergeTable. The game's own must hold the same keys, non-blank texts and full sets
 * of plural forms, and must cover the labels of the menu and game screens. Tests that use the
 * shared Services build a TempServices or GameFixture first. Both tables are loaded in the order
 * ru, en, which makes locale index 0 Russian and 1 English.
 */
using ArrowMerge.Game;
using ArrowMerge.Platform;
using ArrowMerge.Tests.PlatformServices;

namespace ArrowMerge.Tests.Screens;

public sealed class LocaleTableTests
{
    [Fact]
    public void EveryKeyOfEveryTableHasBothLanguages()
    {
        var (ru, en) = GameBootstrap.LoadTables();
        // An empty table would leave the checks below little to compare, so the Russian one must
        // hold both plain texts and plurals.
        Assert.NotEmpty(ru.Texts);
        Assert.NotEmpty(ru.Plurals);
        var missingEn = ru.Keys.Where(k => !en.ContainsKey(k)).ToList();
        var missingRu = en.Keys.Where(k => !ru.ContainsKey(k)).ToList();
        Assert.True(missingEn.Count == 0, "missing in en: " + string.Join(", ", missingEn));
        Assert.True(missingRu.Count == 0, "missing in ru: " + string.Join(", ", missingRu));
        // Plural entries are flattened to one pair per form under the entry's key, so a blank form
        // is caught like a blank text and the failure names its key.
        var texts = ru.Texts.Concat(en.Texts).Concat(ru.Plurals.Concat(en.Plurals).SelectMany(p => p.Value.Select(f => KeyValuePair.Create(p.Key, f.Value))));
        Assert.All(texts, kv => Assert.False(string.IsNullOrWhiteSpace(kv.Value), kv.Key + " is empty"));

        // Every plural entry has each form its language uses, so no number falls back to a wrong form.
        var loc = new Localization();
        loc.LoadTables(("ru", ru), ("en", en));
        Assert.Empty(loc.MissingPluralForms());
    }

    [Fact]
    public void The_record_has_one_name_in_each_language()
    {
        // The top bar and the game-over popup name the same thing; two words for it read as two things.
        var (ru, en) = GameBootstrap.LoadTables();
        Assert.Equal(ru.Texts["game.record"].ToUpperInvariant(), ru.Texts["playing.gameover.record"].ToUpperInvariant());
        Assert.Equal(en.Texts["game.record"].ToUpperInvariant(), en.Texts["playing.gameover.record"].ToUpperInvariant());
    }

    /// <summary>
    /// Russian picks its form by the last digits: 21 and 101 take "монета", while 11 and 111 end in
    /// 11 and take "монет"; 22 takes "монеты" but 12 and 112 do not. The sign is ignored, so -21
    /// reads like 21. English has one form for 1 and another for the rest, so 21 and 101 stay
    /// plural.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "1 монета")]
    [InlineData(0, 2, "2 монеты")]
    [InlineData(0, 4, "4 монеты")]
    [InlineData(0, 5, "5 монет")]
    [InlineData(0, 0, "0 монет")]
    [InlineData(0, 11, "11 монет")]
    [InlineData(0, 12, "12 монет")]
    [InlineData(0, 14, "14 монет")]
    [InlineData(0, 21, "21 монета")]
    [InlineData(0, 22, "22 монеты")]
    [InlineData(0, 25, "25 монет")]
    [InlineData(0, 100, "100 монет")]
    [InlineData(0, 101, "101 монета")]
    [InlineData(0, 111, "111 монет")]
    [InlineData(0, 112, "112 монет")]
    [InlineData(0, 1001, "1001 монета")]
    [InlineData(0, -21, "-21 монета")]
    [InlineData(1, 1, "1 coin")]
    [InlineData(1, 2, "2 coins")]
    [InlineData(1, 0, "0 coins")]
    [InlineData(1, 11, "11 coins")]
    [InlineData(1, 21, "21 coins")]
    [InlineData(1, 101, "101 coins")]
    public void ACountOfCoinsTakesThePluralFormOfItsNumber(int locale, long count, string expected)
    {
        using var services = new TempServices();
        var (ru, en) = GameBootstrap.LoadTables();
        Services.Localization.LoadTables(("ru", ru), ("en", en));
        Services.Localization.SelectedIndex = locale;
        Assert.Equal(expected, Counts.Coins(count));
    }

    [Fact]
    public void APluralTextFollowsItsNumberAndTheLanguage()
    {
        using var services = new TempServices();
        var ru = new LocaleTable();
        var en = new LocaleTable();
        using var json = new MemoryStream("""
            { "short": { "ru": { "one": "Не хватает {0} монеты", "few": "Не хватает {0} монет", "many": "Не хватает {0} монет" },
                         "en": { "one": "{0} coin short", "other": "{0} coins short" } },
              "level": { "ru": "Уровень {0}", "en": "Level {0}" },
              "lame": { "ru": { "one": "{0} блок" }, "en": { "one": "{0} block" } } }
            """u8.ToArray());
        GameBootstrap.MergeTable(json, ru, en);
        var loc = Services.Localization;
        loc.LoadTables(("ru", ru), ("en", en));

        // 21 takes the "one" form and 5 the "many" form; setting Count is enough to change Value.
        var text = new SceneObject("Label").AddComponent(new LocalizedText { Key = "short", Count = 21 });
        Assert.Equal("Не хватает 21 монеты", text.Value);
        text.Count = 5;
        Assert.Equal("Не хватает 5 монет", text.Value);
        loc.SelectedIndex = 1;
        text.Refresh();
        Assert.Equal("5 coins short", text.Value);
        // A key with a plain text instead of plural forms still gets its number put in, here
        // through the English "Level {0}".
        Assert.Equal("Level 3", loc.Plural("level", 3));
        Assert.Empty(Services.Crash.NonFatalReports);

        // A form the table lacks is reported once; the text shows the form it has rather than the key.
        Assert.Equal(["lame (en): Other", "lame (ru): Few", "lame (ru): Many"], loc.MissingPluralForms());
        // English is selected, so 2 asks for "other"; "lame" has only "one" there, and its "{0}
        // block" gives "2 block". The call with 3 lacks the same form and adds no second report.
        Assert.Equal("2 block", loc.Plural("lame", 2));
        Assert.Equal("3 block", loc.Plural("lame", 3));
        Assert.Single(Services.Crash.NonFatalReports);
        // "short" has plural forms only, so a plain lookup finds no text and answers with the key
        // itself.
        Assert.Equal("short", loc.Get("short"));
    }

    [Fact]
    public void AMisspeltPluralFormSpoilsTheTable()
    {
        using var json = new MemoryStream("{ \"a\": { \"ru\": { \"one\": \"x\", \"several\": \"y\" } } }"u8.ToArray());
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => GameBootstrap.MergeTable(json, new LocaleTable(), new LocaleTable()));
    }

    [Fact]
    public void AKeyWithOneLanguageIsLeftOutOfTheOther()
    {
        var ru = new LocaleTable();
        var en = new LocaleTable();
        using var json = new MemoryStream("{ \"a\": { \"ru\": \"А\", \"en\": \"A\" }, \"b\": { \"ru\": \"Б\" } }"u8.ToArray());
        GameBootstrap.MergeTable(json, ru, en);
        Assert.Equal(["a", "b"], ru.Keys.Order());
        Assert.Equal(["a"], en.Keys);
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("Game")]
    public void EveryLabelOnTheScreensHasAText(string screenName)
    {
        using var game = new GameFixture();
        // The fixture starts on the main menu, so only another screen has to be loaded.
        if (screenName != MainMenuScreen.Name)
        {
            game.Host.Engine.LoadScreenImmediately(screenName);
        }

        var (ru, en) = GameBootstrap.LoadTables();
        var keys = new List<string>();
        foreach (var root in game.Host.Screen!.Roots)
        {
            root.Walk(o =>
            {
                foreach (var c in o.Components)
                {
                    if (c is LocalizedText t)
                    {
                        keys.Add(t.Key);
                    }
                }
            });
        }

        // Without this, a screen whose labels were not found would pass the check below.
        Assert.NotEmpty(keys);
        Assert.All(keys, k => Assert.True(ru.ContainsKey(k) && en.ContainsKey(k), "no text for " + k));
    }
}
