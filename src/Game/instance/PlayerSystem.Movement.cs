using Quorel.Engine;

namespace Quorel.Game;

/// <summary>Movement records: the own pawn's queued each step and sent late in the frame, the others' routed in.</summary>
public sealed partial class PlayerSystem
{
    /// <summary>The coordinates a movement record can carry.</summary>
    public const float MinCoordinate = -512f;
    public const float MaxCoordinate = 511.98f;

    private bool m_reportedClamp;
    private Proto.PhysUpdate[] m_bundleBuffer = [];

    public IReadOnlyList<Proto.PhysUpdate> PhysUpdateSendQueue => m_physUpdateSendQueue;

    /// <summary>Keeps one record per id: the latest step's state is what goes out.</summary>
    public void EnqueuePhysUpdateForSend(Proto.PhysUpdate record)
    {
        ClampCoordinates(ref record);
        for (int i = m_physUpdateSendQueue.Count - 1; i >= 0; i--)
        {
            if (m_physUpdateSendQueue[i].ID == record.ID) m_physUpdateSendQueue.RemoveAt(i);
        }
        m_physUpdateSendQueue.Add(record);
    }

    // Outside the range the 16-bit field wraps and the pawn would show on the far side of the world.
    private void ClampCoordinates(ref Proto.PhysUpdate record)
    {
        float x = Math.Clamp(record.X, MinCoordinate, MaxCoordinate);
        float y = Math.Clamp(record.Y, MinCoordinate, MaxCoordinate);
        float z = Math.Clamp(record.Z, MinCoordinate, MaxCoordinate);
        if (x == record.X && y == record.Y && z == record.Z) return;
        if (!m_reportedClamp)
        {
            m_reportedClamp = true;
            Log.Warning("A position left the range movement records can carry; it is sent clamped.");
        }
        record.X = x;
        record.Y = y;
        record.Z = z;
    }

    public void SendPhysUpdates()
    {
        int count = m_physUpdateSendQueue.Count;
        if (count == 0) return;
        var link = InstanceServices.Link;
        if (count == 1)
        {
            link.SendUnreliable(m_physUpdateSendQueue[0]);
        }
        else
        {
            if (m_bundleBuffer.Length != count) m_bundleBuffer = new Proto.PhysUpdate[count];
            m_physUpdateSendQueue.CopyTo(m_bundleBuffer);
            link.SendUnreliable(new Proto.PhysUpdateBundle { Updates = m_bundleBuffer });
        }
        m_physUpdateSendQueue.Clear();
    }

    private void OnPhysUpdateBundle(Proto.PhysUpdateBundle bundle)
    {
        if (bundle.Updates == null) return;
        foreach (var record in bundle.Updates) OnPhysUpdate(record);
    }

    private void OnPhysUpdate(Proto.PhysUpdate record)
    {
        int own = ClientID;
        foreach (var pawn in Pawns.Values)
        {
            if (pawn.CharacterID != record.ID || pawn.ID == own) continue;
            if (pawn.GetComponent<PlayerPredictor>() is { } predictor) predictor.PhysUpdate(record);
        }
    }
}
