using Ravelo.Desktop.Rendering;
using Ravelo.Engine.Core;
using Xunit;

namespace Ravelo.Tests.Desktop;

/// <summary>The frame budget: lowering the cost step by step while frames run over it, raising it again with room, under the player's setting.</summary>
public sealed class AdaptiveQualityTests
{
    const float Budget = 1000f / 60f, Frame = 1f / 60f;

    static int Run(AdaptiveQuality quality, float ms, float seconds)
    {
        int changes = 0;
        for (float t = 0f; t < seconds; t += Frame)
            if (quality.Add(ms, Frame, Budget)) changes++;
        return changes;
    }

    [Fact]
    public void SlowFramesLowerTheCostOneStepAtATimeDownToTheFloorAndFastOnesRaiseItAgain()
    {
        var log = new Log();
        var lines = new List<string>();
        log.AddSink((line, _) => lines.Add(line));
        var quality = new AdaptiveQuality(log);
        quality.SetCeiling(bloomAllowed: true, antialiasAllowed: true);

        Assert.Equal(0, Run(quality, 40f, 1.5f)); // under the judged window: nothing yet
        Run(quality, 40f, 0.6f);
        Assert.False(quality.bloom);
        Assert.True(quality.antialias);
        Run(quality, 40f, 2.1f);
        Assert.False(quality.antialias);
        Assert.Equal(1f, quality.renderScale);
        Run(quality, 40f, 60f);
        Assert.Equal(0.5f, quality.renderScale); // the floor
        int lowered = lines.Count;
        Assert.Equal(6, lowered); // one line per change
        Assert.Contains("Frame budget (16.7 ms): frames over it; glow off, anti-aliasing on, render scale 100%", lines);

        // A frame that just fits the budget (as with vertical sync) and a lone slow one change nothing.
        Run(quality, 16.9f, 10f);
        quality.Add(200f, Frame, Budget);
        Run(quality, 16.9f, 10f);
        Assert.Equal(lowered, lines.Count);

        Run(quality, 5f, 120f);
        Assert.True(quality.bloom && quality.antialias);
        Assert.Equal(1f, quality.renderScale);
        Assert.Equal(12, lines.Count);
        Assert.Contains("Frame budget (16.7 ms): room again; glow on, anti-aliasing on, render scale 100%", lines);
    }

    [Fact]
    public void TheSettingsCeilingSkipsWhatItDoesNotUseAndAChangeOfSettingStartsAtItsTop()
    {
        var quality = new AdaptiveQuality(new Log());
        quality.SetCeiling(bloomAllowed: false, antialiasAllowed: false);
        Run(quality, 40f, 2.1f);
        Assert.Equal(0.85f, quality.renderScale); // the first slow window already scales down
        Run(quality, 5f, 120f);
        Assert.Equal(1f, quality.renderScale);
        Assert.False(quality.bloom || quality.antialias);

        Run(quality, 40f, 2.1f);
        quality.SetCeiling(bloomAllowed: true, antialiasAllowed: false);
        Assert.True(quality.bloom);
        Assert.Equal(1f, quality.renderScale);
    }
}
