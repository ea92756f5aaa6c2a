using Quorel.Core;
using Quorel.LocalServer.Match;

namespace Quorel.LocalServer.Tests.Match;

/// <summary>The packaged monsters' skills, run by the server's world: what they do to a player.</summary>
[Collection(MatchFixture.Collection)]
public class MonsterSkillTests
{
    // A thrown bone lands where the player stood: it hurts whoever is still there, and not one who stepped away.
    [Theory]
    [InlineData(0f, true)]
    [InlineData(3f, false)]
    public void AThrownBoneHurtsThePlayerAtItsLandingPoint(float stepAside, bool hurt)
    {
        using var data = new MatchFixture();
        var world = new ServerWorld(null);
        ClassRow warrior = Array.Find(GameData.Classes, c => c.ID == GameData.Config.WarriorClassID)!;
        ServerEntity player = world.AddPlayer(7, "target", warrior, 1, [], new FVec3(0, 0, 6));
        ServerEntity archer = world.AddMonster(Array.Find(GameData.Enemies, e => e.IDText == "ENEMY_SKELETON_ARCHER")!, FVec3.Zero, 1);
        player.Spawned = archer.Spawned = true;
        Skill throwBone = archer.Context.Skills.Values.Single(s => s.Data.IDText == "SK_MON_BONE_THROW");
        float health = player.Health;

        world.Step(1);
        var request = new ActivationContext
        {
            Tick = 1, Source = archer.Context, Target = player.Context, SourcePosition = archer.Position, TargetPosition = player.Position, Direction = 0f,
        };
        Assert.Equal(SkillActivationResult.OK, archer.Context.ActivateSkill(throwBone.ID, request, 0));
        world.Place(player, new FVec3(stepAside, 0, 6), 0f);
        int tick = 2;
        for (; tick < 60 && archer.Context.Projectiles.Count == 0; tick++) world.Step(tick);
        Assert.NotEmpty(archer.Context.Projectiles);
        // Read at once after the landing, before the archer's own mind picks its next attack.
        for (; tick < 150 && archer.Context.Projectiles.Count > 0; tick++) world.Step(tick);

        Assert.Empty(archer.Context.Projectiles);
        Assert.Equal(hurt, player.Health < health);
        if (hurt) Assert.InRange(health - player.Health, 6f, 18f);   // 6 to 9, doubled on a crit
    }
}
