/*
 * Checks the location's settings panel with its sound, music, language, social and notification
 * buttons, and also an older settings panel and the localization table on its own. OpenSettings
 * fires the open signal and returns the mediator, whose View must be read again after each
 * reopening. Results are checked where they have to arrive: sprites and labels in the view, the
 * profile read back from disk, fired signals and the language kept in the data folder. Two tests
 * work in temporary folders and delete them in a finally block.
 */
using Brindle.Game.Tests.World;
using Brindle.Platform.Content;
using Brindle.Platform.Logging;
using Brindle.Platform.UI;
using Vela.Brindle.FSM.SubStates;
using Vela.Brindle.Models.Installers;
using Vela.Brindle.Statistics;

namespace Brindle.Game.Tests.LocationPanels;

public class SettingsPanelTests
{
    private static LocationSettingsMediator OpenSettings(LocationWorld w)
    {
        var settings = w.Mediator<LocationSettingsMediator, LocationSettingsSubState>();
        w.Open(new OpenLocationSettingsPanelSignal(), () => settings.View != null);
        return settings;
    }

    /// <summary>
    /// A switch shows its state by the sprite on its button's image, so the tests compare this
    /// sprite by reference with the ones held by the view.
    /// </summary>
    private static Brindle.Platform.Rendering.Sprite? SpriteOf(UIButton? b) => b!.GetComponent<UIImage>()!.Sprite;

    /// <summary>
    /// A press must write the profile to disk before the mute signal goes out, so that a listener
    /// reading the save finds the new value. The reopened panel takes its sprite from the kept
    /// state, and a second press writes false again.
    /// </summary>
    [Theory]
    [InlineData("sounds")]
    [InlineData("music")]
    public void TheSwitchesAreSavedInTheProfileBeforeTheAudioHearsAndSurviveAReopen(string which)
    {
        using var log = Log.Capture();
        using var w = PanelWorld.Location();
        var settings = OpenSettings(w);
        var v = settings.View!;
        var button = which == "sounds" ? v._soundsButton : v._musicButton;
        // The flags are mutes, the reverse of what the button shows: the enabled sprite goes with
        // false, and the first press makes the flag true.
        Func<Vela.Brindle.UserProfile.VelaUserProfile, bool> flag = which == "sounds" ? p => p.MuteSound : p => p.MuteMusic;
        Assert.Same(which == "sounds" ? v._soundsEnabledButtonSprite : v._musicEnabledButtonSprite, SpriteOf(button));

        // Null means that no signal came, false that it came with the wrong value or before the
        // save. Only true passes the assertion below.
        bool? savedWhenHeard = null;
        // Reads the save from disk while the signal is being handled, which is what pins the order
        // of saving and telling.
        if (which == "sounds") w.Bus.Subscribe<MuteSound>(s => savedWhenHeard = s.value && flag(w.Saved()));
        else w.Bus.Subscribe<MuteMusic>(s => savedWhenHeard = s.value && flag(w.Saved()));
        button!.OnClick.Invoke();

        // No frame runs between the press and these checks, so the save, the signal and the new
        // sprite all have to come from the click itself.
        Assert.True(savedWhenHeard);
        Assert.Same(which == "sounds" ? v._soundsDisabledButtonSprite : v._musicDisabledButtonSprite, SpriteOf(button));
        Assert.Contains(w.Fired, s => s is PlaySoundSignal p && p.fileName == SMSoundName.BUTTON_TAP);

        v.CloseButton!.OnClick.Invoke();
        w.Frames(2);
        // The reopened panel has a new view, so the button is fetched again before its sprite is
        // read.
        settings = OpenSettings(w);
        button = which == "sounds" ? settings.View!._soundsButton : settings.View!._musicButton;
        Assert.Same(which == "sounds" ? settings.View._soundsDisabledButtonSprite : settings.View._musicDisabledButtonSprite, SpriteOf(button));
        button!.OnClick.Invoke();
        Assert.False(flag(w.Saved()));

        string problems = string.Join("\n", log.Lines.Where(l => l.Message.StartsWith("[Templates]") || l.Message.StartsWith("[UI]") || l.Message.StartsWith("[Localization]")).Select(l => l.Message));
        Assert.True(problems.Length == 0, problems);
    }

