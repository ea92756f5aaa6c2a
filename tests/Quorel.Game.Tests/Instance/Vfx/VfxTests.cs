/*
 * Plays visual effects in a hosted test world, advancing it by frames or seconds, and checks when
 * they stop, disappear or get reused. VfxTests registers small effects of its own through
 * Template, so their timing is known. EffectDataTests uses the templates of InstanceScenes
 * instead: it checks that the asset names in the game data can be loaded, then performs kits
 * through a KitController. Its constructor must put the pool manager and sound player into the
 * scene before a kit is performed.
 */
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game.Tests.Core;
using Quorel.Game.Tests.Instance.Audio;
using Quorel.Game.Tests.Meta;

namespace Quorel.Game.Tests.Instance.Vfx;

[Collection(GameStaticsCollection.Name)]
public sealed class VfxTests : IDisposable
{
    private readonly AudioWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    // An effect template with one particle system: a burst lasting about burstLife seconds, or a loop.
    private GameObject Template(string name, bool destroyAfter, float destroyAfterTime = 0f, bool looping = false, float burstLife = 0.5f)
    {
        var root = new GameObject(name);
        var particles = new GameObject("Particles", root.Transform).AddComponent<ParticleSystem>();
        particles.Duration = 0.2f;
        particles.Looping = looping;
        // A looping effect emits steadily on top of its opening burst; a one-shot effect has
        // nothing but the burst of 10.
        particles.RateOverTime = looping ? 20f : 0f;
        particles.Bursts.Add(new ParticleBurst(0f, 10));
        particles.StartLifetime = new FloatRange(burstLife, burstLife);
        var vfx = root.AddComponent<VFX>();
        vfx.m_playOnAwake = true;
        vfx.m_destroyAfter = destroyAfter;
        vfx.m_destroyAfterTime = destroyAfterTime;
        vfx.m_clearOnStop = true;
        // Tests get what the registry returns for the name, so they instantiate the effect the way
        // it is loaded by name elsewhere.
        m_world.Host.World.Resources.RegisterTemplate(name, root);
        return m_world.Host.World.Resources.Load<GameObject>(name)!;
    }

    [Fact]
    public void AFinishedEffectRemovesItselfOnTheFrameAfterItsParticlesAreGone()
    {
        var effect = EngineObject.Instantiate(Template("Burst", destroyAfter: true), new Vector3(3, 0, 0), Quaternion.Identity);
        var particles = effect.GetComponentInChildren<ParticleSystem>()!;
        // Playing from the call on: the particles were born where the effect was placed.
        Assert.True(particles.IsPlaying);
        Assert.Equal(3f, particles.Particles[0].Position.X, 3);
        m_world.Host.RunFrame();
        Assert.True(effect.IsAlive());

        // The particles live 0.5 seconds, which decides when the system stops. The frame already
        // run above is not part of this count.
        int frames = m_world.Host.RunUntil(() => !particles.IsPlaying, maxFrames: 20);
        Assert.InRange(frames, 4, 7);
        // The particles have ended but the effect is still there; noticing the end and removing
        // the effect takes one more frame.
        Assert.True(effect.IsAlive());
        m_world.Host.RunFrame();
        Assert.False(effect.IsAlive());
    }

    [Fact]
    public void WithoutDestroyAfterAStoppedEffectStaysAndPlaysAgain()
    {
        // Looping keeps the effect from ending by itself, so Stop is what ends it here.
        var effect = EngineObject.Instantiate(Template("Glitter", destroyAfter: false, looping: true));
        var vfx = effect.GetComponent<VFX>()!;
        var particles = effect.GetComponentInChildren<ParticleSystem>()!;
        m_world.Host.RunSeconds(0.5);
        Assert.True(particles.ParticleCount > 0);

        // No frame runs between this call and the count below, so the template's m_clearOnStop has
        // to take effect inside Stop.
        vfx.Stop();
        // Cleared at once on stop.
        Assert.Equal(0, particles.ParticleCount);
        m_world.Host.RunSeconds(2);
        Assert.True(effect.IsAlive());

        vfx.Play();
        Assert.True(vfx.IsPlaying && particles.IsPlaying);
        // Playing again while already playing must not stack a second burst, which would make 20
        // particles instead of 10.
        vfx.Play();
        Assert.Equal(10, particles.ParticleCount);
        vfx.Restart();
        Assert.True(particles.IsPlaying);
    }

