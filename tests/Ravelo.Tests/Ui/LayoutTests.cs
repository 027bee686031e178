using System.Numerics;
using Ravelo.Ball;
using Ravelo.Desktop;
using Ravelo.Desktop.Hosting;
using Ravelo.Desktop.Services;
using Ravelo.Desktop.Ui;
using Ravelo.Engine.Core;
using Ravelo.Engine.Input;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Ui;
using Ravelo.Game;
using Ravelo.Game.Runs;
using Ravelo.Platform;
using Ravelo.Progression;
using Ravelo.Services;
using Ravelo.Tests.Game;
using Ravelo.Ui;
using Ravelo.Ui.Dialogs;
using Xunit;
using Xunit.Abstractions;
using static Ravelo.Tests.Progression.SkinFixtures;

namespace Ravelo.Tests.Ui;

/// <summary>
/// Every screen and dialog at every window shape, in every language, checked from the layout dump:
/// no two texts or controls overlap, no text crosses a 3D object the screen is laid out around, nothing leaves its panel or the window, text is at least 12 pixels
/// tall at 1280x800 and stands out from what is behind it. Text is measured from the game's own font
/// files, the way the desktop draws it. With RAVELO_LAYOUT_TEST_DUMPS set to a folder, each screen's
/// layout dump is written there.
/// </summary>
public class LayoutTests
{
    readonly ITestOutputHelper output;
    public LayoutTests(ITestOutputHelper output) => this.output = output;

    public static readonly (string name, int width, int height)[] Shapes =
    {
        ("9:16", 540, 960), ("3:4", 768, 1024), ("1:1", 900, 900), ("16:10", 1280, 800), ("4:3", 1024, 768),
        ("16:9", 1280, 720), ("16:9 large", 1920, 1080), ("21:9", 2520, 1080),
        ("smallest", GameWindow.MinWindowSize, GameWindow.MinWindowSize),
    };

    static readonly string[] Languages = { "en", "es", "fr", "de" };

    /// <summary>The interface scales every screen is checked at: the normal one and the largest offered.</summary>
    static readonly float[] Scales = { 1f, 1.5f };

