namespace Quorel.Rules.Tests;

/// <summary>Aiming strategies on the fake world.</summary>
public class AimingTests
{
    private readonly FakeWorld m_world = new();
    private readonly SkillContext m_caster;

    public AimingTests()
    {
        m_caster = m_world.Add(1, SkillContext.PlayerTeam, FVec3.Zero);
    }

    private Skill Ranged(float? range, float? help = null)
    {
        SkillRow row = Data.Skill();
        row.Range = range;
        row.RangeHelpDashDistance = help;
        return m_caster.CreateSkill(row, 0);
    }

    private AimingInfo Aim(AimingType type, Skill skill, FVec3 input, float cone = 360f) =>
        m_caster.CalculateAiming(m_world, 0, skill, type, FVec3.Zero, input, cone);

    [Fact]
    public void TargetALittleOutOfRangeGetsAHelpDashTowardIt()
    {
        SkillContext enemy = m_world.Add(2, SkillContext.MonsterTeam, new FVec3(0f, 0f, 9f));
        AimingInfo info = Aim(AimingType.NearestEnemy, Ranged(8f, 2f), new FVec3(1f, 0f, 0f));

        Assert.True(info.Success);
        Assert.Equal(enemy, info.Target);
        Assert.True(info.IsInHelpDashRange);
        Assert.False(info.IsInRange);
        Assert.Equal(new FVec3(0f, 0f, 1f), info.TargetDirection);
        Assert.Equal(new FVec3(0f, 0f, 8f), info.TargetPosition);
        Assert.Equal(new FVec3(0f, 0f, 1.5f), info.OwnerPositionAfterRangeHelpDash);
    }

    [Fact]
    public void TargetFarOutOfRangeIsAimedAtButNotTaken()
    {
        m_world.Add(2, SkillContext.MonsterTeam, new FVec3(20f, 0f, 0f));
        AimingInfo info = Aim(AimingType.NearestEnemy, Ranged(8f, 2f), new FVec3(0f, 0f, 1f));

        Assert.False(info.Success);
        Assert.Null(info.Target);
        Assert.False(info.IsInHelpDashRange);
        Assert.Equal(new FVec3(8f, 0f, 0f), info.TargetPosition);
        Assert.Equal(FVec3.Zero, info.OwnerPositionAfterRangeHelpDash);
    }

    [Fact]
    public void InRangeTargetNeedsNoDash()
    {
        m_world.Add(2, SkillContext.MonsterTeam, new FVec3(3f, 0f, 0f));
        AimingInfo info = Aim(AimingType.NearestEnemy, Ranged(8f, 2f), new FVec3(1f, 0f, 0f));
        Assert.True(info.IsInRange && info.IsInHelpDashRange && info.Success);
        Assert.Equal(new FVec3(3f, 0f, 0f), info.TargetPosition);
    }

    [Fact]
    public void NearestPrefersTheAimConeAndTakesTheCasterLast()
    {
        SkillContext behind = m_world.Add(2, SkillContext.MonsterTeam, new FVec3(0.1f, 0f, -2f));   // just off dead astern, which no cone holds
        SkillContext ahead = m_world.Add(3, SkillContext.MonsterTeam, new FVec3(0f, 0f, 5f));
        Skill skill = Ranged(10f);

        Assert.Equal(ahead, Aim(AimingType.NearestEnemy, skill, new FVec3(0f, 0f, 1f), 90f).Target);
        Assert.Equal(behind, Aim(AimingType.NearestEnemy, skill, new FVec3(0f, 0f, 1f), 360f).Target);

        SkillContext friend = m_world.Add(4, SkillContext.PlayerTeam, new FVec3(0f, 0f, 6f));
        Assert.Equal(friend, Aim(AimingType.NearestAlly, skill, new FVec3(0f, 0f, 1f)).Target);
        m_world[friend].Alive = false;
        Assert.Equal(m_caster, Aim(AimingType.NearestAlly, skill, new FVec3(0f, 0f, 1f)).Target);
        Assert.Equal(friend, Aim(AimingType.NearestDeadAlly, skill, new FVec3(0f, 0f, 1f)).Target);
    }

