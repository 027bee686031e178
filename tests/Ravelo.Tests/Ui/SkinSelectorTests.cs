/*
 * Tests the skin selector, a 3D row of balls moved by dragging, together with the dialog that
 * labels the focused one. Scene boots a level with a known spacing, DialogOf(h).Open() fills the
 * row, and Drag plays pointer input frame by frame. Most checks read ListX, the row's local X,
 * against positions worked out from spacing, slide speed and frame time. Others cover the Use
 * button, what is drawn while the selector is open, and the layout in windows of several shapes. A
 * test has to let the row settle before it drags or reads the focused skin.
 */
using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Ui;
using Ravelo.Game;
using Ravelo.Progression;
using Ravelo.Tests.Game;
using Ravelo.Track;
using Ravelo.Ui;
using Ravelo.Ui.Dialogs;
using Xunit;
using static Ravelo.Tests.Progression.SkinFixtures;

namespace Ravelo.Tests.Ui;

public class SkinSelectorTests
{
    /// <summary>
    /// The length of one host step; the expected slide and glide distances are multiples of it.
    /// </summary>
    const float Dt = 1f / 60f;
    /// <summary>Window pixels (of the 960-pixel-tall test window) per unit of the row, at the row's distance.</summary>
    static float PixelsPerUnit => 480f / (Carousel.rowDistance * MathF.Tan(Camera.Main(SkinSelector.skinSelectorRef.world).fieldOfView * 0.5f * MathUtil.Deg2Rad));
    static readonly Vector2 Start = new(270f, 400f);

    static SkinSelector Carousel => SkinSelector.skinSelectorRef;
    static SkinSelectorDialog DialogOf(GameHarness h) => h.world.FindFirst<SkinSelectorDialog>(includeInactive: true);
    /// <summary>
    /// The row moves left to bring later items into focus, so item i is centred at -i times the
    /// spacing: item 2 at -2.4 for a spacing of 1.2.
    /// </summary>
    static float ListX => Carousel.skinPreviewList.localPosition.X;

    /// <summary>The game scene of an inner-road level with the carousel at the default spacing of 1.2, its dialog not yet open.</summary>
    static GameHarness Scene(string selected = "classic")
    {
        var h = Boot(levelUnlocked: 2);
        Skins.selectedId = selected;
        // Set before the dialog opens, because the numbers in the tests are worked out from this
        // spacing.
        Carousel.distanceBetweenSkins = 1.2f;
        return h;
    }

    /// <summary>Presses on the carousel, moves the pointer by <paramref name="step"/> pixels in each of
    /// <paramref name="frames"/> frames; releases unless told to hold.</summary>
    static void Drag(GameHarness h, float step, int frames, bool release = true)
    {
        // Every move gets a step of its own, so the carousel sees a steady speed of step times 60
        // pixels per second. The release is not stepped: the caller's next step is the first frame
        // after it, which the flick tests measure.
        var input = h.world.input;
        var p = Start;
        input.PointerDown(0, p);
        h.host.Step();
        for (int i = 0; i < frames; i++)
        {
            p.X += step;
            input.PointerMove(0, p);
            h.host.Step();
        }
        if (!release) return;
        input.PointerUp(0, p);
    }

    [Fact]
    public void TheSkinsButtonOpensTheSelectedSkinsCategoryAndSlidesOntoIt()
    {
        using var h = Scene("tennis");
        h.host.StepSeconds(0.5f); // the scene's fade-in
        var button = h.world.FindAll<Button>().Single(b => b.node.name == "SkinButton");
        h.world.input.PointerDown(0, button.node.GetComponent<Widget>().screenRect.center);
        h.host.Step();
        h.world.input.PointerUp(0, button.node.GetComponent<Widget>().screenRect.center);
        h.host.Step(); // the click opens the dialog, whose list slides from the start in the same tick
        var dialog = DialogOf(h);
        Assert.True(dialog.node.activeSelfFlag);
        Assert.False(UIManager.uiManagerRef.mainMenuPannel.activeSelfFlag);
        Assert.Equal(0, dialog.selectedCategory);
        Assert.Equal(6, Carousel.instancedPreviewList.Count);
        float opened = ListX;
        // The target is -2.4, and the slide starts half a spacing to its right, at -1.8. The range
        // allows for one tick of 1.4 units per second, about 0.023, having run already.
        Assert.InRange(opened, -1.8f - 1.4f * Dt - 1e-4f, -1.8f + 1e-4f);

        h.host.Step(10);
        Assert.Equal(opened - 10 * 1.4f * Dt, ListX, 4);
        // Thirty steps at 1.4 units per second would cover 0.7, more than the 0.6 needed, so the
        // row must stop exactly on the item and stay there.
        h.host.Step(20);
        Assert.Equal(-2.4f, ListX);
        h.host.Step(5);
        Assert.Equal(-2.4f, ListX);
        Assert.Equal("tennis", Carousel.selectedSkin.skinBall.id);
        Assert.Equal(1.2f, Carousel.selectedSkin.node.localScale.X, 4);
        // At 0.3 per unit the neighbour, 1.2 units away, would shrink to 0.84, but the scale does
        // not fall below 1.
        Assert.Equal(1f, Carousel.instancedPreviewList[1].node.localScale.X, 4);
        Assert.Equal("Tennis", Carousel.selectedSkin.nameLabel.text);

        // Held 0.4 units off the focus, the item shrinks to 1.2 - 0.4 x 0.3.
        Drag(h, 26f, 8, release: false);
        h.host.Step();
        Assert.Equal(-2.4f + 8 * 26f / PixelsPerUnit, ListX, 3);
        Assert.Equal(1.08f, Carousel.instancedPreviewList[2].node.localScale.X, 2);
    }

