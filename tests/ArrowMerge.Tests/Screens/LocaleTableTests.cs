using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Screens;

public sealed class LocaleTableTests
{
    [Fact]
    public void EveryKeyOfEveryTableHasBothLanguages()
    {
        var (ru, en) = GameBootstrap.LoadTables();
        Assert.NotEmpty(ru);
        var missingEn = ru.Keys.Where(k => !en.ContainsKey(k)).ToList();
        var missingRu = en.Keys.Where(k => !ru.ContainsKey(k)).ToList();
        Assert.True(missingEn.Count == 0, "missing in en: " + string.Join(", ", missingEn));
        Assert.True(missingRu.Count == 0, "missing in ru: " + string.Join(", ", missingRu));
        Assert.All(ru.Concat(en), kv => Assert.False(string.IsNullOrWhiteSpace(kv.Value), kv.Key + " is empty"));
    }

    [Fact]
    public void AKeyWithOneLanguageIsLeftOutOfTheOther()
    {
        var ru = new Dictionary<string, string>();
        var en = new Dictionary<string, string>();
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

        Assert.NotEmpty(keys);
        Assert.All(keys, k => Assert.True(ru.ContainsKey(k) && en.ContainsKey(k), "no text for " + k));
    }
}