    /// <summary>
    /// The fonts are read from assets/fonts beside the test binaries, so the build has to copy them
    /// there.
    /// </summary>
    static ITextMeasurer Font()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        return new FontFileMeasurer(Path.Combine(folder, "DejaVuSans.ttf"), Path.Combine(folder, "DejaVuSans-Bold.ttf"), FontSet.LadderSizes);
    }

    static GameHarness Game(string language, int levelUnlocked = 3, Action<GameHarness> before = null)
    {
        var h = new GameHarness();
        // Language, font measurer and the before hook go in ahead of BootMain, so that the first
        // main screen is already built with them.
        h.platform.device.languageCode = language;
        h.world.ui.textMeasurer = Font();
        before?.Invoke(h);
        h.BootMain();
        // These two values live in the booted game, so they are set after BootMain and take effect
        // through the reload below.
        h.state.levelUnlocked = levelUnlocked;
        h.session.lastSelectedLevel = -1;
        h.DailyRewardTaken().ReloadMain();
        h.host.StepSeconds(1f);
        return h;
    }

    static UIManager Ui => UIManager.uiManagerRef;

    /// <summary>
    /// Ranks run from 1 and values fall from 199, so Board(10) ends at 190. The player's own score
    /// is the second row, which means rows must be at least 2.
    /// </summary>
    static LeaderboardScoreData Board(int rows)
    {
        var page = new LeaderboardScoreData { valid = true };
        for (int i = 1; i <= rows; i++) page.scores.Add(new LeaderboardScore { userId = "p" + i, rank = i, value = 200 - i });
        page.playerScore = page.scores[1];
        return page;
    }

    /// <summary>
    /// A full board with the player's own row below it, at a rank of seven digits, and a level of
    /// theirs being checked: every line the board can have, and its widest rank badge.
    /// </summary>
    static void BoardBeingChecked(GameHarness h)
    {
        var page = Board(LeaderboardScreen.RowCount);
        page.playerScore = new LeaderboardScore { userId = "me", rank = 1234567, value = 99999 };
        page.pendingScore = 999999;
        h.platform.gameServices.pages[LeaderboardTimeSpan.Weekly] = page;
        h.platform.gameServices.profiles.Add(new UserProfile { id = "me", userName = "Maximiliane W." });
    }

    static void WithBoards(GameHarness h)
    {
        foreach (var span in new[] { LeaderboardTimeSpan.Daily, LeaderboardTimeSpan.Weekly, LeaderboardTimeSpan.AllTime })
            h.platform.gameServices.pages[span] = Board(10);
        // Profile p2 belongs to the row that Board marks as the player's, so the long name lands
        // on the row that has to carry the most text.
        for (int i = 1; i <= 10; i++)
            h.platform.gameServices.profiles.Add(new UserProfile { id = "p" + i, userName = i == 2 ? "Maximiliane Wolkenstein" : "Player " + i });
    }

    /// <summary>Each screen: how to open it from a fresh game in a language.</summary>
    /// <summary>Seeds the meta stream so the versus search draws its longest wait (4 s more), so the screen stays while it is measured.</summary>
    static void LongestSearch(World world)
    {
        for (int seed = 0; ; seed++)
        {
            var r = new GameRandom(World.MetaStream);
            r.Seed(seed);
            if (r.Range(0, 5) != 4) continue;
            world.metaRandom.Seed(seed);
            return;
        }
    }

    public static readonly Dictionary<string, Func<string, GameHarness>> Screens = new()
    {
        ["main"] = lang => Game(lang, levelUnlocked: 6, before: WithBoards),
        // Before the leaderboard shows (from level 3), the start prompt takes the room beside the ball.
        ["main at level 2"] = lang =>
        {
            var h = Game(lang, levelUnlocked: 1, before: WithBoards);
            h.host.Press(Key.LeftShift);
            return h;
        },
        ["main with gifts"] = lang =>
        {
            // Level ten brings a gift, and the free gift is on offer: the marker and the button show.
            var h = Game(lang, levelUnlocked: 9, before: g =>
            {
                WithBoards(g);
                g.platform.advertising.MakeReady(AdManager.GiftGems);
            });
            Ui.CheckGiftGemmsButton(false);
            h.host.StepSeconds(0.5f);
            Assert.True(Ui.presentInditactor.activeInHierarchy, "gift marker");
            Assert.True(Ui.giftGemsButton.node.activeInHierarchy, "gift button");
            return h;
        },
        ["main after a crash"] = lang =>
        {
            var h = Game(lang, levelUnlocked: 6, before: g =>
            {
                WithBoards(g);
                g.platform.device.lastCrashReport = "/home/player/.local/share/Ravelo/crash-20270102-043700.txt";
            });
            // The session's first main screen says it; the harness's own first one has already.
            PersistentInSession.persistentInSessionRef.crashTold = false;
            h.ReloadMain();
            h.host.StepSeconds(1f);
            Assert.True(Ui.lastCrashNotice.node.activeInHierarchy);
            return h;
        },
        ["hud"] = lang =>
        {
            var h = Game(lang, levelUnlocked: 0);
            h.game.StartLevel();
            h.host.StepSeconds(0.5f);
            return h;
        },
        ["replay"] = lang =>
        {
            var h = Game(lang);
            var run = RunLog.Read(Path.Combine(AppContext.BaseDirectory, "Golden", "level-3-finish.run"), out var problem);
            Assert.True(run != null, problem);
            RunReplayer.Watch(h.world, run);
            h.host.StepSeconds(2f);
            Assert.True(RunReplayer.replaying);
            return h;
        },
        ["pause"] = lang =>
        {
            var h = Game(lang, levelUnlocked: 4);
            h.game.StartLevel();
            h.host.StepSeconds(1f);
            Ui.pauseMenu.Open();
            h.host.Step(2);
            Assert.True(Ui.pauseMenu.isOpen);
            return h;
        },
        ["settings"] = lang => Opened(Game(lang), () => Ui.mainMenuPannel.Find("SettingsButton").GetComponent<Button>().Click()),
        ["settings controls"] = lang => SettingsPage(lang, "SETTINGS_TAB_CONTROLS"),
        ["settings display"] = lang => SettingsPage(lang, "SETTINGS_TAB_DISPLAY"),
        ["main with progress not kept"] = lang =>
        {
            LoggedErrors.Expect("saves are refused");
            var h = Game(lang, levelUnlocked: 6, before: g =>
            {
                WithBoards(g);
                g.platform.platform.persistentDataReadOnly = true;
            });
            Assert.True(Ui.progressNotKeptNotice.activeInHierarchy, "notice");
            return h;
        },
        ["main with a gamepad"] = lang =>
        {
            // The start prompt draws the pad's button in its text.
            var h = Game(lang, levelUnlocked: 6, before: WithBoards);
            h.world.input.gamepadName = "Wireless Controller PS4";
            h.host.Press(PadButton.Up);
            return h;
        },
        ["settings comfort"] = lang => SettingsPage(lang, "SETTINGS_TAB_COMFORT"),
        ["settings general"] = lang => SettingsPage(lang, "SETTINGS_TAB_GENERAL"),
        ["quit"] = lang => Opened(Game(lang), () => Ui.quitDialog.Open()),
        ["on-screen keyboard"] = lang =>
        {
            var h = Game(lang, before: g => g.platform.platform.displayName = new FixedName());
            Ui.mainMenuPannel.Find("SettingsButton").GetComponent<Button>().Click();
            h.host.Step();
            var field = Ui.canvas.node.Find("SettingsDialog").GetComponent<SettingsDialog>().nameField;
            field.typeWithPad(field);
            h.host.StepSeconds(0.5f);
            return h;
        },
        ["levels"] = lang =>
        {
            // A best run kept, so the button to watch best runs is laid out too.
            var h = Game(lang, levelUnlocked: 20);
            var runs = Path.Combine(h.platform.platform.persistentDataPath, RunLogStore.FolderName);
            Directory.CreateDirectory(runs);
            File.WriteAllBytes(RunLogStore.BestPath(runs, 0), new byte[] { 1 });
            return Opened(h, () => Ui.levelSelectorDialog.Open());
        },
        ["skins"] = lang => Opened(Game(lang), () => Ui.skinSelectorDialog.Open()),
        // The rarity with the longest category and skin captions.
        ["skins rare"] = lang => Opened(Game(lang), () =>
        {
            Ui.skinSelectorDialog.Open();
            ((SkinSelectorDialog)Ui.skinSelectorDialog).ClickRightCategory();
        }),
        ["loot box"] = lang =>
        {
            var h = Game(lang);
            Skins.OpenLootBox("lava");
            // The chest charges, bursts and the skin's name comes up.
            h.host.StepSeconds(5f);
            Assert.True(h.world.FindFirst<LootBoxDialog>().skinDialog.activeSelfFlag, "skin revealed");
            return h;
        },
        ["loot box offer"] = lang =>
        {
            var h = Game(lang);
            h.world.LoadScene(GameScenes.LootBox);
            h.host.StepSeconds(1f);
            return h;
        },
        ["daily rewards"] = lang =>
        {
            var h = Game(lang, levelUnlocked: 6);
            Ui.dailyRewardsDialog.Open();
            h.host.StepSeconds(1f);
            return h;
        },
        ["revive"] = lang =>
        {
            var h = Game(lang);
            h.platform.advertising.MakeReady(AdManager.Resurrect);
            h.session.lastSelectedLevel = 2;
            h.ReloadMain();
            h.game.StartLevel();
            h.host.StepSeconds(1f);
            h.KillBall();
            h.host.StepSeconds(1f);
            return h;
        },
        ["gift"] = lang => Opened(Game(lang), () => Ui.giftGemsDialog.Open()),
        ["level complete"] = lang =>
        {
            var h = Game(lang, levelUnlocked: 4);
            h.game.StartLevel();
            h.game.FinishedLevel();
            h.host.StepSeconds(3f);
            return h;
        },
        ["rating"] = lang => Opened(Game(lang, levelUnlocked: 10), () => Ui.ratingPromptDialog.Open()),
        ["leaderboard screen"] = lang =>
        {
            var h = Game(lang, before: WithBoards);
            LeaderboardScreen.Open(h.world, h.platform.gameServices, "ravelo_max_level", LeaderboardTimeSpan.Weekly);
            h.host.StepSeconds(0.5f);
            return h;
        },
        ["leaderboard screen, a level being checked"] = lang =>
        {
            var h = Game(lang, levelUnlocked: 6, before: BoardBeingChecked);
            LeaderboardScreen.Open(h.world, h.platform.gameServices, "ravelo_max_level", LeaderboardTimeSpan.Weekly);
            h.host.StepSeconds(0.5f);
            return h;
        },
        ["main, a level being checked"] = lang => Game(lang, levelUnlocked: 6, before: BoardBeingChecked),
        ["daily challenge"] = lang =>
        {
            var challenge = new Doubles.KnownChallenge(null).WithFullBoard();
            var h = Game(lang, before: g => g.platform.platform.challenge = challenge);
            challenge.Add(new ChallengeAttempt(challenge.today.day, true, 1999.5f, 999));
            challenge.Add(new ChallengeAttempt(challenge.today.day, false, 12.3f, 0) { check = ChallengeCheck.Checking });
            return Opened(h, () => Ui.mainMenuPannel.Find("ChallengeButton").GetComponent<Button>().Click());
        },
        // Before any board came (offline): the player's runs stand in the line's place.
        ["daily challenge, runs waiting before a board"] = lang =>
        {
            var challenge = new Doubles.KnownChallenge(null);
            var h = Game(lang, before: g => g.platform.platform.challenge = challenge);
            challenge.Add(new ChallengeAttempt(challenge.today.day, true, 1999.5f, 999));
            return Opened(h, () => Ui.mainMenuPannel.Find("ChallengeButton").GetComponent<Button>().Click());
        },
        ["daily challenge result"] = lang =>
        {
            var challenge = new Doubles.KnownChallenge(null).WithFullBoard();
            var h = Game(lang, before: g => g.platform.platform.challenge = challenge);
            var attempt = challenge.Add(new ChallengeAttempt(challenge.today.day, false, 1999.5f, 999) { check = ChallengeCheck.Counted, rank = 12345 });
            return Opened(h, () => Ui.challengeDialog.OpenResult(attempt));
        },
        ["cheats"] = lang => Opened(Game(lang), () => Ui.canvas.node.Find("CheatsDialog").GetComponent<CheatsDialog>().Open()),
        ["versus"] = lang => Opened(Game(lang), () =>
        {
            LongestSearch(Ui.world);
            Ui.canvas.node.Find("CheatsDialog").GetComponent<CheatsDialog>().OpenVersusMatch();
        }),
        ["pause"] = lang =>
        {
            var h = Game(lang);
            GameManager.gameManagerRef.StartLevel();
            h.host.StepSeconds(1f);
            Ui.pauseMenu.Open();
            h.host.StepSeconds(0.5f);
            return h;
        },
        ["advert-skin"] = lang => Advert(lang, PromotionKind.Skin, rewarded: true, confirm: false),
        ["advert-gift-closing"] = lang => Advert(lang, PromotionKind.Gift, rewarded: true, confirm: true),
        ["advert-rival-interstitial"] = lang => Advert(lang, PromotionKind.Rival, rewarded: false, confirm: false),
        ["advert-ghost"] = lang => Advert(lang, PromotionKind.Ghost, rewarded: true, confirm: false),
        ["advert-challenge"] = lang => Advert(lang, PromotionKind.Challenge, rewarded: true, confirm: false),
    };

    /// <summary>
    /// A house advert of one kind from the player's state (the rival with a long name and the ghost of
    /// the largest level, as no board or run is kept here; the challenge led by a long name); a rewarded
    /// one optionally after a first press of close, an interstitial closable.
    /// </summary>
    static GameHarness Advert(string lang, PromotionKind kind, bool rewarded, bool confirm)
    {
        var h = Game(lang, before: kind == PromotionKind.Challenge ? g => g.platform.platform.challenge = new Doubles.KnownChallenge("Maximiliana Wolkenstein") : null);
        var promotion = kind switch
        {
            PromotionKind.Rival => new Promotion { kind = kind, titleKey = "AD_PROMO_RIVAL_TITLE", textKey = "AD_PROMO_RIVAL_TEXT", textValue = "Maximiliana Wolkenstein", detailKey = "HUD_LEVEL", detailValue = "999999" },
            PromotionKind.Ghost => new Promotion { kind = kind, titleKey = "AD_PROMO_GHOST_TITLE", textKey = "AD_PROMO_GHOST_TEXT", textValue = "999999", detailKey = "AD_PROMO_GHOST_HINT" },
            _ => HousePromotions.Available(h.world).First(p => p.kind == kind),
        };
        var ad = HouseAdDialog.Open(h.world, promotion, rewarded, 5f, _ => { });
        h.host.StepSeconds(1.5f);
        if (confirm) ad.closeButton.Click();
        h.host.Step();
        return h;
    }

    /// <summary>Settings opened on one of its pages, chosen by its tab.</summary>
    static GameHarness SettingsPage(string lang, string page)
    {
        // The tabs answer once the dialog has started, a frame after it opens.
        var h = Game(lang);
        Ui.mainMenuPannel.Find("SettingsButton").GetComponent<Button>().Click();
        h.host.Step();
        return Opened(h, () => ClickTab(page));
    }

    static void ClickTab(string page)
    {
        var dialog = Ui.canvas.node.Find("SettingsDialog").GetComponent<SettingsDialog>();
        dialog.tabs[SettingsDialog.PageOf(page)].Click();
    }

    /// <summary>
    /// The harness argument is evaluated before this method runs, and the lambda looks up Ui only
    /// when it is called, so it finds the manager of the new game. The second afterwards lets an
    /// opening animation play out.
    /// </summary>
    static GameHarness Opened(GameHarness h, Action open)
    {
        open();
        h.host.StepSeconds(1f);
        return h;
    }

    /// <summary>
    /// Only names are handed to the theory; the game itself is booted inside the test. A new entry
    /// in Screens is therefore tested without further wiring.
    /// </summary>
    public static IEnumerable<object[]> ScreenNames => Screens.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void EveryScreenFitsEveryWindowShapeInEveryLanguage(string screen)
    {
        var problems = new List<string>();
        foreach (var lang in Languages)
        {
            using var h = Screens[screen](lang);
            // The frame counter stands over every screen: it must keep clear of each.
            h.world.FindFirst<FrameCounter>().Show(true);
            foreach (var scale in Scales)
            foreach (var (shape, w, hgt) in Shapes)
            {
                h.world.ui.interfaceScale = scale;
                h.world.screen.width = w;
                h.world.screen.height = hgt;
                h.host.Step(2);
                var entries = UiDump.Capture(h.world);
                if (Environment.GetEnvironmentVariable("RAVELO_LAYOUT_TEST_DUMPS") is { Length: > 0 } folder)
                    File.WriteAllText(Path.Combine(folder, $"{screen}-{lang}-{w}x{hgt}-{scale * 100:0}.json"), UiDump.ToJson(entries));
                // The leaderboard beside the ball reads at 14 px or more in a 1280x720 window.
                if (w == 1280 && hgt == 720)
                    foreach (var e in entries.Where(e => e.kind == "text" && e.path.Contains("/LeaderboardPanel/") && e.fontPx < 14f))
                        problems.Add($"{screen}, {lang}, {shape}: {e.path} \"{e.text}\" is {e.fontPx:0.#} px tall beside the ball");
                foreach (var p in LayoutRules.Problems(entries, w, hgt, checkSize: w == 1280 && hgt == 800)
                             .Concat(LayoutRules.ShowingThroughVeil(UiDump.UnderVeil(h.world))))
                    problems.Add($"{screen}, {lang}, {shape}, {scale * 100:0} %: {p}");
            }
        }
        foreach (var p in problems) output.WriteLine(p);
        Assert.True(problems.Count == 0, $"{problems.Count} layout problems:\n" + string.Join("\n", problems.Take(60)));
    }

    /// <summary>The settings' tabs are drawn at one size, though one caption ("Commandes") is longer than the rest.</summary>
    [Theory]
    [InlineData("fr")]
    [InlineData("de")]
    public void TheSettingsTabsShareOneTextSize(string lang)
    {
        using var h = SettingsPage(lang, "SETTINGS_TAB_CONTROLS");
        foreach (var (_, w, hgt) in Shapes)
        {
            h.world.screen.width = w;
            h.world.screen.height = hgt;
            h.host.Step();
            UiDump.Capture(h.world); // the shared size shows from the next layout on
            h.host.Step();
            var sizes = UiDump.Capture(h.world).Where(e => e.kind == "text" && e.path.Contains("/Tab", StringComparison.Ordinal) && e.path.EndsWith("/Caption", StringComparison.Ordinal))
                .Select(e => e.fontPx.Value).ToList();
            Assert.Equal(5, sizes.Count);
            Assert.True(sizes.Max() - sizes.Min() < 0.5f, $"{w}x{hgt}: tabs at {string.Join(", ", sizes)} px");
        }
    }

    /// <summary>
    /// The names of start and select ("OPTIONS" on a PlayStation pad) sit on plates as wide as they are,
    /// drawn again for the pad taken up while the page shows.
    /// </summary>
    [Theory]
    [InlineData("Wireless Controller PS4", "OPTIONS")]
    [InlineData("USB Gamepad", "START")]
    [InlineData("Xbox Wireless Controller", "MENU")]
    public void APadControlsNameFitsItsPlateOnTheControlsPage(string pad, string name)
    {
        using var h = Game("fr");
        h.world.input.gamepadName = pad == "USB Gamepad" ? "Xbox Wireless Controller" : "USB Gamepad";
        Ui.mainMenuPannel.Find("SettingsButton").GetComponent<Button>().Click();
        h.host.Step();
        ClickTab("SETTINGS_TAB_CONTROLS");
        h.host.Step();
        h.world.input.gamepadName = pad;
        foreach (var (_, w, hgt) in Shapes)
        {
            h.world.screen.width = w;
            h.world.screen.height = hgt;
            h.host.Step(2);
            var entries = UiDump.Capture(h.world);
            var symbol = Assert.Single(entries, e => e.kind == "text" && e.text == name && e.path.EndsWith("Pad/Glyph/Symbol", StringComparison.Ordinal));
            string plate = symbol.path[..^"/Symbol".Length], box = plate[..^"/Glyph".Length];
            var plateRect = entries.First(e => e.path == plate).rect;
            Assert.True(symbol.textRect.Value.Inside(plateRect), $"{name} at {w}x{hgt}: {symbol.textRect} on {plateRect}");
            Assert.True(plateRect.Inside(entries.First(e => e.path == box).rect), $"{name}'s plate at {w}x{hgt} leaves its button");
        }
    }
    /// <summary>
    /// "Press Space to start" on one line in a wide window while no leaderboard stands beside the ball,
    /// and in the middle column (two lines if need be) once it does.
    /// </summary>
    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("es")]
    public void TheStartPromptTakesTheRoomTheLeaderboardLeaves(string lang)
    {
        int Lines(GameHarness h, int w, int hgt)
        {
            h.world.screen.width = w;
            h.world.screen.height = hgt;
            h.host.Step(2);
            var caption = UiDump.Capture(h.world).Single(e => e.path == "HUD/TapToStart/Caption");
            Assert.StartsWith(lang == "en" ? "Press" : lang == "de" ? "Drücke" : "Pulsa", caption.text);
            return 1 + (int)MathF.Round((caption.textRect.Value.h - caption.fontPx.Value) / (caption.fontPx.Value * TextLayout.LineSpacing));
        }
        var wide = new[] { (1280, 720), (1280, 800), (1920, 1080), (2520, 1080) };
        using (var h = Screens["main at level 2"](lang))
            foreach (var (w, hgt) in wide)
                Assert.True(Lines(h, w, hgt) == 1, $"{w}x{hgt}: the prompt wraps beside no leaderboard");
        using (var h = Screens["main"](lang))
        {
            h.host.Press(Key.LeftShift);
            Lines(h, 1280, 720);
            var board = h.world.FindFirst<LeaderboardPanel>().background.screenRect;
            var prompt = UiDump.Capture(h.world).Single(e => e.path == "HUD/TapToStart/Caption").rect;
            Assert.True(prompt.x + prompt.w <= board.x, "the prompt reaches the leaderboard");
        }
    }

    /// <summary>
    /// A panel moved down in a tall window, clear of the currency counters above it, stands centred in a
    /// wide one, where the counters are beside it: it sat near the window's bottom edge.
    /// </summary>
    [Theory]
    [InlineData("daily rewards", "HUD/DailyRewardsDialog/Dialog")]
    [InlineData("cheats", "HUD/CheatsDialog/Panel")]
    public void ADialogPanelStandsCentredInAWideWindow(string screen, string panelPath)
    {
        using var h = Screens[screen]("en");
        foreach (var (_, w, hgt) in Shapes.Where(s => s.width > s.height))
        {
            h.world.screen.width = w;
            h.world.screen.height = hgt;
            h.host.Step(2);
            var panel = UiDump.Capture(h.world).Single(e => e.path == panelPath).rect;
            float above = panel.y, below = hgt - panel.y - panel.h;
            Assert.True(MathF.Abs(above - below) <= 2f, $"{w}x{hgt}: {above:0} px above the panel, {below:0} below");
        }
    }

    /// <summary>The seventh day's caption ("Einzigartiger Skin" the longest) stands clear of the unique skin's picture beside it.</summary>
    [Fact]
    public void TheSeventhDaysCaptionStandsClearOfItsPicture()
    {
        foreach (var lang in Languages)
        {
            using var h = Screens["daily rewards"](lang);
            foreach (var (_, w, hgt) in Shapes)
            {
                h.world.screen.width = w;
                h.world.screen.height = hgt;
                h.host.Step(2);
                var entries = UiDump.Capture(h.world);
                var caption = entries.Single(e => e.path.EndsWith("/Day7/UniqueLabel", StringComparison.Ordinal)).textRect.Value;
                var picture = entries.Single(e => e.path.EndsWith("/Day7/UniqueSkin/Band0", StringComparison.Ordinal)).rect;
                Assert.False(caption.Overlaps(picture), $"{lang} at {w}x{hgt}: the caption {caption} crosses the picture {picture}");
            }
        }
    }

    /// <summary>A prompt naming a control drawn as a plate ("OPTIONS") leaves it a gap as wide as the plate, not a square.</summary>
    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    public void APadControlsNameFitsItsPlateInAPrompt(string lang)
    {
        using var h = Game(lang);
        SettingsManager.currentBindings.BindPad(GameAction.Confirm, PadButton.Start);
        h.world.input.gamepadName = "Wireless Controller PS4";
        h.host.Press(PadButton.Up);
        foreach (var (_, w, hgt) in Shapes)
        {
            h.world.screen.width = w;
            h.world.screen.height = hgt;
            h.host.Step(2);
            var entries = UiDump.Capture(h.world);
            var symbol = Assert.Single(entries, e => e.kind == "text" && e.text == "OPTIONS" && e.path.StartsWith("HUD/TapToStart/Caption/", StringComparison.Ordinal));
            var plate = entries.First(e => e.path == symbol.path[..^"/Symbol".Length]).rect;
            var caption = entries.First(e => e.path == "HUD/TapToStart/Caption").rect;
            Assert.True(plate.w > 1.5f * plate.h, $"the plate at {w}x{hgt} is {plate.w:0}x{plate.h:0}");
            Assert.True(symbol.textRect.Value.Inside(plate), $"OPTIONS at {w}x{hgt}: {symbol.textRect} on {plate}");
            Assert.True(plate.Inside(caption), $"the plate at {w}x{hgt} leaves the prompt's box: {plate} in {caption}");
        }
    }
}

