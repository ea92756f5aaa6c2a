/// <summary>The projectile table and its per-tick step: moves, then joins, then removals.</summary>
public sealed partial class SkillContext
{
    private readonly OrderedDictionary<int, Projectile> m_projectiles = new();
    private readonly OrderedDictionary<int, Projectile> m_pendingProjectiles = new();
    private readonly List<int> m_projectileRemovals = new();

    /// <summary>Queues a projectile; it joins the table at the end of this tick's projectile step.</summary>
    internal void QueueProjectile(Projectile projectile)
    {
        m_pendingProjectiles.Add(projectile.ID, projectile);
        projectile.Activation.AddHolder();
    }

    /// <summary>
    /// Marks a projectile of the table (or one still pending) for removal; it leaves at the end of
    /// this tick's projectile step, announced as destroyed. Others are ignored.
    /// </summary>
    internal void QueueProjectileRemoval(Projectile projectile)
    {
        bool known = (m_projectiles.TryGetValue(projectile.ID, out Projectile? p) && p == projectile)
            || (m_pendingProjectiles.TryGetValue(projectile.ID, out p) && p == projectile);
        if (!known || projectile.Destroyed)
            return;
        projectile.Destroyed = true;
        m_projectileRemovals.Add(projectile.ID);
    }

    /// <summary>How many projectiles of that row this context has in flight.</summary>
    internal int CountProjectiles(ProjectileRow? row)
    {
        int count = 0;
        for (int i = 0; i < m_projectiles.Count; i++)
        {
            if (ReferenceEquals(m_projectiles.GetAt(i).Value.Data, row))
                count++;
        }
        return count;
    }

    private void UpdateProjectiles(int tick)
    {
        for (int i = 0; i < m_projectiles.Count; i++)
        {
            Projectile projectile = m_projectiles.GetAt(i).Value;
            try
            {
                projectile.Update(World, m_rayBuffer, m_positionBuffer, tick);
            }
            catch (Exception e)
            {
                Logger?.LogException($"{projectile} failed to update", e);
            }
            finally
            {
                m_rayBuffer.Clear();
                m_positionBuffer.Clear();
            }
        }

        for (int i = 0; i < m_pendingProjectiles.Count; i++)
        {
            (int id, Projectile projectile) = m_pendingProjectiles.GetAt(i);
            m_projectiles[id] = projectile;
        }
        m_pendingProjectiles.Clear();

        for (int i = 0; i < m_projectileRemovals.Count; i++)
        {
            if (!m_projectiles.Remove(m_projectileRemovals[i], out Projectile? projectile))
                continue;
            projectile.Activation.ReleaseHolder(tick);
            OnProjectileDestroyed?.Invoke(projectile);
        }
        m_projectileRemovals.Clear();
    }
}
