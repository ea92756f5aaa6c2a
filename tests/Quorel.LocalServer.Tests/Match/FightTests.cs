using Quorel.Core;
using Quorel.LocalServer.Match;

namespace Quorel.LocalServer.Tests.Match;

/// <summary>
/// The server's world stepping on its own clock with the packaged monsters and classes: monsters that notice a
/// player fight it, and bots that play as party members, leaving the fight to the player and its share of damage.
/// </summary>
[Collection(MatchFixture.Collection)]
public sealed class FightTests : IDisposable
{
    private const int Skeleton = 101;
    private const int BoneLord = 103;
    private const int Warden = 31;
    private readonly MatchFixture m_data = new();
    private readonly Recorder m_events = new();
    private readonly ServerWorld m_world;
    private int m_tick;

    // Rolls from a seed: a close fight (the bone lord's) goes the same way every run.
    private const ulong Seed = 1;

    public FightTests()
    {
        m_world = new ServerWorld(null, m_events, Seed) { AIEnabled = true };
    }

    public void Dispose() => m_data.Dispose();

    private static ClassRow Class(int id) => Array.Find(GameData.Classes, c => c.ID == id)!;

    private ServerEntity Player(int classID, FVec3 at)
    {
        var player = m_world.AddPlayer(7, "player", Class(classID), 1, [], at);
        player.Spawned = true;
        return player;
    }

    private ServerEntity Monster(int enemyID, FVec3 at)
    {
        var monster = m_world.AddMonster(Array.Find(GameData.Enemies, e => e.ID == enemyID)!, at, 1);
        monster.Spawned = true;
        return monster;
    }

    private ServerEntity[] Bots(FVec3 at, int count = 3)
    {
        int[] classes = [GameData.Config.WarriorClassID, GameData.Config.RangerClassID, GameData.Config.HealerClassID];
        var bots = new ServerEntity[count];
        for (int i = 0; i < count; i++)
        {
            bots[i] = m_world.AddPlayer(0, "bot" + i, Class(classes[i % 3]), 1, [], at + new FVec3(i - 1, 0, 0), bot: true);
            bots[i].Spawned = true;
        }
        return bots;
    }

    private IEnumerable<ServerEntity> Monsters => m_world.Entities.Where(e => e.Kind == EntityKind.Monster);

    /// <summary>Steps the world until the condition holds; fails after the bound (in seconds of the world's clock).</summary>
    private void Until(Func<bool> condition, string what, float seconds, Action? eachTick = null)
    {
        int end = m_tick + (int)(seconds * ServerWorld.TickRate);
        while (!condition())
        {
            Assert.True(m_tick < end, $"{what} did not happen within {seconds} s");
            eachTick?.Invoke();
            m_world.Step(++m_tick);
        }
    }

    private void Run(float seconds, Action? eachTick = null)
    {
        int end = m_tick + (int)(seconds * ServerWorld.TickRate);
        while (m_tick < end)
        {
            eachTick?.Invoke();
            m_world.Step(++m_tick);
        }
    }

    // What a player's client does, as the server takes it: walk at the class's speed, cast by request.
    private void Walk(ServerEntity player, FVec3 to)
    {
        float dx = to.X - player.Position.X, dz = to.Z - player.Position.Z;
        float distance = MathF.Sqrt(dx * dx + dz * dz);
        if (distance < 1e-3f) return;
        float step = MathF.Min(ServerWorld.SpeedOf(player) / ServerWorld.TickRate, distance);
        m_world.Place(player, new FVec3(player.Position.X + dx / distance * step, 0, player.Position.Z + dz / distance * step), MathF.Atan2(dx, dz));
    }

    private int m_sequence;

    // The player's fight: walk up to the nearest living monster and use the first skill whenever it is ready.
    private void FightNearest(ServerEntity player, Func<ServerEntity, bool>? which = null)
    {
        if (!player.Alive) return;
        var foe = Monsters.Where(m => m.Alive && (which?.Invoke(m) ?? true)).MinBy(m => Distance(m.Position, player.Position));
        if (foe is null) return;
        if (Mend(player)) return;
        Skill skill = player.Context.Skills.Values.First();
        float reach = (skill.Data.Range ?? 2f) - 0.5f;
        if (Distance(foe.Position, player.Position) - foe.Radius > reach)
        {
            Walk(player, foe.Position);
            return;
        }
        if (!player.Context.CanUseSkill(skill, m_tick) || player.Context.IsBusy(m_tick)) return;
        float yaw = MathF.Atan2(foe.Position.X - player.Position.X, foe.Position.Z - player.Position.Z);
        m_world.Place(player, player.Position, yaw);
        Casting.Refusal(m_world, player, new Proto.ActivateSkill { SkillID = skill.ID, Sequence = ++m_sequence, Tick = m_tick, TargetPlayerID = foe.ID, Direction = yaw });
    }