    [Fact]
    public void ADestroyAfterTimeEndsAnEffectThatStillPlays()
    {
        // The loop would never finish, so only the 1.5 second limit can end this effect: it is
        // alive at 1.3 seconds and gone by 1.6.
        var effect = EngineObject.Instantiate(Template("Aura", destroyAfter: true, destroyAfterTime: 1.5f, looping: true));
        m_world.Host.RunSeconds(1.3);
        Assert.True(effect.IsAlive());
        m_world.Host.RunSeconds(0.3);
        Assert.False(effect.IsAlive());
    }

    /// <summary>
    /// The 2 seconds under an inactive parent outlast the 0.5 second burst, yet the effect must not
    /// remove itself there. After activation, 1 second is enough for it to play out and go.
    /// </summary>
    [Fact]
    public void AnEffectPlayedWhileInactiveIsWatchedOnceItIsActive()
    {
        var template = Template("Held", destroyAfter: true);
        var holder = new GameObject("Holder");
        holder.SetActive(false);
        var effect = EngineObject.Instantiate(template, holder.Transform);
        m_world.Host.RunSeconds(2);
        Assert.True(effect.IsAlive());
        holder.SetActive(true);
        m_world.Host.RunSeconds(1);
        Assert.False(effect.IsAlive());
    }
}

