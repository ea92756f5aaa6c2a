using System.Net;
using System.Net.Sockets;

namespace Quorel.Net;

/// <summary>The client's UDP transport: blocking, bound to the any-address with a port the system picks.</summary>
public sealed class ClientSocket : BaseSocket
{
    public ClientSocket(AddressFamily addressFamily)
        : base(addressFamily)
    {
        m_socket.Blocking = true;
        var any = addressFamily == AddressFamily.InterNetwork ? IPAddress.Any : IPAddress.IPv6Any;
        m_socket.Bind(new IPEndPoint(any, 0));
    }
}
