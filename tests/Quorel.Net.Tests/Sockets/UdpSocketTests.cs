using System.Net;
using System.Net.Sockets;

namespace Quorel.Net.Tests.Sockets;

public class UdpSocketTests
{
    [Fact]
    public void ASendTheSystemRefusesReturnsNormally()
    {
        // The loopback broadcast address refuses a socket without the broadcast option: the send fails inside
        // this machine, and nothing goes to a real network.
        var refused = new IPEndPoint(IPAddress.Parse("127.255.255.255"), 9);
        using (var raw = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
        {
            Assert.Throws<SocketException>(() => raw.SendTo(new byte[8], refused));
        }
        using var socket = new ClientSocket(AddressFamily.InterNetwork);

        socket.SendTo(new byte[8], 0, 8, refused);
        socket.SendTo(new byte[8], 0, 8, new IPEndPoint(IPAddress.Loopback, 9));
        socket.Close();
        socket.SendTo(new byte[8], 0, 8, new IPEndPoint(IPAddress.Loopback, 9));
    }

    [Fact]
    public void DatagramsArriveWholeWithTheirSender()
    {
        using var a = new ClientSocket(AddressFamily.InterNetwork);
        using var b = new ClientSocket(AddressFamily.InterNetwork);
        var toB = new IPEndPoint(IPAddress.Loopback, b.LocalPort);

        a.SendTo([9, 1, 2, 3, 9], 1, 3, toB);
        a.SendTo([4, 5], 0, 2, toB);
        var buffer = new byte[16];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);

        Assert.Equal(3, b.ReceiveFrom(buffer, ref from));
        Assert.Equal(new byte[] { 1, 2, 3 }, buffer[..3]);
        Assert.Equal(a.LocalPort, ((IPEndPoint)from).Port);
        Assert.Equal(2, b.ReceiveFrom(buffer, ref from));
        Assert.Equal(new byte[] { 4, 5 }, buffer[..2]);
    }

    [Fact]
    public void ClosingWakesABlockedReceive()
    {
        // A close that comes before the receive has blocked only makes the receive refuse to start: that attempt
        // proves nothing and is made again, a little later each time. One woken receive is the pass.
        for (int attempt = 1; attempt <= 20; attempt++)
        {
            using var socket = new ClientSocket(AddressFamily.InterNetwork);
            using var started = new ManualResetEventSlim();
            Exception? failure = null;
            var receiver = new Thread(() =>
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                started.Set();
                try
                {
                    socket.ReceiveFrom(new byte[16], ref from);
                }
                catch (Exception e)
                {
                    failure = e;
                }
            });
            receiver.Start();
            Assert.True(started.Wait(TimeSpan.FromSeconds(5)));
            Thread.Sleep(20 * attempt);

            socket.Close();

            Assert.True(receiver.Join(TimeSpan.FromSeconds(5)), "the blocked receive did not wake");
            if (failure is ObjectDisposedException) continue;
            Assert.IsType<SocketException>(failure);
            return;
        }
        Assert.Fail("The close came before the receive had blocked in every attempt.");
    }
}