/// <summary>The templates the game data names, and a kit played through a pawn's kit controller.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class EffectDataTests : IDisposable
{
    private readonly MetaFixture m_fixture = new();

    public EffectDataTests()
    {
        // The pool and the sound player have to exist before a test performs a kit, and the kit
        // tests read the player through its static Instance.
        new GameObject("Pool").AddComponent<PoolManager>();
        new GameObject("SFXPlayer").AddComponent<SFXPlayer>();
        InstanceScenes.RegisterTemplates(m_fixture.Host.World);
        m_fixture.Host.RunFrame();
    }

    public void Dispose() => m_fixture.Dispose();

    private ResourceRegistry Resources => m_fixture.Host.World.Resources;

    [Fact]
    public void EverySoundAndEffectTheTablesNameIsATemplate()
    {
        var sounds = GameData.Kits.Select(k => k.SFX);
        var effects = GameData.Kits.SelectMany(k => new[] { k.PosVFX, k.RootVFX, k.HeadVFX, k.LeftHandVFX, k.RightHandVFX })
            .Concat(GameData.Buffs.Select(b => b.VFXPrefab))
            .Concat(GameData.Effects.SelectMany(e => new[] { e.SourceVFXPrefab, e.TargetVFXPrefab }));
        var projectiles = GameData.Projectiles.Select(p => p.Prefab);

        // An empty name means the row uses no asset and is skipped. The name doubles as the
        // assertion message, so a failure tells which asset is missing.
        foreach (var name in sounds.Where(n => !string.IsNullOrEmpty(n)))
        {
            var sfx = Resources.Load<SFX>(name!);
            Assert.True(sfx != null, name);
            // Needed besides the length check, because Assert.All passes on an empty list.
            Assert.NotEmpty(sfx!.m_clips);
            Assert.All(sfx.m_clips, c => Assert.True(c.Length > 0.02f, name));
        }
        foreach (var name in effects.Where(n => !string.IsNullOrEmpty(n)))
        {
            // Inactive children are searched too, and an effect without any particle system fails
            // just like a missing template.
            Assert.True(Resources.Load<VFX>(name!) is { } vfx && vfx.GetComponentsInChildren<ParticleSystem>(true).Count > 0, name);
        }
        foreach (var name in projectiles.Where(n => !string.IsNullOrEmpty(n)))
        {
            Assert.True(Resources.Load<GameObject>(name!) != null, name);
        }
        foreach (var name in SoundLibrary.MusicNames)
        {
            // A missing template, a missing clip and a clip of half a second or less all fail the
            // pattern without throwing.
            Assert.True(Resources.Load<AudioSource>(name)?.Clip is { Length: > 0.5f }, name);
        }
    }

    [Fact]
    public void AKitPlaysItsSoundAndItsEffectWhereItHappens()
    {
        // Single also fails the test if the id is missing from the table or appears twice.
        var kit = GameData.Kits.Single(k => k.IDText == "KIT_WAR_STRIKE_HIT");
        var at = new Vector3(4, 0, 2);
        var kits = new KitController();
        kits.PerformKit(kit, KitContext.AtPosition(at, 1f), trackLifetime: false);

        Assert.Equal(1, SFXPlayer.Instance!.ActiveCount);
        // The sparks and, under them, the flash where the blow lands.
        var hit = HitParticles().Single(p => p.IsPlaying);
        Assert.True(hit.IsPlaying);
        Assert.Equal(at.X, hit.Particles[0].Position.X, 2);
        // The particle system sits on a child object, so its parent is the effect itself, the
        // object that returns to the pool.
        var effect = hit.GameObject.Transform.Parent!.GameObject;

        m_fixture.Host.RunSeconds(2);
        // Ended: back in its pool, out of the scene.
        Assert.False(effect.IsAlive() && effect.ActiveInHierarchy);
        Assert.Equal(0, SFXPlayer.Instance.ActiveCount);

        // The next hit plays one of the pooled copies again, from the start, where that hit lands: no new copy.
        var copies = HitEffects();
        // Far from the first hit, so a particle left over at x 4, z 2 would fail the position
        // checks below.
        var next = new Vector3(-3, 0, 7);
        kits.PerformKit(kit, KitContext.AtPosition(next, 1f), trackLifetime: false);
        // The set includes inactive copies, so instantiating another one instead of reusing a
        // pooled one would make the sets differ.
        Assert.True(copies.SetEquals(HitEffects()));
        var again = HitParticles().Single(p => p.IsPlaying);
        Assert.Contains(again.GameObject.Transform.Parent!.GameObject.GetComponent<VFX>()!, copies);
        Assert.Equal(next.X, again.Particles[0].Position.X, 2);
        // The last particle is checked as well as the first, so the whole burst has to start at
        // the new place.
        Assert.Equal(next.Z, again.Particles[again.ParticleCount - 1].Position.Z, 2);
        m_fixture.Host.RunSeconds(2);
        Assert.False(again.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Includes inactive objects, because finished copies wait in the pool deactivated. Matching by
    /// prefix still finds a copy whose name has something appended.
    /// </summary>
    private HashSet<VFX> HitEffects() => m_fixture.Host.World.FindComponents<VFX>(true)
        .Where(v => v.GameObject.Name.StartsWith(EffectLibrary.Hit, StringComparison.Ordinal)).ToHashSet();

    // The sparks of the hit effects playing (not their flashes).
    private List<ParticleSystem> HitParticles() => m_fixture.Host.World.ParticleSystems
        .Where(p => p.IsAlive() && p.Bursts.Count > 0 && p.Bursts[0].Count > 3 && p.GameObject.Transform.Parent!.GameObject.Name.StartsWith(EffectLibrary.Hit, StringComparison.Ordinal))
        .ToList();

    [Fact]
    public void StoppingATrackedKitEndsItsLoopingSoundAndItsAura()
    {
        var kit = GameData.Kits.Single(k => k.IDText == "KIT_WAR_SHOUT_ARMOR");
        var pawn = new GameObject("Pawn").Transform;
        var kits = new KitController();
        // Tracking the lifetime is what lets StopKit find and end this kit later.
        kits.PerformKit(kit, KitContext.FromTransform(pawn), trackLifetime: true);
        // Taken before the stop, since the aura is a child of the pawn only while it plays.
        var aura = pawn.GetChild(0).GameObject;
        m_fixture.Host.RunSeconds(3);
        Assert.True(aura.IsAlive());
        kits.StopKit(kit);
        m_fixture.Host.RunFrame();
        // Either outcome counts as ended: destroyed, or alive but deactivated.
        Assert.False(aura.IsAlive() && aura.ActiveInHierarchy);
        // A pooled aura must also be detached, or it would stay tied to the pawn.
        Assert.Equal(0, pawn.ChildCount);
    }
}