/// <summary>A player named on the online boards, for the screens that show the name.</summary>
sealed class FixedName : IDisplayName
{
    public string displayName => "Maximiliane W.";
    public string ChangeDisplayName(string typed) => displayName;
}

/// <summary>The rules a laid-out screen must keep, read from the layout dump.</summary>
public static class LayoutRules
{
    public const float MinTextPixels = 12f;
    public const double MinContrast = 4.5;

    static bool IsControl(UiDumpEntry e) => e.kind is "button" or "toggle" or "slider";

    /// <summary>
    /// The added slash keeps siblings apart: "Menu/Play2" does not count as lying within
    /// "Menu/Play". A path is not within itself either.
    /// </summary>
    static bool Within(string path, string ancestor) => path.StartsWith(ancestor + "/", StringComparison.Ordinal);

    /// <summary>
    /// Prefers the rectangle of the drawn text, so the empty part of a wide label does not count as
    /// an overlap.
    /// </summary>
    static PixelRect Box(UiDumpEntry e) => e.textRect ?? e.rect;

    public static IEnumerable<string> Problems(List<UiDumpEntry> entries, int width, int height, bool checkSize)
    {
        var window = new PixelRect(0, 0, width, height);
        var byPath = new Dictionary<string, UiDumpEntry>();
        foreach (var e in entries) byPath.TryAdd(e.path, e);
        var checkedItems = entries.Where(e => e.kind == "text" || IsControl(e)).ToList();

        foreach (var e in checkedItems)
        {
            var box = Box(e);
            if (!box.Inside(window)) yield return $"{Name(e)} leaves the window ({Show(box)})";
            // Standing beside a panel (a way out under a dialog) is fine; straddling its edge is not.
            if (e.panel != null && byPath.TryGetValue(e.panel, out var panel) && !box.Inside(panel.rect) && box.Overlaps(panel.rect))
                yield return $"{Name(e)} crosses the edge of its panel {panel.path} ({Show(box)} on {Show(panel.rect)})";
            if (e.kind != "text") continue;
            if (checkSize && e.fontPx < MinTextPixels) yield return $"{Name(e)} is {e.fontPx:0.#} px tall";
            double contrast = Contrast(e);
            if (double.IsNaN(contrast)) yield return $"{Name(e)} lies on the 3D view without an outline or a backing";
            else if (contrast < MinContrast) yield return $"{Name(e)} has a contrast of {contrast:0.0}:1";
        }

        // The 3D objects the screen is laid out around (a chest, a ball on show) keep clear of text.
        foreach (var model in entries.Where(e => e.kind == "model"))
        foreach (var e in entries.Where(e => e.kind == "text"))
            if (Box(e).Overlaps(model.rect)) yield return $"{Name(e)} is drawn across {model.path} ({Show(Box(e))} on {Show(model.rect)})";

        // A graphic drawn later over a text or control hides it, unless it is part of it.
        for (int i = 0; i < entries.Count; i++)
        {
            var item = entries[i];
            if (item.kind != "text" && !IsControl(item)) continue;
            for (int j = i + 1; j < entries.Count; j++)
            {
                var over = entries[j];
                if (over.kind != "image" || Color.FromHex(over.color).a < 0.5f || Within(over.path, item.path)) continue;
                if (Box(item).Overlaps(over.rect)) yield return $"{Name(item)} lies under {over.path}";
            }
        }

        for (int i = 0; i < checkedItems.Count; i++)
        for (int j = i + 1; j < checkedItems.Count; j++)
        {
            var a = checkedItems[i];
            var b = checkedItems[j];
            if (Within(a.path, b.path) || Within(b.path, a.path)) continue;
            if (Box(a).Overlaps(Box(b))) yield return $"{Name(a)} overlaps {Name(b)}";
        }
    }