    [Fact]
    public void ACategoryWithoutTheSelectedSkinOpensOffToTheRightThenSlidesToItsFirstItem()
    {
        using var h = Scene("classic");
        var dialog = DialogOf(h);
        dialog.Open();
        // The row first stands one and a half spacings to the right; the first step puts it half a
        // spacing, 0.6, from the first item, and from there it slides.
        Assert.Equal(1.8f, ListX, 4);
        h.host.Step();
        Assert.Equal(0.6f, ListX, 4);
        h.host.StepSeconds(0.2f);
        // In 0.2 s the row covers 0.28, from 0.6 to 0.32. The margin of 0.03 is slightly more than
        // one tick.
        Assert.InRange(ListX, 0.6f - 0.2f * 1.4f - 0.03f, 0.6f - 0.2f * 1.4f + 0.03f);
        // With 0.3 s more the slide could cover 0.7 in all, enough for the 0.6 to the first item.
        h.host.StepSeconds(0.3f);
        Assert.Equal(0f, ListX);
        Assert.Equal("classic", Carousel.selectedSkin.skinBall.id);

        dialog.ClickRightCategory();
        Assert.Equal(1.8f, ListX, 4);
        Assert.Equal("lava", Carousel.instancedPreviewList[0].skinBall.id);
    }

    [Fact]
    public void AQuickFlickGlidesOnSlowingDownThenSnapsToTheNearestItem()
    {
        using var h = Scene("classic");
        DialogOf(h).Open();
        h.host.StepSeconds(1f);
        // A step of 0.05 units per frame is 3 units per second, and five of them leave the row at
        // -0.25.
        Drag(h, -0.05f * PixelsPerUnit, 5);
        float before = ListX;
        Assert.Equal(-0.25f, before, 3);
        h.host.Step();
        float speed = (ListX - before) / Dt;
        // The first frame after the release has already lost 7/60 of the speed, which leaves about
        // 2.88 units per second to the left.
        Assert.Equal(-(3f - 7f * Dt), speed, 1);
        before = ListX;
        h.host.StepSeconds(0.2f);
        Assert.InRange((ListX - before) / 0.2f, -2.4f, -1.6f); // slowing by 7 units per second each second

        h.host.StepSeconds(1.5f);
        // Slowing from 3 at 7 per second each second, the glide covers roughly 0.64 and would end
        // near -0.9. That is past the midpoint of -0.6, so the nearest item is the second one, at
        // -1.2.
        Assert.Equal(-1.2f, ListX);
        Assert.Equal("marble", Carousel.selectedSkin.skinBall.id);
    }

    [Fact]
    public void ASlowReleaseSnapsBackAtOnce()
    {
        using var h = Scene("classic");
        DialogOf(h).Open();
        h.host.StepSeconds(1f);
        Drag(h, -5f, 5);
        float before = ListX;
        h.host.Step();
        // These 25 pixels are only about 0.05 units, and too slow for a glide: the very first
        // frame moves back at the snapping speed of 1.4.
        Assert.Equal(1.4f * Dt, ListX - before, 4);
        h.host.StepSeconds(0.5f);
        Assert.Equal(0f, ListX);
    }

