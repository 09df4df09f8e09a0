/*
 * Checks the sound and language buttons, the audio player behind GameState.PlaySound, and what a
 * start does with stored or missing settings. A GameFixture boots the game, where needed with a
 * chosen device language; clicks then show up as played clip ids, stored integers (Audio, Locale),
 * breadcrumbs and enabled images. A language change is stored at once but reaches
 * Services.Localization some frames later, so those tests step until it arrives. Tests of a second
 * start share a TempDataDir between two fixtures, and tests of single components build a small
 * screen with LoadTestScreen.
 */
using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Screens;

public sealed class SoundAndLanguageTests
{
    private const int BUTTON_SOUND = (int)GameState.AudioType.ButtonPressed;

    private static Image Img(GameFixture game, string path) => Child(game, path).GetComponent<Image>()!;

    /// <summary>"Button/Child": a child of a named object of the screen.</summary>
    private static SceneObject Child(GameFixture game, string path)
    {
        // The path must hold a slash, and only its first two segments are used: the named object,
        // then the one FindDeep finds from it.
        var parts = path.Split('/');
        return game.Host.Get(parts[0]).FindDeep(parts[1]) ?? throw new InvalidOperationException("no " + path);
    }

    [Fact]
    public void TheSoundClickIsHeardOnlyWhenItSwitchesSoundOff()
    {
        using var game = new GameFixture();
        game.Host.Step();
        var off = Img(game, "SoundButton/SoundOff");
        Assert.False(off.Enabled);

        game.Click("SoundButton");
        Assert.Equal([BUTTON_SOUND], game.Host.Sound.Played.Select(c => c.Id));
        Assert.Equal(0, game.StoredInt("Audio"));
        Assert.True(off.Enabled);
        // The breadcrumb carries the state before the switch: it says True although Audio is
        // already stored as 0.
        Assert.Contains("[SoundButton] Sound button pressed. IsSoundOn: True", game.Host.Breadcrumbs);

        game.Click("SoundButton");
        // Still one sound: the click that switches sound on makes none.
        Assert.Single(game.Host.Sound.Played);
        Assert.Equal(1, game.StoredInt("Audio"));
        Assert.False(off.Enabled);
        Assert.Contains("[SoundButton] Sound button pressed. IsSoundOn: False", game.Host.Breadcrumbs);
    }

    [Fact]
    public void AStoredSoundOffShowsTheMarkOnTheNextStart()
    {
        using var dir = new TempDataDir();
        using (var first = new GameFixture(dir.Path))
        {
            first.Host.Step();
            first.Click("SoundButton");
        }

        using var game = new GameFixture(dir.Path);
        Assert.True(Img(game, "SoundButton/SoundOff").Enabled);
    }

    [Fact]
    public void AFreshInstallOnARussianDeviceStoresAndChangesNothing()
    {
        using var game = new GameFixture(language: "Russian");
        game.Host.Step(10);
        Assert.False(Services.Store.HasKey("Locale"));
        Assert.True(Img(game, "LanguageButton/Ru").Enabled);
        Assert.False(Img(game, "LanguageButton/En").Enabled);
        // Index 0 is already Russian, so the right language shows with the Locale key still
        // absent.
        Assert.Equal(0, Services.Localization.SelectedIndex);
        Assert.Equal("Новая игра", Child(game, "NewGameButton/Label").GetComponent<LocalizedText>()!.Value);
    }

    [Theory]
    [InlineData("English")]
    [InlineData("German")]
    public void AFreshInstallOnAnyOtherDeviceSwitchesToEnglish(string language)
    {
        using var game = new GameFixture(language: language);
        // No frame has been stepped yet: building the fixture alone stores the locale and sets the
        // flag images, while the selected index stays 0 until the frames below.
        Assert.Equal(1, game.StoredInt("Locale"));
        Assert.True(Img(game, "LanguageButton/En").Enabled);
        Assert.False(Img(game, "LanguageButton/Ru").Enabled);

        // The service selects the locale only once its initialisation has completed.
        Assert.False(Services.Localization.IsInitialized);
        Assert.Equal(0, Services.Localization.SelectedIndex);
        game.Host.StepUntil(() => Services.Localization.SelectedIndex == 1, 10);
        Assert.Equal("New game", Child(game, "NewGameButton/Label").GetComponent<LocalizedText>()!.Value);
    }