    /// <summary>
    /// With n languages, n presses visit the second to the last and then the first: en, de, fr
    /// would be seen as de, fr, en.
    /// </summary>
    [Fact]
    public void TheLanguageButtonGoesThroughEveryShippedLanguageAndWrapsToTheFirst()
    {
        using var w = PanelWorld.Location();
        var texts = w.Container.Resolve<LocalizationTable>();
        var settings = OpenSettings(w);
        var title = settings.View!.GameObject.Find("Window/Title")!.GetComponent<UIText>()!;
        var languages = texts.EnabledLanguages;
        // The expected order below leaves from the first language in the list, so the run has to
        // begin at the default one.
        Assert.Equal(LocalizationTable.DefaultLanguage, texts.CurrentLanguage);

        var seen = new List<string>();
        for (int i = 0; i < languages.Count; i++)
        {
            settings.View._languageButton!.OnClick.Invoke();
            seen.Add(texts.CurrentLanguage);
            // The label was fetched before the first press, so the open panel must retranslate it
            // in place, without a reopening or a frame in between.
            Assert.Equal(texts.Get("map/settings_panel/title"), title.Text);
            Assert.Equal(texts.CurrentLanguage, w.Container.Resolve<Assets.AppServerManager>().Language());
        }
        Assert.Equal(languages.Skip(1).Append(languages[0]), seen);
    }

    /// <summary>
    /// The added language "xx" puts "XX " before each English text, so a translated label is known
    /// by its prefix and no real translation is needed. "Settings" becomes "XX Settings" after one
    /// press and "Settings" again after the next.
    /// </summary>
    [Fact]
    public void ASecondLanguageReachesThePanelTheHudsQuestListAndTheServerAndBackAgain()
    {
        string content = Directory.CreateTempSubdirectory("popups-content-").FullName;
        try
        {
            // The test deletes and adds language files, so it works on a copy and leaves the
            // shared content as it is.
            CopyTree(Path.Combine(ContentStore.Locate().Root), content);
            // English and the test's own language only, so one press goes to it and the next back.
            foreach (var other in Directory.GetFiles(Path.Combine(content, "i18n"), "*.json").Where(f => Path.GetFileName(f) != "en.json"))
                File.Delete(other);
            // Building "xx" from the English keys gives it all the same terms, so no label falls
            // back to showing its bare term.
            var english = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(content, "i18n", "en.json")))!;
            File.WriteAllText(Path.Combine(content, "i18n", "xx.json"),
                System.Text.Json.JsonSerializer.Serialize(english.ToDictionary(p => p.Key, p => "XX " + p.Value)));
            // PanelWorld.Location takes no content folder, so the world is built directly and the
            // tutorials are completed here in the same way.
            using var w = new LocationWorld(content: content, beforeEnter: x =>
            {
                foreach (var t in x.Profile.TutorialStates!) t.completed = true;
            });
            // The quest list must have its first entry by the end of these frames, because
            // Items[0] is read below.
            w.Frames(30);
            var texts = w.Container.Resolve<LocalizationTable>();
            var hud = Assert.IsType<Vela.GUI.LocationGuiMediator>(w.Container.Resolve<Vela.Brindle.FSM.States.LocationState>().Mediator);
            // Kept from before the language change, so the later checks show that an entry already
            // on the HUD changes its own text.
            var entry = hud.ActiveQuestsPanel!.Items[0];
            var settings = OpenSettings(w);
            var title = settings.View!.GameObject.Find("Window/Title")!.GetComponent<UIText>()!;
            Assert.Equal("Settings", title.Text);

            settings.View._languageButton!.OnClick.Invoke();
            Assert.Equal("xx", texts.CurrentLanguage);
            Assert.Equal("XX Settings", title.Text);
            Assert.StartsWith("XX ", entry._text!.Text);
            Assert.Equal("xx", w.Container.Resolve<Assets.AppServerManager>().Language());
            // A second table loaded from the same data folder already starts in "xx", so the press
            // itself has stored the choice.
            Assert.Equal("xx", LocalizationTable.LoadForPlayer(new ContentStore(content), w.Game.DataDir).CurrentLanguage);