    /// <summary>
    /// Level index 2 runs on the inner road and 3 on the outer. The same drag of 78 pixels must
    /// move the focused ball by +78 on the first and -78 on the second.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void TheRowFollowsTheFingerOnTheInnerRoadAndGoesAgainstItOnTheOuter(int levelIndex, bool outerRoad)
    {
        using var h = Boot(levelUnlocked: levelIndex);
        Skins.selectedId = "tennis";
        Assert.Equal(outerRoad, h.game.isInverted);
        var camera = Camera.Main(h.world);
        // On the outer road the camera hangs upside down with the ball, so the world's right is the screen's left.
        Assert.Equal(outerRoad, Vector3.Dot(camera.node.up, Vector3.UnitY) < 0f);
        DialogOf(h).Open();
        h.host.StepSeconds(1f);
        var item = Carousel.selectedSkin.modelTransform;
        float before = camera.WorldToScreenPoint(item.position).X;

        // The pointer stays down, since a release would start the snap and shift the ball before
        // it is measured.
        Drag(h, 26f, 3, release: false);
        h.host.Step();

        Assert.Equal((outerRoad ? -3 : 3) * 26f, camera.WorldToScreenPoint(item.position).X - before, 0);
    }

    [Fact]
    public void TheMarksDescriptionAndUseButtonFollowTheFocusedSkin()
    {
        // Marble is locked but can be won, so its button stays active and leads to the loot box,
        // unlike a locked skin outside the pool.
        using var h = Scene("marble");
        var dialog = DialogOf(h);
        dialog.Open();
        h.host.StepSeconds(1f);
        Assert.True(dialog.lockedSprite.activeSelfFlag);
        Assert.False(dialog.useSprite.activeSelfFlag);
        Assert.True(dialog.buttonUse.activeSelfFlag);
        Assert.Equal("Locked", dialog.useCaption.text);
        Assert.Equal("A glass marble with a swirl inside.", dialog.descriptionText.text);
        Assert.Equal("1/" + Skins.GetTotalSkinCount(), dialog.progressText.text);
        Assert.Equal(("Common", Color.FromHex("#A9B8CC")), (dialog.categoryLabel.text, dialog.categoryLabel.color));
        var padlock = dialog.lockedSprite.GetComponent<Widget>();
        var onScreen = Camera.Main(h.world).WorldToScreenPoint(Carousel.selectedSkin.modelTransform.position);
        // The padlock is a flat widget over a 3D ball, so its centre has to match the ball's
        // projected position to within a pixel.
        Assert.Equal(new Vector2(onScreen.X, onScreen.Y), padlock.screenRect.center, new Vector2Comparer(1f));

        dialog.UseClicked();
        h.host.Step();
        Assert.Equal(GameScenes.LootBox, h.world.activeSceneName);
    }

    [Fact]
    public void ALockedSkinOutsideThePoolCannotBeUsedAndAnUnlockedOneIsPutOn()
    {
        using var h = Scene("rainbow");
        Skins.UnlockSkinBall(Skins.GetSkinWithiD("soccer"));
        var dialog = DialogOf(h);
        dialog.Open();
        Assert.Equal(4, dialog.selectedCategory);
        h.host.StepSeconds(1f);
        Assert.Equal("Locked", dialog.useCaption.text);
        Assert.False(dialog.buttonUse.GetComponent<Button>().interactable);
        // The handler is called directly, past the button that takes no clicks, to show that it
        // refuses the skin by itself: no scene change, and the dialog stays open.
        dialog.UseClicked();
        h.host.Step();
        Assert.Equal(GameScenes.Main, h.world.activeSceneName);
        Assert.True(dialog.node.activeSelfFlag);

        // Categories wrap around: right of the last, 4, comes 0, and left of 0 comes 4 again.
        dialog.ClickRightCategory();
        Assert.Equal(0, dialog.selectedCategory);
        dialog.ClickLeftCategory();
        Assert.Equal(4, dialog.selectedCategory);
        Assert.Equal("Unique", dialog.categoryLabel.text);
        dialog.ClickRightCategory();
        h.host.StepSeconds(0.5f);
        // Soccer is the sixth item, five spacings or 6 units along, dragged in six moves of one
        // unit. Released at that speed the row needs time to settle, so the next line waits up to
        // 3 s for it to rest at -6.
        Drag(h, -1.2f * 5 * PixelsPerUnit / 6, 6);
        Assert.True(h.host.StepUntil(() => Carousel.selectedSkin.skinBall.id == "soccer" && MathF.Abs(ListX + 6f) < 1e-4f, 3f));
        Assert.True(dialog.useSprite.activeSelfFlag);
        Assert.Equal("Use", dialog.useCaption.text);

        // Putting a skin on has to select it, store it, close the dialog, hide the row and bring
        // the main screen back, all without a step in between.
        dialog.UseClicked();
        Assert.Equal("soccer", Skins.selectedId);
        Assert.Equal("soccer", h.platform.storedSettings.GetString("selected_skin"));
        Assert.False(dialog.node.activeSelfFlag);
        Assert.False(Carousel.skinPreviewList.activeSelfFlag);
        Assert.True(UIManager.uiManagerRef.mainMenuPannel.activeSelfFlag);
        Assert.Equal("soccer", Ravelo.Ball.Player.playerRef.skin.id); // the main screen's ball wears it at once
    }

