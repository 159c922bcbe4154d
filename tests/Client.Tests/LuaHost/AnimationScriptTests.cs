/*
 * Runs one Lua chunk that builds scene objects through the types exposed to scripts, then checks
 * the result from both sides: the values the chunk returns, and the engine's own objects once
 * frames have passed. The headless runtime comes first, because the chunk creates its objects in
 * it, and the environment is released while that runtime still exists.
 */
using Engine.Audio;
using Engine.Particles;
using Engine.Skeletons;
using LuaHost;

namespace Client.Tests.LuaHost;

/// <summary>Scripts reach the skeletons, clips, particles and audio sources through the exposed types.</summary>
public class AnimationScriptTests
{
    [Fact]
    public void A_script_plays_skeletons_composes_skins_and_drives_particles_and_sounds()
    {
        using var game = new HeadlessGame(withGameMain: false);
        var instance = new LuaInstance();
        instance.InitEnvironment();
        // The object is inactive while its asset and first skin are assigned, so the component
        // first becomes active with both in place.
        var results = instance.SafeDoString("""
            local obj = SceneObject('crane')
            obj:SetActive(false)
            local sa = obj:AddComponent(typeof(SkeletonAnimation))
            sa.skeletonDataAsset = Resources.Load('Samples/Skeletons/crane', typeof(SkeletonDataAsset))
            sa.initialSkinName = 'steel'
            obj:SetActive(true)
            local entry = sa.AnimationState:SetAnimation(0, 'raise', true)
            entry.MixDuration = 0.1
            local missing = sa.AnimationState:SetAnimation(0, 'nope', true)
            local data = sa.Skeleton.Data
            local custom = Skin('Custom')
            custom:AddSkin(data:FindSkin('gold'))
            sa.Skeleton:SetSkin(custom)
            sa.Skeleton:SetSlotsToSetupPose()
            sa.Skeleton.A = 0.5
            local arm = sa.Skeleton:FindSlot('arm').Attachment.Path

            local fx = SceneObject('fx')
            local ps = fx:AddComponent(typeof(ParticleSystem))
            ps.rateOverTime = 20
            ps:Play()

            local speaker = SceneObject('speaker')
            local source = speaker:AddComponent(typeof(AudioSource))
            source.loop = true
            source.volume = 0.5

            local door = SceneObject('door')
            local animator = door:AddComponent(typeof(Animator))
            return entry.Animation.Name, missing == nil, arm, sa.valid, animator:HasState(0, Animator.StringToHash('open')), ps.isPlaying
            """);
        // A failing chunk yields null and leaves its error only in the log, so the logged lines
        // serve as the failure text.
        Assert.True(results is not null, string.Join("\n", game.Log.Lines.Select(l => l.Message)));
        // An unknown animation gives nil instead of an error, and "arm-gold" shows that the
        // composed skin has replaced 'steel'.
        Assert.Equal(new object?[] { "raise", true, "arm-gold", true, false, true }, results);
        // Thirty steps of 1/30 s make one second, which is the track time expected below.
        game.Frames(30, 1f / 30f);
        var obj = game.Runtime.Scene.FindRoot("crane");
        Assert.Equal(1f, obj!.GetComponent<SkeletonAnimation>()!.AnimationState!.GetCurrent(0)!.TrackTime, 1e-3f);
        Assert.True(game.Runtime.Scene.FindRoot("fx")!.GetComponent<ParticleSystem>()!.particleCount > 0);
        Assert.Equal(0.5f, game.Runtime.Scene.FindRoot("speaker")!.GetComponent<AudioSource>()!.volume);
        instance.Release();
    }
}