    [Fact]
    public void TwoQuickLanguageClicksMakeOneSwitch()
    {
        using var game = new GameFixture(language: "Russian");
        var button = game.Host.Get("LanguageButton").GetComponent<Button>()!;
        var script = game.Host.Get("LanguageButton").GetComponent<NewBehaviourScript>()!;
        // Both clicks come with no frame between them. The first stores 1 and sets Busy; a second
        // one taken as well would switch back to 0 and leave another breadcrumb.
        button.Click();
        button.Click();
        Assert.Equal(1, game.StoredInt("Locale"));
        Assert.True(script.Busy);
        Assert.Single(game.Host.Breadcrumbs, "[LocaleButton] Lang button pressed. Language: RU");
        Assert.Single(game.Host.Sound.Played, c => c.Id == BUTTON_SOUND);

        game.Host.StepUntil(() => !script.Busy, 10);
        Assert.Equal(1, Services.Localization.SelectedIndex);
        Assert.True(Img(game, "LanguageButton/En").Enabled);

        // Once the change is through, the button answers again.
        game.Click("LanguageButton");
        game.Host.StepUntil(() => !script.Busy, 10);
        Assert.Equal(0, game.StoredInt("Locale"));
        Assert.Equal(0, Services.Localization.SelectedIndex);
        Assert.Equal("Новая игра", Child(game, "NewGameButton/Label").GetComponent<LocalizedText>()!.Value);
    }

    [Fact]
    public void AStoredLocaleIsSelectedWhateverTheDevice()
    {
        using var dir = new TempDataDir();
        // Starting on an English device stores Locale 1 by itself, so the body needs no steps or
        // clicks.
        using (var first = new GameFixture(dir.Path, language: "English"))
        {
        }

        using var game = new GameFixture(dir.Path, language: "Russian");

        // From the first frame, not only once the service has initialised: no frame of the other language.
        Assert.False(Services.Localization.IsInitialized);
        Assert.Equal("New game", Child(game, "NewGameButton/Label").GetComponent<LocalizedText>()!.Value);
        game.Host.StepUntil(() => Services.Localization.IsInitialized, 10);
        // Two further frames give a late switch to the device's Russian the chance to show.
        game.Host.Step(2);
        Assert.Equal(1, Services.Localization.SelectedIndex);
        Assert.Equal(1, game.StoredInt("Locale"));
    }

    [Fact]
    public void TheLaterDescriptorOfATypeWinsAndAMissingTypeIsReported()
    {
        using var game = new GameFixture();
        AudioController? player = null;
        var screen = game.LoadTestScreen(s =>
        {
            var camera = s.CreateRoot("Main Camera");
            s.MainCamera = camera;
            player = camera.AddComponent(new AudioController
            {
                audioClips =
                [
                    new(new SoundClip(100, "first"), GameState.AudioType.Crown),
                    new(new SoundClip(101, "second"), GameState.AudioType.Crown),
                ],
            });
        });

        GameState.PlaySound(GameState.AudioType.Crown);
        // Both descriptors are for Crown; clip 101 is listed last and takes the place of 100.
        Assert.Equal([101], game.Host.Sound.Played.Select(c => c.Id));
        // Dialog has no descriptor here, so it adds one reported error and no sound.
        GameState.PlaySound(GameState.AudioType.Dialog);
        Assert.Single(game.Host.Sound.Played);
        Assert.Single(game.Host.ReportedErrors);

        // A disabled player is silent and says nothing.
        screen.MainCamera!.SetActive(false);
        player!.Play(GameState.AudioType.Crown);
        Assert.Single(game.Host.Sound.Played);
        Assert.Single(game.Host.ReportedErrors);
    }

    [Fact]
    public void ForcedSoundOffSilencesEverySound()
    {
        using var game = new GameFixture();
        GameState.EnableForseAudioOff();
        // This click switches sound off and would be heard without the forced silence. It still
        // changes the setting, so SwitchAudio below is needed to turn sound back on before Crown
        // can play.
        game.Click("SoundButton");
        Assert.Empty(game.Host.Sound.Played);
        GameState.DisableForseAudioOff();
        GameState.SwitchAudio();
        GameState.PlaySound(GameState.AudioType.Crown);
        Assert.Equal([(int)GameState.AudioType.Crown], game.Host.Sound.Played.Select(c => c.Id));
    }

    /// <summary>
    /// A null second message means that the component reports just once; a kind other than "sound"
    /// and "locale" builds a BackButton.
    /// </summary>
    [Theory]
    [InlineData("sound", "[SoundButton] Undefined sound off component", "[SoundButton] No sound button component found")]
    [InlineData("locale", "[LocaleButton] Undefined language components", "[LocaleButton] No locale button component found")]
    [InlineData("back", "[BackButton] No back button component found", null)]
    public void AButtonWithoutItsPartsReportsAndCarriesOn(string kind, string first, string? second)
    {
        using var game = new GameFixture(language: "Russian");
        game.LoadTestScreen(s =>
        {
            var o = s.CreateCanvas("Canvas", 0).Owner.CreateChild("Bare");
            // The type argument is needed because the three arms offer no common type to infer.
            o.AddComponent<Component>(kind switch
            {
                "sound" => new SoundButton(),
                "locale" => new NewBehaviourScript(),
                _ => new BackButton(),
            });
        });
        game.Host.Step(5);
        // The whole list is compared after five frames, so a report repeated on each frame would
        // fail as well.
        string[] expected = second == null ? [first] : [first, second];
        Assert.Equal(expected, game.Messages);
    }
}
