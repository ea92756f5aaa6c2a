namespace Quorel.Net;

/// <summary>One channel's reassembly of a split frame. Touched only under the connection lock.</summary>
internal sealed class LargePacketAssembly
{
    private byte[]? m_buffer;

    /// <summary>A frame is being reassembled.</summary>
    public bool Active;

    public ulong ReceiveID;
    public long Size;
    public long Offset;

    // Allocated on the first split frame: most channels never see one.
    public byte[] Buffer => m_buffer ??= new byte[UDPBase.LargePacketMaxSize];
}