    // Range 8, help 2: the pick must be the same wherever it stands against the smaller searches (5, 10),
    // the success radius (10) and the search radius (26), and a far enemy in the cone beats a near one outside it.
    [Theory]
    [InlineData(0f, 4.999f, 0.5f, 4.9f, 3)]  // both at the rim of the smallest search, the nearer wins
    [InlineData(0f, 5.02f, -1f, 0.5f, 2)]   // just past the smallest search: the near one outside the cone loses
    [InlineData(0f, 9.99f, 1f, 5f, 3)]    // both in the cone, the nearer wins
    [InlineData(0f, 10f, -3f, 25f, 2)]    // in the cone right at the success radius, a farther one in it too
    [InlineData(0f, 25f, 1f, -9f, 2)]     // nothing in the cone near by: the far one in it still wins
    [InlineData(30f, 0f, 1f, -9f, 3)]     // beyond the search: only the one outside the cone is left
    [InlineData(9.97f, 17.34f, 1f, -9f, 2)] // far out, just inside the cone's edge: it still wins
    [InlineData(10.03f, 17.3f, 1f, -9f, 3)] // far out, just outside the cone's edge: the near one wins
    [InlineData(0.5f, 9.95f, 0f, 10.2f, 2)] // at the success radius, above the ground
    public void NearestPicksTheSameNearAndFar(float ax, float az, float bx, float bz, int expected)
    {
        m_world.Add(2, SkillContext.MonsterTeam, new FVec3(ax, ax == 0.5f ? 0.4f : 0f, az));
        m_world.Add(3, SkillContext.MonsterTeam, new FVec3(bx, 0f, bz));
        AimingInfo info = Aim(AimingType.NearestEnemy, Ranged(8f, 2f), new FVec3(0f, 0f, 1f), 60f);
        Assert.True(m_world.TryGetPosition(expected, out FVec3 position));
        Assert.Equal(FVec3.ProjectOnPlane(position, FVec3.YAxis).Normalized, info.TargetDirection);
    }

