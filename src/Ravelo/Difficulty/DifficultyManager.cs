using Ravelo.Engine.Core;
using Ravelo.Engine.Scene;
using Ravelo.Track;

namespace Ravelo.Difficulty;

/// <summary>
/// The designers' tuning of how a level grows harder with its index: nominal duration, top speed,
/// relative steering speed, the rolls between segments, and through the road's category list the
/// weighted segment and interest-point templates. <see cref="SetLevel"/> fixes the level and road
/// that every other operation reads. The fields are filled from the designers' tables when the scene
/// is built (<see cref="DifficultyTables"/>); the values here are the construction defaults.
/// </summary>
public sealed class DifficultyManager : Component
{
    public static DifficultyManager difficultyManagerRef;

    public int maxDifficultyLevel = 99;
    public float easyDuration = 30f;
    public float hardDuration = 120f;
    public float easyMaxSpeed = 7f;
    public float hardMaxSpeed = 15f;
    public float easyRotationRelSpeed = 0.125f;
    public float hardRotationRelSpeed = 0.1f;
    public float easyChanceOfZeroRotation = 0.8f;
    public float hardChanceOfZeroRotation = 0.4f;
    public float minSegmentRotation = 18f;
    public float easySegmentRotation = 18f;
    public float hardSegmentRotation = 180f;
    public Template initialInnerSegment;
    public Template initialOuterSegment;
    public Template innerJoint;
    public Template outerJoint;
    public Template innerFinish;
    public Template outerFinish;
    public List<DifficultyCategory> difficultyCategoriesInner = new();
    public List<DifficultyCategory> difficultyCategoriesExt = new();
    public List<DifficultyCategory> chosenDifficultyCategories;
    public Template innerBonusItem;
    public Template outerBonusItem;
    public Template innerEnemySegment;
    public Template outerEnemySegment;
    public Template innerShield;
    public Template outerShield;
    /// <summary>The tube colours, stripes and fog of the levels, one per level in turn.</summary>
    public List<TrackLook> looks = new();
    int difficultyIndex;
    int level;
    bool isInverted;

    /// <summary>The look of the level given to the last <see cref="SetLevel"/>.</summary>
    public TrackLook look { get; private set; } = TrackLook.plain;

    public int DifficultyIndex => difficultyIndex;
    public DifficultyCategory CurrentCategory =>
        chosenDifficultyCategories != null && difficultyIndex < chosenDifficultyCategories.Count ? chosenDifficultyCategories[difficultyIndex] : null;

    public override void Awake() => difficultyManagerRef = this;

    /// <summary>Chooses the road's category list, the category in force and the level's look.</summary>
    public void SetLevel(int level, bool isInverted)
    {
        this.level = level;
        this.isInverted = isInverted;
        chosenDifficultyCategories = isInverted ? difficultyCategoriesExt : difficultyCategoriesInner;
        bool found = false;
        for (int i = 0; i < chosenDifficultyCategories.Count; i++)
        {
            if (chosenDifficultyCategories[i].applyFromLevel > level) continue;
            difficultyIndex = i;
            found = true;
        }
        if (!found) difficultyIndex = EarliestCategory(level);
        CurrentCategory?.Init();

        look = looks.Count > 0 ? looks[Math.Max(level, 0) % looks.Count] : TrackLook.plain;
        look.Apply(world);
    }

    /// <summary>
    /// No category applies from this level: the one that applies from the lowest level (the first of
    /// those in list order) stands in, rather than an index left over from another list.
    /// </summary>
    int EarliestCategory(int level)
    {
        int best = 0;
        for (int i = 1; i < chosenDifficultyCategories.Count; i++)
            if (chosenDifficultyCategories[i].applyFromLevel < chosenDifficultyCategories[best].applyFromLevel) best = i;
        if (chosenDifficultyCategories.Count > 0)
            world.log.Line("No difficulty category applies at level " + level + "; using the one from level " + chosenDifficultyCategories[best].applyFromLevel);
        else
            world.log.Error("No difficulty categories for the " + (isInverted ? "outer" : "inner") + " road");
        return best;
    }

    /// <summary>The level's share of the way to <see cref="maxDifficultyLevel"/>, in [0, 1].</summary>
    float t => Math.Clamp((float)level / (float)maxDifficultyLevel, 0f, 1f);

    float Interpolate(float easy, float hard) => easy + (hard - easy) * t;

    public float GetLevelDuration() => Interpolate(easyDuration, hardDuration);

    /// <summary>Top speed before the dynamic-difficulty factor; the remote pair and per-level factors win when remote tuning exists.</summary>
    public float GetMaxSpeed()
    {
        var remote = RemoteSettingsMan.remoteSettingsRef;
        if (remote.Exists())
        {
            easyMaxSpeed = remote.easyMaxSpeed;
            hardMaxSpeed = remote.hardMaxSpeed;
        }
        float v = Interpolate(easyMaxSpeed, hardMaxSpeed);
        if (remote.Exists() && remote.speed_per_level != null && level >= 0 && level < remote.speed_per_level.Length)
            v *= remote.speed_per_level[level];
        return v;
    }

    public float GetRotationRelSpeed()
    {
        var remote = RemoteSettingsMan.remoteSettingsRef;
        if (remote.Exists())
        {
            easyRotationRelSpeed = remote.easyRotationSpeedRel;
            hardRotationRelSpeed = remote.hardRotationSpeedRel;
        }
        return Interpolate(easyRotationRelSpeed, hardRotationRelSpeed);
    }

    /// <summary>Roll of the next joint in degrees: often 0, otherwise a signed whole number of steps up to the level's largest roll.</summary>
    public float GetSegmentRandomRotation()
    {
        var random = world.runRandom;
        float zeroChance = Interpolate(easyChanceOfZeroRotation, hardChanceOfZeroRotation);
        if (zeroChance * 1000f >= random.Range(0, 1000)) return 0f;
        float largest = Interpolate(easySegmentRotation, hardSegmentRotation);
        float a = random.Range(minSegmentRotation, largest);
        float signed = random.Range(0, 1000) > 500 ? a : -a;
        return MathUtil.RoundToInt(signed / minSegmentRotation) * minSegmentRotation;
    }

    /// <summary>The joint roll of a bonus run: three steps one way or the other.</summary>
    public float GetRandomBonusRotation() => world.runRandom.Range(0f, 1f) <= 0.5f ? -3f * minSegmentRotation : 3f * minSegmentRotation;

    public Template GetRandomSegment() => CurrentCategory?.GetRandomSegment(world.runRandom);

    public Template GetRandomObject() => CurrentCategory?.GetRandomObject(world.runRandom);

    public Template GetInitialSegment() => isInverted ? initialOuterSegment : initialInnerSegment;
    public Template GetJoint() => isInverted ? outerJoint : innerJoint;
    public Template GetFinishSegment() => isInverted ? outerFinish : innerFinish;
    public Template GetBonusitem() => isInverted ? outerBonusItem : innerBonusItem;
    public Template GetEnemySegment() => isInverted ? outerEnemySegment : innerEnemySegment;
    public Template GetShieldItem() => isInverted ? outerShield : innerShield;
}
