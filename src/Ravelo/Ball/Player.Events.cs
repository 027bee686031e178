using System.Collections;
using Ravelo.Engine.Audio;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;
using Ravelo.Engine.Sequences;
using Ravelo.Game;
using Ravelo.Game.Runs;
using Ravelo.Progression;
using Ravelo.Track;
using Ravelo.Ui;

namespace Ravelo.Ball;

/// <summary>
/// The ball's events on the track: hits (death, or the shield breaking), pick-ups with their bursts
/// and the rising pitch of quick successive pick-up sounds, the death sequence in which the ball
/// shatters, and the revival after a revive offer was taken.
/// </summary>
public sealed partial class Player
{
    /// <summary>Obstacles cannot kill the ball (a development setting).</summary>
    public bool isInmortal;
    /// <summary>The visible shield round the ball.</summary>
    public Node shieldObject;
    public bool shieldActive;
    public ParticleEmitter gemParticles;
    public ParticleEmitter emmeraldParticles;
    /// <summary>The extra burst when the emerald skin doubles an emerald.</summary>
    public ParticleEmitter emmeraldX2Particles;
    public ParticleEmitter shieldPickParticles;
    public ParticleEmitter shieldBreakParticles;
    public AudioSource audioSourceShatter;
    public AudioClip shatterFX;
    /// <summary>Played on the same source when the shield pops.</summary>
    public AudioClip shieldBreakFX;
    /// <summary>Pitch added per quick successive pick-up.</summary>
    public float gemSoundPitchShrink = 0.1f;
    float lastTimeGemWasPicked;
    /// <summary>Seconds after the last pick-up from which the pitch starts again at 1.</summary>
    public float gemPitchModifierCooldown = 5f;

    public const string EmeraldSkinId = "emerald";
    const float MaxPickUpPitch = 1.5f;

    /// <summary>A fatal hit: starts the death sequence once, unless the ball cannot die or is not running.</summary>
    public void Kill()
    {
        if (isInmortal || !isAlive) return;
        var recorder = RunRecorder.runRecorderRef;
        if (recorder.Exists()) recorder.Event(RunEvent.Death);
        StartSequence(CorotuinePlayerKilled());
        world.log.Line("Player killed!");
    }

    /// <summary>The ball shatters; one second later the game manager is told (the revive offer or a restart).</summary>
    public IEnumerator CorotuinePlayerKilled()
    {
        isAlive = false;
        speed = 0f;
        rotationTutorialEnabled = false;
        if (playerAnchor.Exists()) world.physics.gravity = playerAnchor.up * -9.8f;
        if (skin.Exists() && skin.ballModel.Exists()) skin.ballModel.SetActive(false);
        if (particlesSpeedLines.Exists()) particlesSpeedLines.emitting = false;
        Node shards = null;
        if (skin.Exists() && skin.shardsPrefab != null && playerAnchor.Exists())
        {
            shards = skin.shardsPrefab.Build();
            shards.localPosition = System.Numerics.Vector3.Zero;
            shards.localRotation = System.Numerics.Quaternion.Identity;
            playerAnchor.AddChild(shards);
        }
        if (skin.Exists() && skin.deathParticles.Exists()) skin.deathParticles.node.SetActive(true);
        if (audioSourceShatter.Exists()) audioSourceShatter.PlayOneShot(shatterFX);
        if (skin.Exists() && skin.trailParticles.Exists()) skin.trailParticles.emitting = false;
        if (speedParticles.Exists()) speedParticles.node.SetActive(false);
        Shake(0.6f, 0.65f);

        yield return Wait.Seconds(1f);

        if (shards.Exists()) world.Destroy(shards);
        if (skin.Exists() && skin.deathParticles.Exists()) skin.deathParticles.node.SetActive(false);
        var game = GameManager.gameManagerRef;
        if (game.Exists()) game.PlayerKilled();
    }

    /// <summary>A hit with the shield up: the shield pops and the ball runs on.</summary>
    public void BreakShield()
    {
        if (!shieldActive) return;
        shieldActive = false;
        if (shieldObject.Exists()) shieldObject.SetActive(false);
        Shake(0.35f, 0.35f);
        if (shieldBreakParticles.Exists()) shieldBreakParticles.Emit(30);
        if (audioSourceShatter.Exists()) audioSourceShatter.PlayOneShot(shieldBreakFX);
    }

    public void PickShield()
    {
        if (shieldActive) return;
        if (shieldPickParticles.Exists()) shieldPickParticles.Emit(30);
        shieldActive = true;
        if (shieldObject.Exists()) shieldObject.SetActive(true);
    }

    public void PickGem()
    {
        gemsPickedInLevel++;
        ApplyPickUpPitch();
        if (gemParticles.Exists()) gemParticles.Emit(8);
    }

    /// <summary>Counts the emerald (two with the emerald skin) and pops up the emeralds counter.</summary>
    public void PickEmerald()
    {
        int burst = 15;
        // A replay's pick-ups were credited when the run was played.
        var state = RunReplayer.replaying ? null : StateManager.stateManagerRef;
        if (skin.Exists() && skin.id == EmeraldSkinId)
        {
            if (state.Exists()) state.emmeralds = SaveDataLimits.Add(state.emmeralds, 1);
            if (emmeraldX2Particles.Exists()) emmeraldX2Particles.Emit(1);
            burst = 30;
        }
        if (emmeraldParticles.Exists()) emmeraldParticles.Emit(burst);
        if (state.Exists())
        {
            state.emmeralds = SaveDataLimits.Add(state.emmeralds, 1);
            var ui = UIManager.uiManagerRef;
            if (ui.Exists() && ui.emmeraldsHUD.Exists()) ui.emmeraldsHUD.ShowHideGems(state.emmeralds);
        }
        ApplyPickUpPitch();
    }

    /// <summary>Quick successive pick-ups play higher and higher, up to 1.5; after a pause, from 1 again.</summary>
    void ApplyPickUpPitch()
    {
        float now = (float)world.clock.time;
        if (now > lastTimeGemWasPicked + gemPitchModifierCooldown) Item.audioPitch = 1f;
        else Item.audioPitch = MathF.Min(Item.audioPitch + gemSoundPitchShrink, MaxPickUpPitch);
        lastTimeGemWasPicked = now;
    }

    /// <summary>Makes the dead ball whole again where it died and clears the obstacles of its segment.</summary>
    public void Revive()
    {
        world.log.Line("Reviving!");
        acceleration = maxSpeed / timeToMaxSpeed;
        if (skin.Exists() && skin.ballModel.Exists()) skin.ballModel.SetActive(true);
        speed = 0f;
        if (skin.Exists() && skin.trailParticles.Exists()) skin.trailParticles.emitting = false;
        if (roadSegment.Exists()) roadSegment.ClearObstacles();
    }

    /// <summary>Runs again from standstill after the start sequence's 0.75 seconds.</summary>
    public void Resurrect() => StartSequence(CoroutineStartGameplay());

    static void Shake(float duration, float radius)
    {
        var effects = ScreenEffects.screenEffectsRef;
        if (effects.Exists()) effects.DoScreenShake(duration, radius);
    }
}
