/*
 * Provokes two log lines in the local server and checks the level and source each carries when it
 * reaches the host's logger. One comes from a chat message the meta service refuses, the other
 * from an HTTP login cut off halfway. The logger queues each line, and Line waits for one that
 * holds a given fragment while the peer keeps running.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Proto;
using Quorel.Engine;
using Quorel.LocalServer.Meta;
using Quorel.LocalServer.Tests.Support;
using Quorel.Tests.Support;

namespace Quorel.LocalServer.Tests;

/// <summary>Each of the local server's lines reaches its host with the source it comes from and its true level.</summary>
public sealed class ServerLogSourceTests : IDisposable
{
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "quorel-log-sources-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Lines are queued while the test thread searches them. Nothing is removed, so a fragment has
    /// to be specific enough that no earlier line matches it.
    /// </summary>
    private readonly ConcurrentQueue<(LogLevel Level, string Source, string Text)> m_lines = new();

    public ServerLogSourceTests() => PackagedData.EnsureLoaded();

    public void Dispose()
    {
        if (Directory.Exists(m_folder)) Directory.Delete(m_folder, recursive: true);
    }

    private (LogLevel Level, string Source) Line(string fragment, MetaPeer peer)
    {
        peer.Until(() => m_lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal)), "a line holding " + fragment);
        var line = m_lines.First(l => l.Text.Contains(fragment, StringComparison.Ordinal));
        return (line.Level, line.Source);
    }

    [Fact]
    public void AMetaRefusalIsTheMetaSourcesAndAFailedHttpRequestIsAWarningOfTheHttpSource()
    {
        StrictLog.Expect(LogType.Warning, "HTTP request failed");
        using var server = new LoopbackServer(new ServerOptions { Logging = ServerLogs.ToEngineLog((level, source, text) => m_lines.Enqueue((level, source, text))) });
        // Constructing the service on the server is enough for it to answer messages, so the
        // instance is not kept.
        _ = new MetaService(server);
        using var http = new HttpFront(server);
        using var peer = new MetaPeer(m_folder, "player");
        peer.LogIn(server);

        peer.Send(new SendChatMessage { Channel = ChatChannel.Party, Message = "anyone here?" });
        Assert.Equal((LogLevel.Information, "meta"), Line("who is in no party", peer));

        // An entry login whose body never comes whole: its client went away in the middle.
        using (var tcp = new TcpClient("127.0.0.1", http.Port))
        {
            var stream = tcp.GetStream();
            // The header promises 100 bytes but only 5 follow, so the server is still waiting for
            // 95 when the connection closes.
            stream.Write("POST /login HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\nContent-Length: 100\r\n\r\n{\"Bui"u8);
            stream.Flush();
            // Gives the server a moment to take up the request before the client disconnects.
            Thread.Sleep(50);
        }
        Assert.Equal((LogLevel.Warning, "http"), Line("HTTP request failed", peer));
    }
}