    [Fact]
    public void WhileOpenOnlyTheCarouselIsDrawnAndClosingBringsTheSceneBack()
    {
        using var h = Scene();
        h.host.Step();
        var drawn = h.world.rendering.renderers;
        // Filters the world's renderer list afresh on each call. Entries can be null or destroyed,
        // so both are checked before the enabled state is read.
        List<MeshRenderer> Drawn() => Enumerable.Range(0, drawn.Count).Select(i => drawn[i])
            .Where(r => r != null && r.Exists() && r.isActiveAndEnabled).ToList();
        bool OfCarousel(MeshRenderer r) => r.node.GetComponentInParent<SkinSelector>() != null;
        var scene = Drawn();
        var switchedOff = scene[0];
        // Switched off after the snapshot, so it is still in scene and has to be taken out of the
        // expected set at the end.
        switchedOff.enabled = false; // a model the game had hidden stays hidden after the selector
        // Makes sure that the road was drawn beforehand; otherwise its absence while the selector
        // is open would prove nothing.
        Assert.Contains(scene, r => r.node.GetComponentInParent<RoadSegment>() != null);

        var dialog = DialogOf(h);
        dialog.Open();
        // Changing category while the selector is open fills the row with other previews, which
        // must be drawn while the scene stays hidden.
        dialog.ClickRightCategory();
        h.host.Step();
        Assert.NotEmpty(Drawn());
        Assert.All(Drawn(), r => Assert.True(OfCarousel(r), r.node.name));

        dialog.Close();
        h.host.Step();
        // Compared as sets, since the order of the renderers does not matter, only which of them
        // are drawn.
        Assert.Equal(scene.Where(r => r != switchedOff && !OfCarousel(r)).ToHashSet(),
            Drawn().Where(r => r.node.GetComponentInParent<Ravelo.Ball.Player>() == null).ToHashSet());
        Assert.False(switchedOff.enabled);
    }

    [Fact]
    public void WithNothingLeftToWinTheLootBoxButtonIsHidden()
    {
        using var h = Scene();
        // Done before opening, so that the dialog finds nothing left to win when it sets up its
        // buttons.
        UnlockAllLootable();
        var dialog = DialogOf(h);
        dialog.Open();
        Assert.False(dialog.lootBoxButton.activeSelfFlag);
    }

    sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        /// <summary>
        /// The tolerance applies to the straight distance, not to each axis: with 1, an offset of
        /// (0.8, 0.8) already fails at about 1.13.
        /// </summary>
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Points within the tolerance count as equal, and equal values must share a hash code; a
        /// constant is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2520, 1080)]
    public void InAWideWindowTheActionsShareOneRowClearOfTheLastRow(int width, int height)
    {
        using var h = Scene();
        // The size is set before the dialog opens, and the second of steps lets the layout settle
        // before the rectangles are read.
        h.world.screen.width = width;
        h.world.screen.height = height;
        var dialog = DialogOf(h);
        dialog.Open();
        h.host.StepSeconds(1f);
        Rect RectOf(string name) => dialog.node.Find(name).GetComponent<Widget>().screenRect;
        var row = new[] { "Description", "Use", "LootBox" }.Select(RectOf).ToList();
        var last = new[] { "Back", "UnlockAll" }.Select(RectOf).ToList();

        // "In use" sat lower than the description and the chest, 5 pixels above Back.
        Assert.All(row, r => Assert.InRange(r.center.Y, row[0].center.Y - 1f, row[0].center.Y + 1f));
        // Screen y grows downwards, so this takes the highest top edge of the last row minus the
        // lowest bottom edge of the action row; a negative value means overlap.
        float gap = last.Min(r => r.y) - row.Max(r => r.y + r.height);
        // The required gap grows with the window: 14.4 pixels at a height of 720 and 21.6 at 1080.
        Assert.True(gap >= height / 50f, $"{gap:0.#} px between the rows");
    }