    // A healer's other hand: its heal on the most hurt of the party in reach, once someone is down to two thirds.
    private bool Mend(ServerEntity player)
    {
        if (player.Context.Skills.Values.FirstOrDefault(s => s.Data.IsHealing && s.Index > 0) is not { } heal) return false;
        if (!player.Context.CanUseSkill(heal, m_tick) || player.Context.IsBusy(m_tick)) return false;
        var hurt = m_world.Entities.Where(e => e.Kind is EntityKind.Player or EntityKind.Bot && e.Alive && !e.Waiting && Distance(e.Position, player.Position) <= (heal.Data.Range ?? 2f) - 0.5f)
            .MinBy(e => e.Health / e.MaxHealth);
        if (hurt is null || hurt.Health > hurt.MaxHealth * 2f / 3f) return false;
        Casting.Refusal(m_world, player, new Proto.ActivateSkill { SkillID = heal.ID, Sequence = ++m_sequence, Tick = m_tick, TargetPlayerID = hurt.ID, Direction = player.Yaw });
        return true;
    }

    private static float Distance(FVec3 a, FVec3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    [Fact]
    public void AMonsterThatNoticesThePlayerChasesAndBitesIt()
    {
        var player = Player(GameData.Config.WarriorClassID, new FVec3(0, 0, 7));
        var skeleton = Monster(Skeleton, FVec3.Zero);

        Until(() => player.Health < player.MaxHealth, "A bite", 10);

        Assert.True(Distance(skeleton.Position, player.Position) < 3f, "The skeleton bit from afar");
        var bites = m_events.Health.Where(h => h.Target == player.ID).ToList();
        Assert.All(bites, b => Assert.Equal(skeleton.ID, b.Source));
        Assert.InRange(-bites[0].Delta, 4, 14);   // 4 to 7, doubled on a crit
        Assert.True(player.InCombat && skeleton.InCombat);
    }

    [Fact]
    public void AMonsterOutOfItsAggroRadiusLeavesThePlayerAlone()
    {
        var player = Player(GameData.Config.WarriorClassID, new FVec3(0, 0, 12));
        var skeleton = Monster(Skeleton, FVec3.Zero);
        Run(5);
        Assert.Equal(player.MaxHealth, player.Health);
        Assert.Equal(FVec3.Zero, skeleton.Position);
    }

    // An alerting skeleton calls its kin within its aggro radius times its alert multiplier (8 x 0.75); the bone lord
    // does not alert, so the kin beside it stays until it notices someone itself; and a loner that does not alert
    // (the tutorial's warden) is not called into a pack's fight either.
    [Theory]
    [InlineData(Skeleton, Skeleton, 5.5f, true)]
    [InlineData(Skeleton, Skeleton, 6.5f, false)]
    [InlineData(BoneLord, Skeleton, 4f, false)]
    [InlineData(Skeleton, Warden, 4f, false)]
    public void AnAlertingMonsterCallsItsKinWithinItsAlertRadius(int noticing, int near, float kinDistance, bool called)
    {
        var player = Player(GameData.Config.WarriorClassID, new FVec3(0, 0, 6));
        Monster(noticing, FVec3.Zero);
        var kin = Monster(near, new FVec3(0, 0, -kinDistance));
        Run(0.5f);
        Assert.Equal(called, kin.Threat.ContainsKey(player.ID));
        Assert.Equal(called, Distance(kin.Position, kin.Home) > 0.1f);
    }

    // A monster gives up when drawn past its leash: its own (the bone lord's, 14 m round its throne) or, without one,
    // the server's round where it stood; then it walks home and heals.
    [Theory]
    [InlineData(Skeleton, 0f)]
    [InlineData(BoneLord, 14f)]
    public void AMonsterDrawnPastItsLeashGoesHomeAndHeals(int enemyID, float ownLeash)
    {
        var player = Player(GameData.Config.RangerClassID, new FVec3(0, 0, 6));
        var monster = Monster(enemyID, FVec3.Zero);
        if (ownLeash > 0f) ServerWorld.Leash(monster, monster.Home, ownLeash);
        float leash = ownLeash > 0f ? ownLeash : ServerWorld.LeashRadius;
        // The ranger shoots once, then runs away faster than the monster.
        Until(() => monster.Health < monster.MaxHealth, "The first arrow", 5, () => FightNearest(player));
        Until(() => monster.Leashing, "Giving up", 40, () => Walk(player, new FVec3(0, 0, 200)));
        Assert.InRange(Distance(monster.Position, monster.Home), leash, leash + 0.5f);
        Until(() => Distance(monster.Position, monster.Home) < 0.3f && !monster.Threat.Any(), "The walk home", 30, () => Walk(player, new FVec3(0, 0, 200)));
        Assert.Equal(monster.MaxHealth, monster.Health);
        Assert.Empty(monster.Threat);
    }

    // The bone lord's summons rise at the level's summoning points either side of its throne, not where it stands.
    [Fact]
    public void TheBoneLordsSummonsRiseAtTheLevelsPoints()
    {
        var dungeon = LevelPoints.Dungeon;
        m_world.PointsOfInterest = dungeon.PointsOfInterest;
        var throne = dungeon.EnemySpawns.Single(e => e.EnemyID == BoneLord).Position;
        Player(GameData.Config.WarriorClassID, throne + new FVec3(0, 0, -6));
        var boss = Monster(BoneLord, throne);
        Until(() => Monsters.Count() > 1, "The summons", 30);
        FVec3[] points = [dungeon.PointsOfInterest["SummonLeft"].Position, dungeon.PointsOfInterest["SummonRight"].Position];
        Assert.Equal(points, Monsters.Where(m => m != boss).Select(m => m.Home));
        Assert.All(points, p => Assert.InRange(Distance(p, throne), 1f, 5f));
    }

    [Fact]
    public void APlayerWhoStandsIdleAmongAPackDiesAndItsBotsFallAfterIt()
    {
        var player = Player(GameData.Config.WarriorClassID, new FVec3(0, 0, 3));
        var bots = Bots(new FVec3(0, 0, 6));
        foreach (var at in new[] { new FVec3(-2, 0, 0), new FVec3(2, 0, 0), new FVec3(0, 0, -1) }) Monster(Skeleton, at);

        Until(() => !player.Alive, "The player's death", 120);
        // The player never struck: the bots have no share to deal, and the pack kills them too.
        Until(() => bots.All(b => !b.Alive), "The party wipe", 240);
        Assert.All(Monsters, m => Assert.Equal(m.MaxHealth, m.Health));
        Assert.Equal(0, m_world.BotDamageToMonsters);
    }

    // Bots met in the middle of a pack do not fight it: they walk to the player, and the pack's hate stays on them.
    [Fact]
    public void BotsLeaveAPackThePlayerHasNotEngagedAndFollowThePlayer()
    {
        var player = Player(GameData.Config.WarriorClassID, new FVec3(0, 0, -40));
        foreach (var at in new[] { new FVec3(-4, 0, 8), new FVec3(4, 0, 8), new FVec3(0, 0, 14) }) Monster(Skeleton, at);
        var bots = Bots(new FVec3(0, 0, 4));

        Run(30);
        Assert.All(Monsters, m => Assert.True(m.Alive));
        Assert.DoesNotContain(m_events.Health, h => h.Source < 0 && h.Delta < 0);
        Assert.All(bots.Where(b => b.Alive), b => Assert.True(Distance(b.Position, player.Position) < 5f, $"{b} did not follow"));
    }

    [Fact]
    public void APlayerWhoWalksAwayFromTheDungeonIsNotFollowedByAClearedDungeon()
    {
        var player = Player(GameData.Config.WarriorClassID, new FVec3(0, 0, -20));
        foreach (var at in new[] { new FVec3(-4, 0, 8), new FVec3(4, 0, 8), new FVec3(0, 0, 14) }) Monster(Skeleton, at);
        var bots = Bots(new FVec3(0, 0, -20));
        Run(40, () => Walk(player, new FVec3(0, 0, -60)));
        Assert.All(Monsters, m => Assert.Equal(m.MaxHealth, m.Health));
        Assert.All(bots, b => Assert.True(b.Position.Z < -40f, $"{b} stayed behind at {b.Position}"));
    }

    // The rule: on every monster the bots together deal at most as much damage as the players did, so each monster
    // dies with at least half of its health taken by players, and a player who fights deals at least half of the
    // run's damage, whatever its class.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void APlayerWhoFightsWithBotsDealsAtLeastHalfTheDamage(int classID)
    {
        var player = Player(classID, new FVec3(0, 0, -10));
        foreach (var at in new[] { new FVec3(-4, 0, 8), new FVec3(4, 0, 8), new FVec3(0, 0, 14), new FVec3(0, 0, 30), new FVec3(3, 0, 32) })
            Monster(Skeleton, at);
        var bots = Bots(new FVec3(0, 0, -12));

        Until(() => Monsters.All(m => !m.Alive) || !player.Alive, "The fight's end", 240, () => FightNearest(player));

        Assert.True(player.Alive, "The player died with three bots beside it");
        var onMonsters = m_events.Health.Where(h => h.Delta < 0 && Monsters.Any(m => m.ID == h.Target)).ToList();
        long byPlayer = -onMonsters.Where(h => h.Source == player.ID).Sum(h => (long)h.Delta);
        long byBots = -onMonsters.Where(h => h.Source < 0).Sum(h => (long)h.Delta);
        Assert.Equal(Monsters.Sum(m => (long)m.MaxHealth), byPlayer + byBots);
        Assert.True(byBots > 0, "The bots did not help");
        Assert.True(byPlayer >= byBots, $"The player dealt {byPlayer}, the bots {byBots}");
        foreach (var monster in Monsters)
        {
            var on = onMonsters.Where(h => h.Target == monster.ID).ToList();
            Assert.True(-on.Where(h => h.Source == player.ID).Sum(h => h.Delta) >= -on.Where(h => h.Source < 0).Sum(h => h.Delta), $"{monster} was killed by the bots");
        }
        Assert.Equal(byPlayer, m_world.PlayerDamageToMonsters);
        Assert.Equal(byBots, m_world.BotDamageToMonsters);
    }

    // A healer's part in a fight is its healing: one who only heals the bots a pack bites lets them strike back for
    // as much as it healed, and the pack falls to them; the player dealt no blow.
    [Fact]
    public void AHealerWhoOnlyHealsLetsTheBotsFightThePackForIt()
    {
        var player = Player(GameData.Config.HealerClassID, new FVec3(0, 0, -6));
        var bots = Bots(new FVec3(0, 0, -3));
        foreach (var at in new[] { new FVec3(-2, 0, 4), new FVec3(2, 0, 4) }) Monster(Skeleton, at);

        Until(() => Monsters.All(m => !m.Alive), "The pack's fall", 180, () =>
        {
            Assert.True(player.Alive, "The healer died");
            Mend(player);
        });
        var healed = m_events.Health.Where(h => h.Source == player.ID && h.Delta > 0 && h.Target != player.ID).Sum(h => (long)h.Delta);
        Assert.True(healed > 0, "The healer healed nobody");
        Assert.DoesNotContain(m_events.Health, h => h.Source == player.ID && h.Delta < 0);
        Assert.Equal(Monsters.Sum(m => (long)m.MaxHealth), m_world.BotDamageToMonsters);
        Assert.All(bots, b => Assert.True(b.Alive, $"{b} fell"));
    }

    // The whole dungeon's monsters where its record puts them (walls aside), the bone lord on its leash and its
    // summons at their points, fought nearest first with three bots:
    // a player of either class who fights comes through, the bone lord and its summons included.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void APlayerWhoFightsWithBotsClearsTheDungeon(int classID)
    {
        var dungeon = LevelPoints.Dungeon;
        m_world.PointsOfInterest = dungeon.PointsOfInterest;
        var player = Player(classID, dungeon.PlayerSpawns[0]);
        foreach (var (enemy, at) in dungeon.EnemySpawns)
        {
            var monster = Monster(enemy, at);
            if (dungeon.Leashes.TryGetValue(at, out var leash)) ServerWorld.Leash(monster, leash.Centre, leash.Radius);
        }
        Bots(dungeon.PlayerSpawns[0] + new FVec3(0, 0, -2));
        int deaths = 0;
        bool wasAlive = true;
        Until(() => Monsters.All(m => !m.Alive), "The dungeon's clearing", 600, () =>
        {
            if (wasAlive && !player.Alive) deaths++;
            wasAlive = player.Alive;
            FightNearest(player);
        });
        Assert.True(deaths == 0, $"The player died {deaths} times; health left {player.Health}");
    }

    // Damage, crits and blocks are rolled: two worlds of one seed roll alike, whatever else the thread drew
    // between their steps, and so do the player's own strikes, cast outside a step.
    [Fact]
    public void WorldsOfOneSeedPlayTheSameFight()
    {
        static List<(int Source, int Target, int Delta)> Fight(ulong seed)
        {
            var events = new Recorder();
            var world = new ServerWorld(null, events, seed) { AIEnabled = true };
            var player = world.AddPlayer(7, "player", Class(GameData.Config.WarriorClassID), 1, [], new FVec3(0, 0, 2));
            player.Spawned = true;
            foreach (var at in new[] { new FVec3(-1, 0, 0), new FVec3(1, 0, 0) })
                world.AddMonster(Array.Find(GameData.Enemies, e => e.ID == Skeleton)!, at, 1).Spawned = true;
            Skill strike = player.Context.Skills.Values.First();
            for (int tick = 1; tick <= 20 * ServerWorld.TickRate; tick++)
            {
                RNG.RandomFloat(0f, 1f);
                if (player.Alive && player.Context.CanUseSkill(strike, tick) && !player.Context.IsBusy(tick))
                    Casting.Refusal(world, player, new Proto.ActivateSkill { SkillID = strike.ID, Sequence = tick, Tick = tick, Direction = MathF.PI });
                world.Step(tick);
            }
            return events.Health;
        }

        var first = Fight(42);
        Assert.Contains(first, h => h.Source == 7 && h.Delta < 0);
        Assert.Contains(first, h => h.Target == 7 && h.Delta < 0);
        Assert.Equal(first, Fight(42));
        Assert.NotEqual(first, Fight(43));
    }

    // The tutorial as a new player of either class plays it, with the companions the server puts in their alcoves:
    // the first pack alone, the first companion met, the second pack beside it, the second companion, the warden.
    // A fair fight: it hurts, and it is won. The warden stays on its dais until the player comes to it.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void ANewPlayerOfEitherClassComesThroughTheTutorialHurt(int classID)
    {
        var level = LevelPoints.Load("Tutorial");
        var player = Player(classID, level.PlayerSpawns[0]);
        foreach (var (enemy, at) in level.EnemySpawns) Monster(enemy, at);
        var warden = Monsters.Single(m => m.Enemy!.ID == Warden);
        var spots = MatchServer.TutorialBotSpots;
        int[] classes = [GameData.Config.WarriorClassID, GameData.Config.RangerClassID];
        var companions = spots.Select((spot, i) => m_world.AddPlayer(0, "companion" + i, Class(classes[i]), 1, [], spot, bot: true)).ToArray();
        foreach (var companion in companions) companion.Spawned = companion.Waiting = true;
        float lowest = player.MaxHealth;

        void Play(Func<bool> done, Action step, string what) =>
            Until(done, what, 120, () =>
            {
                Assert.True(player.Alive, $"The player died: {what}");
                lowest = MathF.Min(lowest, player.Health);
                step();
            });
        bool Cleared(Func<ServerEntity, bool> which) => !Monsters.Any(m => m.Alive && which(m));

        Play(() => Cleared(m => m.Home.Z < 0), () => FightNearest(player, m => m.Home.Z < 0), "The first pack");
        Play(() => !companions[0].Waiting, () => Walk(player, spots[0]), "The first companion");
        Play(() => Cleared(m => m != warden), () => FightNearest(player, m => m != warden), "The second pack");
        Assert.Equal(warden.MaxHealth, warden.Health);
        Assert.True(Distance(warden.Position, warden.Home) < 0.1f, "The warden left its dais for the second pack");
        Play(() => !companions[1].Waiting, () => Walk(player, spots[1]), "The second companion");
        Play(() => !warden.Alive, () => FightNearest(player), "The warden");

        Assert.True(player.Alive);
        // Hurt, if only a little; but a ranger who shoots every monster down from afar, with its companions beside
        // it, may come through untouched.
        float most = classID == GameData.Config.RangerClassID ? player.MaxHealth : player.MaxHealth - 1f;
        Assert.InRange(lowest, 1f, most);
        Assert.All(companions, c => Assert.Contains(m_events.Health, h => h.Source == c.ID && h.Delta < 0));
    }

    [Fact]
    public void BotsRaiseAFallenPlayerOnceNoMonsterHatesThem()
    {
        var player = Player(GameData.Config.WarriorClassID, new FVec3(0, 0, 0));
        // No healer: nothing keeps the player up.
        var bots = Bots(new FVec3(0, 0, 3), count: 2);
        // Killed by a skeleton that then dies to a trap of the level (the test's hand).
        var skeleton = Monster(Skeleton, new FVec3(0, 0, -2));
        player.Health = 1f;
        Until(() => !player.Alive, "The player's death", 20);
        skeleton.Health = 0f;
        skeleton.Threat.Clear();

        Until(() => player.Alive, "The raising", 30);
        Assert.Contains(m_events.Raised, r => r.Entity == player.ID && r.By < 0);
        Assert.Equal(Ticks.Truncate(player.MaxHealth * 0.5f), player.Health);
        Assert.All(bots, b => Assert.True(b.Alive));
    }

    [Fact]
    public void ABotHealerHealsAHurtPlayer()
    {
        var player = Player(GameData.Config.WarriorClassID, new FVec3(0, 0, 0));
        var healer = m_world.AddPlayer(0, "healer", Class(GameData.Config.HealerClassID), 1, [], new FVec3(4, 0, 0), bot: true);
        healer.Spawned = true;
        player.Health = player.MaxHealth * 0.3f;
        float before = player.Health;
        Until(() => player.Health > before, "The healing", 10);
        Assert.Contains(m_events.Health, h => h.Target == player.ID && h.Source == healer.ID && h.Delta > 0);
    }

    // Walking a bent way and stopping: the bots come along and take places beside the player, off the line back
    // to its camera, and near enough to be of help.
    [Fact]
    public void BotsFollowThePlayerToPlacesBesideItOffTheCameraLine()
    {
        var player = Player(GameData.Config.WarriorClassID, new FVec3(0, 0, -20));
        var bots = Bots(new FVec3(0, 0, -22));
        FVec3[] way = [new(0, 0, 0), new(10, 0, 0), new(10, 0, 15)];
        int leg = 0;
        var sightings = 0;
        Run(20, () =>
        {
            if (leg < way.Length && Distance(player.Position, way[leg]) < 0.01f) leg++;
            if (leg < way.Length) Walk(player, way[leg]);
        });
        Assert.Equal(way[^1], player.Position);
        Run(4, () => sightings += bots.Count(b => ServerWorld.InCameraLine(player, b.Position)));
        Assert.Equal(0, sightings);
        foreach (var bot in bots)
        {
            float d = Distance(bot.Position, player.Position);
            Assert.InRange(d, 1.2f, 5f);
        }
        // Each its own place.
        Assert.All(bots.SelectMany((a, i) => bots.Skip(i + 1), (a, b) => Distance(a.Position, b.Position)), d => Assert.True(d > 1f));
    }

    // A bot standing where the player walks next (a doorway, say) steps out of the way before the player is there.
    [Fact]
    public void ABotInTheWayOfTheWalkingPlayerStepsAside()
    {
        var player = Player(GameData.Config.WarriorClassID, FVec3.Zero);
        var bot = Bots(new FVec3(0, 0, 2), count: 1)[0];
        Run(0.1f);
        m_world.Place(bot, new FVec3(0, 0, 2), 0f);
        player.State = Proto.CharacterState.Running;
        Assert.True(ServerWorld.InTheWay(player, bot.Position));
        Run(0.4f, () => player.State = Proto.CharacterState.Running);
        Assert.False(ServerWorld.InTheWay(player, bot.Position), $"The bot still stands in the way at {bot.Position}");
    }

    private sealed class Recorder : MatchEvents
    {
        public List<(int Source, int Target, int Delta)> Health { get; } = new();
        public List<(int Entity, int By)> Raised { get; } = new();

        public override void HealthChanged(ServerEntity? source, ServerEntity target, int delta, int uncapped, DamageTags tags) =>
            Health.Add((source?.ID ?? 0, target.ID, delta));

        public override void Resurrected(ServerEntity entity, ServerEntity by) => Raised.Add((entity.ID, by.ID));
    }
}
