using Quorel.Core;
using Quorel.Game;
using Quorel.LocalServer;
using Quorel.Net;

namespace Quorel.EndToEnd.Tests.Support;

/// <summary>What a test does to the local player on the server's side, as a healer at its side would.</summary>
public static class ServerMending
{
    /// <summary>Brings this client's living player to full health on the server, which tells the client.</summary>
    public static void HealLocalPlayer(this LocalPlay server)
    {
        var match = server.Match;
        int user = (int)MetaServices.Network.ClientID;
        match.Read(_ =>
        {
            if (match.InstanceOf(user) is not { } instance || instance.Player(user)?.Entity is not { Alive: true } entity) return false;
            int heal = (int)(entity.MaxHealth - entity.Health);
            entity.Health = entity.MaxHealth;
            instance.World.Events.HealthChanged(null, entity, heal, heal, DamageTags.None);
            return true;
        });
    }
}