    [Fact]
    public void InAWideWindowTheBallsStayRoundAndTheirNamesStandOnOneLine()
    {
        // Scene is not used here because it would replace the spacing, which is part of what
        // decides where the balls stand.
        using var h = Boot(levelUnlocked: 2); // the carousel's own spacing
        Skins.selectedId = "classic";
        h.world.screen.width = 2520;
        h.world.screen.height = 1080;
        DialogOf(h).Open();
        h.host.StepSeconds(1.5f);
        // A ball's drawn width over its height: the extent, across and up the screen, of the circles round
        // it that turn towards the eye (their outermost points are the outline's). Through the game's own
        // field of view the balls at the sides of a 21:9 window were 18-60 % wider than tall.
        var camera = Camera.Main(h.world);
        // Returns 1 for a ball drawn perfectly round and more for one drawn wider than tall; 1.12
        // means 12 % too wide.
        float Stretch(SkinPreview item)
        {
            var c = item.modelTransform.position;
            var view = camera.node;
            float r = 0.1f;
            // Projects 360 points, one per degree, of a circle spanned by the given axis and the
            // view direction, and returns the span between the outermost ones in pixels, along x
            // or y.
            float Extent(Vector3 axis, bool across)
            {
                float lo = float.MaxValue, hi = float.MinValue;
                for (int k = 0; k < 360; k++)
                {
                    float a = k * MathF.PI / 180f;
                    var p = camera.WorldToScreenPoint(c + (axis * MathF.Cos(a) + view.forward * MathF.Sin(a)) * r);
                    float v = across ? p.X : p.Y;
                    lo = MathF.Min(lo, v);
                    hi = MathF.Max(hi, v);
                }
                return hi - lo;
            }
            return Extent(view.right, true) / Extent(view.up, false);
        }
        // Counts balls whose centre lies inside the window. The minimum of four ensures that balls
        // far from the middle, where stretching is strongest, are measured too.
        var shown = Carousel.instancedPreviewList.Where(i => camera.WorldToScreenPoint(i.modelTransform.position).X is > 0 and < 2520).ToList();
        Assert.True(shown.Count >= 4, $"{shown.Count} balls on the screen");
        Assert.All(shown, i => Assert.InRange(Stretch(i), 0.97f, 1.12f));
        var names = Carousel.instancedPreviewList.Select(i => i.nameLabel.screenRect.y).ToList();
        Assert.InRange(names.Max() - names.Min(), 0f, 1f);

        // In no shape does a ball stand cut by the window's edge (at 4:3 one did, its name faded out; in
        // a tall window the next ball did).
        foreach (var (w, hgt) in new[] { (1024, 768), (1280, 800), (1280, 720), (2520, 1080), (720, 1280), (540, 960), (768, 1024) })
        {
            // Closed and opened again around the resize, so that each shape gets a row laid out
            // for its own size.
            DialogOf(h).Close();
            h.world.screen.width = w;
            h.world.screen.height = hgt;
            h.host.Step();
            DialogOf(h).Open();
            h.host.StepSeconds(1.5f);
            foreach (var item in Carousel.instancedPreviewList)
            {
                float x = camera.WorldToScreenPoint(item.modelTransform.position).X, half = 0.5f * Width(item);
                // A ball is cut when its left and right ends lie on different sides of an edge. At
                // a width of 1024, a ball at 1000 with a half width of 60 reaches from 940 to 1060
                // and fails; one wholly outside passes.
                Assert.False(x - half < 0f && x + half > 0f || x - half < w && x + half > w, $"{w}x{hgt}: {item.skinBall.id} cut at the edge ({x - half:0} to {x + half:0})");
                // A ball on the screen stands clear of its edge, not flush against it.
                float room = 0.2f * half;
                // Only balls with some part inside the window are held to the margin, a fifth of
                // their half width: 12 pixels for a half width of 60.
                if (x + half > 0f && x - half < w)
                    Assert.True(x - half >= room && x + half <= w - room, $"{w}x{hgt}: {item.skinBall.id} touches the edge ({x - half:0} to {x + half:0})");
            }
        }

        // Measures the ball's real width in pixels, so unlike Stretch it uses the model's radius
        // and its current scale, which is larger for the focused item.
        float Width(SkinPreview item)
        {
            var c = item.modelTransform.position;
            float lo = float.MaxValue, hi = float.MinValue;
            for (int k = 0; k < 360; k++)
            {
                float a = k * MathF.PI / 180f;
                float x = camera.WorldToScreenPoint(c + (camera.node.right * MathF.Cos(a) + camera.node.forward * MathF.Sin(a)) * SkinModels.BallRadius * item.modelTransform.lossyScale.X).X;
                lo = MathF.Min(lo, x);
                hi = MathF.Max(hi, x);
            }
            return hi - lo;
        }
    }
}