    // The cone test goes by cosine; candidates on and around the cone's edge (every degree and the
    // float steps beside 45 degrees) must get the answer and the angle the arc cosine gives.
    [Theory]
    [InlineData(90f)]
    [InlineData(60f)]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(359.99f)]
    [InlineData(360f)]
    [InlineData(720f)]
    public void AimConeMembershipMatchesTheAngle(float cone)
    {
        var positions = new List<FVec3> { FVec3.Zero };
        for (int degrees = 0; degrees < 360; degrees++)
            positions.Add(Maths.DirectionFVec3(Maths.Deg2Rad(degrees), 3f));
        for (float x = 0.99999f; x < 1.00001f; x = MathF.BitIncrement(x))
            positions.Add(new FVec3(x, 0f, 1f));
        for (int i = 0; i < positions.Count; i++)
            m_world.Add(10 + i, SkillContext.MonsterTeam, positions[i]);
        FVec3 direction = FVec3.ZAxis;
        var into = new List<TargetData>();

        m_caster.FindTargetsInAimCone(into, m_world, 0, 5f, 0f, cone, FVec3.Zero, direction);

        Assert.Equal(positions.Count + 1, into.Count);
        foreach (TargetData candidate in into)
        {
            Assert.True(m_world.TryGetPosition(candidate.Target.Owner, out FVec3 p));
            float angle = FVec3.Angle(direction, p);
            Assert.Equal(angle, candidate.Angle);
            Assert.Equal(angle < cone * 0.5f, candidate.IsInAimCone);
        }
    }

    [Fact]
    public void LowestHealthBreaksTiesByDistanceAndNeverPrefersTheCaster()
    {
        SkillContext far = m_world.Add(2, SkillContext.PlayerTeam, new FVec3(0f, 0f, 6f));
        SkillContext near = m_world.Add(3, SkillContext.PlayerTeam, new FVec3(0f, 0f, 4f));
        m_world[m_caster].Health = 50f;
        m_world[far].Health = 50f;
        m_world[near].Health = 50f;
        Skill skill = Ranged(10f);

        Assert.Equal(near, Aim(AimingType.LowestHealthAlly, skill, new FVec3(0f, 0f, 1f)).Target);
        m_world[far].Health = 20f;
        Assert.Equal(far, Aim(AimingType.LowestHealthAlly, skill, new FVec3(0f, 0f, 1f)).Target);
        m_world[m_caster].Health = 10f;
        Assert.Equal(m_caster, Aim(AimingType.LowestHealthAlly, skill, new FVec3(0f, 0f, 1f)).Target);
    }

    [Fact]
    public void LowestHealthHelpDashGoesTowardTheAlly()
    {
        SkillContext ally = m_world.Add(2, SkillContext.PlayerTeam, new FVec3(9f, 0f, 0f));
        m_world[ally].Health = 10f;
        // The stick points away from the ally; the dash must still close the distance.
        AimingInfo info = Aim(AimingType.LowestHealthAlly, Ranged(8f, 2f), new FVec3(0f, 0f, -1f));

        Assert.Equal(ally, info.Target);
        Assert.Equal(new FVec3(1.5f, 0f, 0f), info.OwnerPositionAfterRangeHelpDash);
    }

    [Fact]
    public void RandomOnlyPicksInsideTheAimCone()
    {
        m_world.Add(2, SkillContext.MonsterTeam, new FVec3(0f, 0f, -3f));
        SkillContext ahead = m_world.Add(3, SkillContext.MonsterTeam, new FVec3(0.5f, 0f, 3f));
        Skill skill = Ranged(10f);

        for (int i = 0; i < 20; i++)
            Assert.Equal(ahead, Aim(AimingType.RandomEnemy, skill, new FVec3(0f, 0f, 1f), 60f).Target);
        m_world[ahead].Alive = false;
        Assert.False(Aim(AimingType.RandomEnemy, skill, new FVec3(0f, 0f, 1f), 60f).Success);
    }

    [Fact]
    public void ForwardAndManualNeedNoTarget()
    {
        Skill skill = Ranged(10f);
        AimingInfo forward = Aim(AimingType.Forward, skill, new FVec3(0f, 0f, 3f));
        Assert.True(forward.Success);
        Assert.Equal(new FVec3(0f, 0f, 1f), forward.TargetDirection);
        Assert.Equal(FVec3.Zero, forward.TargetPosition);

        AimingInfo manual = m_caster.CalculateAiming(m_world, 0, skill, AimingType.Manual, new FVec3(0f, 2f, 0f), new FVec3(0.5f, 0f, 0f), 30f);
        Assert.True(manual.Success);
        Assert.Equal(new FVec3(5f, 0f, 0f), manual.TargetPosition);   // half the range, snapped to the ground
        Assert.Equal(FVec3.Zero, Aim(AimingType.Forward, skill, FVec3.Zero).TargetDirection);
    }

    [Theory]
    [InlineData(AimingType.NearestEnemy)]
    [InlineData(AimingType.LowestHealthAlly)]
    [InlineData(AimingType.RandomEnemy)]
    public void PickingWithoutRangeGivesTheDefault(AimingType type)
    {
        m_world.Add(2, SkillContext.MonsterTeam, new FVec3(0f, 0f, 1f));
        AimingInfo info = Aim(type, Ranged(null), new FVec3(0f, 0f, 2f));
        Assert.False(info.Success);
        Assert.Null(info.Target);
        Assert.Equal(new FVec3(0f, 0f, 1f), info.TargetDirection);
    }

    [Theory]
    [InlineData(AimingType.None)]
    [InlineData(AimingType.FarthestEnemy)]
    public void TypesWithoutAStrategyAreRefused(AimingType type)
    {
        Assert.Throws<KeyNotFoundException>(() => Aim(type, Ranged(5f), FVec3.ZAxis));
    }
}