    /// <summary>A control of the screen below shows through a dialog's veil: it would read as part of the dialog.</summary>
    public static IEnumerable<string> ShowingThroughVeil(List<UiDumpEntry> veiled) =>
        veiled.Where(IsControl).Select(e => $"{Name(e)} shows through the veil");

    /// <summary>
    /// Line breaks in the text become spaces, so that a problem stays on one line of the report.
    /// </summary>
    static string Name(UiDumpEntry e) => e.text != null ? $"{e.path} \"{e.text.Replace("\n", " ")}\"" : e.path;

    static string Show(PixelRect r) => $"{r.x:0},{r.y:0} {r.w:0}x{r.h:0}";

    /// <summary>
    /// Contrast of a text with its outline, or with what lies behind it. Where the 3D view shows through
    /// a veil, the worst of a black and a white picture under the veil counts; NaN when the text lies on
    /// the 3D view with neither an outline nor a backing.
    /// </summary>
    public static double Contrast(UiDumpEntry e)
    {
        var text = Color.FromHex(e.textColor);
        // An outline decides alone, whatever lies behind the text. Both colours are made opaque
        // first, so a fading text is judged at full strength.
        if (e.outlineColor != null) return Ratio(text with { a = 1f }, Color.FromHex(e.outlineColor) with { a = 1f });
        if (e.background == null) return double.NaN;
        var back = Color.FromHex(e.background);
        // With an opaque backing both scenes give the same ratio, and the minimum changes nothing;
        // it matters only when the backing lets the scene through.
        return Math.Min(Over(text, back, Color.black), Over(text, back, Color.white));
    }

    /// <summary>
    /// Blends the backing over the scene, then the text over that, and compares the two results. A
    /// black backing of alpha 0.75 over white leaves a grey of 0.25; white text of alpha 0.5 on it
    /// becomes 0.625, and that is set against 0.25.
    /// </summary>
    static double Over(Color text, Color backing, Color scene)
    {
        var back = Color.Lerp(scene, backing with { a = 1f }, backing.a);
        return Ratio(Color.Lerp(back, text with { a = 1f }, text.a), back);
    }

    static double Ratio(Color a, Color b) => Color.Contrast(a, b);
}