            settings.View._languageButton.OnClick.Invoke();
            Assert.Equal(("en", "Settings"), (texts.CurrentLanguage, title.Text));
            Assert.DoesNotContain("XX", entry._text!.Text);
        }
        finally
        {
            // The world is declared inside the try block, so it is disposed before its content
            // folder is deleted here.
            Directory.Delete(content, true);
        }
    }

    /// <summary>
    /// The folders are created first because File.Copy does not create missing ones. It also throws
    /// when the target file exists, so the target must not already hold files of the same names.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>
    /// Uses the table without a world: three small language files in one temporary folder and the
    /// player's choice in another. Loading again with the same data folder plays the part of the
    /// next start.
    /// </summary>
    [Fact]
    public void TheLanguageCycleWrapsAndTheChoiceIsKeptForTheNextStart()
    {
        string root = Directory.CreateTempSubdirectory("popups-i18n-").FullName;
        string data = Directory.CreateTempSubdirectory("popups-data-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "i18n"));
            File.WriteAllText(Path.Combine(root, "i18n", "en.json"), """{ "t": "one", "p": "{n} apples" }""");
            File.WriteAllText(Path.Combine(root, "i18n", "de.json"), """{ "t": "eins" }""");
            File.WriteAllText(Path.Combine(root, "i18n", "fr.json"), """{ "t": "un" }""");
            var content = new ContentStore(root);
            var table = LocalizationTable.LoadForPlayer(content, data);
            // English leads the list although "de" sorts before it.
            Assert.Equal(new[] { "en", "de", "fr" }, table.EnabledLanguages);
            // A name in braces is replaced by the parameter of that name, so n = "3" turns "{n}
            // apples" into "3 apples".
            Assert.Equal("3 apples", table.Get("p", new Dictionary<string, string> { ["n"] = "3" }));
            int changes = 0;
            table.LanguageChanged += () => changes++;

            Assert.True(table.SetLanguage("fr"));
            Assert.Equal("un", table.Get("t"));
            // A term the language lacks shows the term itself.
            Assert.Equal("p", table.Get("p"));
            // A name that is not a listed language is refused: the call returns false, "fr" stays
            // current and LanguageChanged is not raised, which leaves the counter at 1.
            Assert.False(table.SetLanguage("../en"));
            Assert.Equal(("fr", 1), (table.CurrentLanguage, changes));
            Assert.Equal("fr", LocalizationTable.LoadForPlayer(content, data).CurrentLanguage);

            // A kept language that no longer ships falls back to English.
            File.Delete(Path.Combine(root, "i18n", "fr.json"));
            Assert.Equal("en", LocalizationTable.LoadForPlayer(content, data).CurrentLanguage);
        }
        finally
        {
            Directory.Delete(root, true);
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// A login made while the panel is open is announced when the panel closes, not when it
    /// happens. The first round, without a login, must send no popup request, and the second
    /// exactly one.
    /// </summary>
    [Fact]
    public void LoggingInWhileThePanelIsOpenIsToldOnceOnCloseAndAnUnchangedCloseTellsNothing()
    {
        using var w = PanelWorld.Location();
        var fb = w.Container.Resolve<FBManager>();
        var popup = w.Mediator<LocationGenericPopupMediator, LocationGenericPopupSubState>();
        var texts = w.Container.Resolve<LocalizationTable>();
        // Watched before the first close, because otherwise the missing signal below would prove
        // nothing.
        w.Watch<OpenLocationGenericPopupSignal>();

        var settings = OpenSettings(w);
        settings.View!.CloseButton!.OnClick.Invoke();
        w.Frames(3);
        Assert.DoesNotContain(w.Fired, s => s is OpenLocationGenericPopupSignal);

        settings = OpenSettings(w);
        // The login comes from outside the panel, not through its button, yet the open view must
        // switch to the logout sprite at once.
        fb.SetSandboxLogin(new SocialAccessToken("friend-1", "token"));
        Assert.Same(settings.View!._facebookLogoutButtonSprite, SpriteOf(settings.View._facebookButton));
        settings.View.CloseButton!.OnClick.Invoke();
        Assert.True(w.RunUntil(() => popup.View != null, 60));
        Assert.Single(w.Fired, s => s is OpenLocationGenericPopupSignal);
        Assert.Equal(texts.Get(LocationSettingsMediator.FacebookConnectedTerm), popup.View!.BodyText!.Text);
        popup.View.ContinueButton!.OnClick.Invoke();
        w.Frames(3);
        Assert.IsType<LocationIdleState>(w.Sub().Current);
    }

    /// <summary>
    /// A press without a connection must end in the error popup and not in a login. The popup
    /// covers the settings, so their view has to be awaited again after it closes.
    /// </summary>
    [Fact]
    public void WithoutInternetTheSocialButtonShowsTheConnectionErrorAndStaysLoggedOut()
    {
        using var w = PanelWorld.Location();
        var fb = w.Container.Resolve<FBManager>();
        var popup = w.Mediator<LocationGenericPopupMediator, LocationGenericPopupSubState>();
        var settings = OpenSettings(w);
        // A precondition: this test does not switch the connection off itself, so it checks that
        // the world is offline before pressing.
        Assert.False(w.Container.Resolve<Assets.AppServerManager>().IsConnectedToInternet());
        settings.View!._facebookButton!.OnClick.Invoke();
        Assert.True(w.RunUntil(() => popup.View != null, 60));
        Assert.False(fb.IsLoggedIn);
        Assert.Equal(w.Container.Resolve<LocalizationTable>().Get(LocationSettingsMediator.ConnectionErrorTerm), popup.View!.BodyText!.Text);
        // The popup covered the settings; closing it brings them back, still logged out.
        popup.View.ContinueButton!.OnClick.Invoke();
        Assert.True(w.RunUntil(() => settings.View != null, 60));
        Assert.Same(settings.View!._facebookLoginButtonSprite, SpriteOf(settings.View._facebookButton));
        Assert.False(settings.View._googlePlayGamesButton!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The value is held by the mediator, which outlives the view, so the reopened panel shows the
    /// green sprite again.
    /// </summary>
    [Fact]
    public void TheNotificationsSwitchKeepsItsValueBetweenOpeningsOfOneRun()
    {
        using var w = PanelWorld.Location();
        var settings = OpenSettings(w);
        var label = settings.View!._notificationsButton!.GameObject.GetComponentInChildren<UIText>()!;
        var texts = w.Container.Resolve<LocalizationTable>();
        Assert.Equal(texts.Get(LocationSettingsMediator.NotificationsDisabledTerm), label.Text);
        settings.View._notificationsButton.OnClick.Invoke();
        Assert.Equal(texts.Get(LocationSettingsMediator.NotificationsEnabledTerm), label.Text);
        Assert.Same(settings.View._greenShortButtonSprite, SpriteOf(settings.View._notificationsButton));

        // Closes the panel by the background signal instead of its close button, so this way out
        // is covered too.
        w.Bus.Fire(new DarkBackgroundClickedSignal());
        w.Frames(2);
        Assert.IsType<LocationIdleState>(w.Sub().Current);
        settings = OpenSettings(w);
        Assert.True(settings.NotificationsEnabled);
        Assert.Same(settings.View!._greenShortButtonSprite, SpriteOf(settings.View._notificationsButton));
    }

    /// <summary>
    /// Both switches are pressed before anything is checked, so the mediator, the two images and
    /// the save must hold both changes together.
    /// </summary>
    [Fact]
    public void TheOlderPanelSwitchesMusicAndSoundThroughTheAudioManager()
    {
        using var w = PanelWorld.Location();
        var older = w.Mediator<SettingsMediator, SettingsSubState>();
        // This panel is entered by setting its sub-state directly, with no open signal, so the
        // wait for the view is written out here.
        w.Sub().SetState<SettingsSubState>();
        Assert.True(w.RunUntil(() => older.View != null, 60));
        var v = older.View!;
        Assert.Same(v._musicOnSprite, v._musicImg!.Sprite);
        v._musicBtn!.OnClick.Invoke();
        v._soundBtn!.OnClick.Invoke();
        Assert.Equal((true, true), (older.muteMusic, older.muteSound));
        Assert.Same(v._musicOffSprite, v._musicImg.Sprite);
        Assert.Same(v._soundOffSprite, v._soundImg!.Sprite);
        // Both flags must be in the save at the end, so storing the second switch must not lose
        // the first.
        Assert.True(w.Saved().MuteMusic && w.Saved().MuteSound);
        v.CloseButton!.OnClick.Invoke();
        w.Frames(2);
        Assert.IsType<LocationIdleState>(w.Sub().Current);
    }
}
