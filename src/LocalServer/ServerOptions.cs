using Quorel.Net;

namespace Quorel.LocalServer;

/// <summary>How the handshake reply is made; the faulty forms exist to test the client.</summary>
public enum HandshakeReplyMode
{
    /// <summary>id, key and signature: 133 bytes.</summary>
    Plain,

    /// <summary>The 137-byte form that echoes the first 4 bytes of the client's key.</summary>
    WithEcho,

    /// <summary>A reply whose signature does not verify.</summary>
    BadSignature,

    /// <summary>No reply at all.</summary>
    Drop,
}

public sealed class ServerOptions
{
    /// <summary>UDP port on 127.0.0.1; 0 lets the system pick.</summary>
    public int UdpPort { get; set; }

    /// <summary>The build key logins must carry.</summary>
    public string BuildKey { get; set; } = "dev-local-1";

    /// <summary>Added to the clock to make the server clock.</summary>
    public TimeSpan ClockOffset { get; set; }

    /// <summary>
    /// What the server clock (clock-sync replies, the match ticks) counts from; the boot clock when none. A test
    /// gives the <see cref="SteppedClock"/> its client runs on. Session time-outs keep real time.
    /// </summary>
    public INanoClock? Clock { get; set; }

    /// <summary>Long-term key; a fresh pair when none is given.</summary>
    public ServerKeys? Keys { get; set; }

    /// <summary>Shared between servers that stand for one environment (server change).</summary>
    public AccountStore? Accounts { get; set; }

    /// <summary>Instance the client is sent to after its hello.</summary>
    public string InstanceID { get; set; } = "TOWN";

    /// <summary>Sessions silent this long are forgotten.</summary>
    public TimeSpan SessionTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Seed of the loss and id choices, so a failing run can be repeated.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Where log lines go, by source and level (any thread); <see cref="ServerLogging.Default"/> when none.</summary>
    public Microsoft.Extensions.Logging.ILoggerFactory? Logging { get; set; }
}
