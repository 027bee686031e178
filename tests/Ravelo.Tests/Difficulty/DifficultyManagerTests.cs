/*
 * Checks how a level and a road (inner, or outer when inverted) turn into speeds, durations, joint
 * rolls, categories and templates. The helpers put a DifficultyManager, and where wanted a
 * RemoteSettingsMan, into a headless world; the manager is never handed the remote settings, so it
 * has to find them there. SetLevel comes before the getters, because it settles the road, the
 * level and the category they answer from. Weighted draws are also checked on a category alone,
 * which needs Init first.
 */
using Xunit;
using Ravelo.Difficulty;
using Ravelo.Engine.Hosting;
using Ravelo.Engine.Scene;

namespace Ravelo.Tests.Difficulty;

public class DifficultyManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case starts from its own world with
    /// the same seed, and the share checks on random draws come out the same on each run.
    /// </summary>
    readonly HeadlessHost host = new(seed: 7);

    public void Dispose() => host.Dispose();

    static readonly Template a = new(9001, "A", () => new Node());
    static readonly Template b = new(9002, "B", () => new Node());
    static readonly Template c = new(9003, "C", () => new Node());

    /// <summary>
    /// Without segments the category gets template a at weight 1, so a segment can still be drawn.
    /// The object list is left as the constructor makes it.
    /// </summary>
    static DifficultyCategory Category(int applyFromLevel, params (Template obj, float chance)[] segments) => new()
    {
        applyFromLevel = applyFromLevel,
        segmentChances = (segments.Length > 0 ? segments : new (Template obj, float chance)[] { (a, 1f) }).Select(s => new ObjectChance(s.obj, s.chance)).ToList(),
    };

    /// <summary>A live manager at its construction defaults, with one plain category per road unless given.</summary>
    DifficultyManager Manager(List<DifficultyCategory> inner = null, List<DifficultyCategory> outer = null)
    {
        var node = new Node("DifficultyManager");
        var manager = node.AddComponent<DifficultyManager>();
        // The lists are set before the node joins the world, so the manager never runs there
        // without its categories.
        manager.difficultyCategoriesInner = inner ?? new() { Category(0) };
        manager.difficultyCategoriesExt = outer ?? new() { Category(0) };
        host.world.Add(node);
        return manager;
    }

    RemoteSettingsMan Remote()
    {
        var node = new Node("RemoteSettingsMan");
        var remote = node.AddComponent<RemoteSettingsMan>();
        host.world.Add(node);
        return remote;
    }

    /// <summary>
    /// The values run linearly over level / 99, held at 1 from level 99 on. Level 49 gives a
    /// duration of 30 + 90 * 49 / 99, about 74.5, while steering falls from 0.125 to about 0.1126;
    /// level 250 equals level 99.
    /// </summary>
    [Theory]
    [InlineData(0, 30, 7, 0.125)]
    [InlineData(49, 30 + 90 * 49 / 99.0, 7 + 8 * 49 / 99.0, 0.125 - 0.025 * 49 / 99.0)]
    [InlineData(99, 120, 15, 0.1)]
    [InlineData(250, 120, 15, 0.1)]
    public void WithoutRemoteTuningTheNumbersRunFromEasyToHardAndStayHardBeyond(int level, double duration, double speed, double steering)
    {
        var manager = Manager();
        manager.SetLevel(level, false);
        Assert.Equal(duration, manager.GetLevelDuration(), 3);
        Assert.Equal(speed, manager.GetMaxSpeed(), 4);
        Assert.Equal(steering, manager.GetRotationRelSpeed(), 5);
    }

    /// <summary>
    /// Speed is (16 + 22.2 * level / 99) times the factor at the level's index, and unscaled past
    /// the end of the array. With seven factors level 6 still gets 0.95, about 16.48, and level 7
    /// none. The unanswered cases show the factors a new RemoteSettingsMan starts with: 0.95,
    /// 0.975, then no more.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 16 * 0.95)]
    [InlineData(false, 1, (16 + 22.2 / 99) * 0.975)]
    [InlineData(false, 2, 16 + 22.2 * 2 / 99)]
    [InlineData(true, 0, 16 * 0.65)]
    [InlineData(true, 6, (16 + 22.2 * 6 / 99) * 0.95)]
    [InlineData(true, 7, 16 + 22.2 * 7 / 99)]
    public void RemoteTuningReplacesTheSpeedPairsAndScalesTheFirstLevels(bool answered, int level, double expected)
    {
        var remote = Remote();
        if (answered) remote.speed_per_level = new[] { 0.65f, 0.7f, 0.75f, 0.8f, 0.85f, 0.9f, 0.95f };
        var manager = Manager();
        // Odd levels take the outer road, with the same formula expected, so the road must not
        // affect the speed.
        manager.SetLevel(level, level % 2 == 1);
        Assert.Equal(expected, manager.GetMaxSpeed(), 4);
        // The remote pair is written into the manager's own fields, replacing the 7 and 15 it has
        // without remote settings.
        Assert.Equal((16f, 38.2f), (manager.easyMaxSpeed, manager.hardMaxSpeed));

        // Changed after the first SetLevel, so the next call has to read the remote values again.
        // Level 0 then gives the easy end exactly.
        remote.easyRotationSpeedRel = 0.2f;
        manager.SetLevel(0, false);
        Assert.Equal(0.2f, manager.GetRotationRelSpeed(), 5);
        Assert.Equal(0.2f, manager.easyRotationRelSpeed);
    }

    /// <summary>
    /// With starts 0, 5, 3 at level 6 all three apply and index 2 wins, though 5 is the higher
    /// start. With 5, 3, 3 at level 0 none applies, so the lowest start stands in, the first of the
    /// two equal ones: index 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 5, 3 }, 6, 2)]
    [InlineData(new[] { 0, 5, 3 }, 4, 2)]
    [InlineData(new[] { 0, 3, 5 }, 5, 2)]
    [InlineData(new[] { 0, 3, 5 }, 2, 0)]
    [InlineData(new[] { 5, 3 }, 1, 1)]
    [InlineData(new[] { 5, 3, 3 }, 0, 1)]
    public void TheLastCategoryInListOrderThatAppliesIsInForceAndTheEarliestStandsInWhenNoneApplies(int[] applyFrom, int level, int expected)
    {
        var manager = Manager(inner: applyFrom.Select(from => Category(from)).ToList());
        manager.SetLevel(level, false);
        Assert.Equal(expected, manager.DifficultyIndex);
        // The lowest start lies above the level exactly when no category applies, and only then
        // may the log line appear.
        Assert.Equal(applyFrom.Min() > level, host.logLines.Any(l => l.StartsWith("No difficulty category applies at level " + level)));
    }

    [Fact]
    public void AnIndexLeftByTheOtherRoadIsNeverUsed()
    {
        // Level 6 leaves index 2, which would be past the end of the outer list with its single
        // entry. At level 1 that entry, starting at 4, does not apply but stands in at index 0; b
        // is only in the outer list, so drawing it proves the switch.
        var manager = Manager(inner: new() { Category(0), Category(5), Category(3) }, outer: new() { Category(4, (b, 1f)) });
        manager.SetLevel(6, false);
        Assert.Equal(2, manager.DifficultyIndex);
        manager.SetLevel(1, true);
        Assert.Equal(0, manager.DifficultyIndex);
        Assert.Same(b, manager.GetRandomSegment());
    }

    [Fact]
    public void DrawsEqualToARunningSumPickTheEarlierEntryAndZeroWeightsAreReachedOnlyByZero()
    {
        // The running sums are 1, 1 and 4. A draw of 1 stops at a, and anything above it passes b,
        // whose sum is also 1, and lands on c.
        var category = Category(0, (a, 1f), (b, 0f), (c, 3f));
        category.Init();
        Assert.Same(a, category.SegmentAt(0f));
        Assert.Same(a, category.SegmentAt(1f));
        Assert.Same(c, category.SegmentAt(1.0001f));
        Assert.Same(c, category.SegmentAt(4f));

        // Here the sums are 0 and 1, so a draw of exactly 0 stops at the weightless first entry.
        var zeroFirst = Category(0, (b, 0f), (a, 1f));
        zeroFirst.Init();
        Assert.Same(b, zeroFirst.SegmentAt(0f));
        Assert.Same(a, zeroFirst.SegmentAt(0.0001f));

        var picks = Enumerable.Range(0, 4000).Select(_ => category.GetRandomSegment(host.world.runRandom)).ToList();
        Assert.DoesNotContain(b, picks);
        // The weight of a is 1 out of 4, so about a quarter of the picks is expected.
        Assert.InRange(picks.Count(p => p == a) / 4000.0, 0.22, 0.28);
    }

    [Fact]
    public void AnEmptyObjectListOrAnEntryNamingNothingGivesNoObject()
    {
        var manager = Manager();
        manager.SetLevel(0, false);
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Null(manager.GetRandomObject()));

        var category = Category(0);
        // An entry without a template keeps its weight: draws up to 1 give null, those above it up
        // to 2 give a.
        category.objectChances = new() { new ObjectChance(null, 1f), new ObjectChance(a, 1f) };
        category.Init();
        Assert.Null(category.ObjectAt(0.5f));
        Assert.Same(a, category.ObjectAt(1.5f));
    }

    [Theory]
    [InlineData(0, 0.801, 18)]
    [InlineData(99, 0.401, 180)]
    public void JointRollsAreOftenZeroOtherwiseWholeStepsUpToTheLevelsLargest(int level, double zeroShare, float largest)
    {
        var manager = Manager();
        manager.SetLevel(level, false);
        var rolls = Enumerable.Range(0, 20000).Select(_ => manager.GetSegmentRandomRotation()).ToList();
        Assert.InRange(rolls.Count(r => r == 0f) / 20000.0, zeroShare - 0.015, zeroShare + 0.015);
        // Multiples of 18 this small are exact in a float, so the remainder can be compared with
        // zero directly. At level 99 the largest roll is ten steps.
        Assert.All(rolls, r => Assert.True(r % 18f == 0f && MathF.Abs(r) <= largest, $"roll {r}"));
        Assert.Contains(largest, rolls);
        Assert.Contains(-largest, rolls);
    }

    [Fact]
    public void BonusRunsRollThreeStepsEitherWay()
    {
        var manager = Manager();
        manager.SetLevel(3, true);
        var rolls = Enumerable.Range(0, 200).Select(_ => manager.GetRandomBonusRotation()).Distinct().Order();
        // Three steps of 18 make 54, and zero is never rolled; sorting puts the negative roll
        // first.
        Assert.Equal(new[] { -54f, 54f }, rolls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTemplatesComeFromTheRoadOfTheLastSetLevel(bool inverted)
    {
        var manager = Manager();
        // Each slot gets its own template, so a getter answering from the wrong slot or road fails
        // the comparison below, which relies on the getters being listed in the order of these
        // assignments.
        var inner = new[] { 1, 2, 3, 4, 5, 6 }.Select(i => new Template(9100 + i, "inner" + i, () => new Node())).ToArray();
        var outer = new[] { 1, 2, 3, 4, 5, 6 }.Select(i => new Template(9200 + i, "outer" + i, () => new Node())).ToArray();
        (manager.initialInnerSegment, manager.innerJoint, manager.innerFinish, manager.innerBonusItem, manager.innerEnemySegment, manager.innerShield) =
            (inner[0], inner[1], inner[2], inner[3], inner[4], inner[5]);
        (manager.initialOuterSegment, manager.outerJoint, manager.outerFinish, manager.outerBonusItem, manager.outerEnemySegment, manager.outerShield) =
            (outer[0], outer[1], outer[2], outer[3], outer[4], outer[5]);
        manager.SetLevel(8, inverted);
        Assert.Equal(inverted ? outer : inner, new[]
        {
            manager.GetInitialSegment(), manager.GetJoint(), manager.GetFinishSegment(),
            manager.GetBonusitem(), manager.GetEnemySegment(), manager.GetShieldItem(),
        });
        // The chosen list is the road's own list object, not a copy.
        Assert.Same(inverted ? manager.difficultyCategoriesExt : manager.difficultyCategoriesInner, manager.chosenDifficultyCategories);
    }
}
