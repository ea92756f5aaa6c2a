/*
 * Drives a client against a local server through quitting, pausing and resuming, and checks what
 * becomes of the session. Application's quit state and NetClient.SessionClock are static and
 * outlive a test, so whichever test touches one restores it in a finally block. The clock tests
 * install their ShiftClock before building the fixture, which is disposed at the end of the try,
 * before the clock is cleared.
 */
using InternalProtocol;
using Quorel.Engine;
using Quorel.Game;
using Quorel.LocalServer;
using Quorel.Net;
using Quorel.Platforms;
using Reason = InternalProtocol.EndSession.Types.ReasonCode;

namespace Quorel.EndToEnd.Tests;

/// <summary>Going to the background and coming back, and quitting, with a live session.</summary>
public class LifecycleTests
{
    [Fact]
    public void QuittingWhileConnectedTellsTheServer()
    {
        using var f = new ClientFixture();
        f.ConnectFully(f.UdpEntryPoint);
        try
        {
            Application.Quit();
        }
        finally
        {
            Application.ResetQuit();
        }
        f.RunUntil(() => f.Server.ReceivedOf<Quit>().Any(), "Quit at the server", 5);
    }

    [Fact]
    public void BackgroundParksTheNetworkThreadsAndAReturnAfterTheTimeOutEndsTheSession()
    {
        var clock = new ShiftClock();
        NetClient.SessionClock = clock;
        try
        {
            using var f = new ClientFixture();
            f.ConnectFully(f.UdpEntryPoint);

            AndroidLifecycle.Raise(true);
            Assert.True(f.Session.IsPaused);
            AndroidLifecycle.Raise(false);
            Assert.False(f.Session.IsPaused);

            // Asleep longer than the silence limit: the boot clock kept counting.
            AndroidLifecycle.Raise(true);
            clock.Jump(11);
            AndroidLifecycle.Raise(false);
            // Unlike the short trip above, this return leaves the session paused; the world is
            // told of it next, and exactly one disconnect must follow.
            Assert.True(f.Session.IsPaused);
            f.Host.World.SetApplicationPaused(false);
            Assert.Equal([Reason.Timeout], f.Disconnects);
        }
        finally
        {
            NetClient.SessionClock = null;
        }
    }

    [Fact]
    public void AReturnFromTheBackgroundDuringTheHandshakeLeavesTheAttemptRunning()
    {
        var clock = new ShiftClock();
        NetClient.SessionClock = clock;
        try
        {
            using var f = new ClientFixture();
            // The login screen stayed up a while after start-up; the reply never comes in time.
            clock.Jump(30);
            // Without a reply the state stays at Handshake, so the pause falls inside the attempt.
            f.Server.HandshakeMode = HandshakeReplyMode.Drop;
            f.Connect(f.UdpEntryPoint);
            f.Host.RunFrame();
            Assert.Equal(UDPClient.State.Handshake, NetClient.State);

            AndroidLifecycle.Raise(true);
            AndroidLifecycle.Raise(false);
            f.Host.World.SetApplicationPaused(false);

            // The 30 jumped before Connect is more than the 11 that times out a live session, so
            // silence counted from before the attempt would show here as a disconnect.
            Assert.False(f.Session.IsPaused);
            Assert.Equal(UDPClient.State.Handshake, NetClient.State);
            Assert.Empty(f.Disconnects);
        }
        finally
        {
            NetClient.SessionClock = null;
        }
    }
}
