/*
 * Checks when the player's position is posted and what the body holds. The constructor swaps the
 * static Post and ServerTime for stubs: bodies are collected, and the answer stays pending until a
 * test completes it. Each test places a pawn through Reporter and runs frames; Dispose puts the
 * statics back.
 */
using System.Numerics;
using Quorel.Engine;
using Quorel.Platforms;

namespace Quorel.Game.Tests.Services;

/// <summary>The heat-map position reports: gated, one at a time, clamped.</summary>
public sealed class PositionReportTests : ServicesFixture
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the real delegates and
    /// not the stubs.
    /// </summary>
    private readonly Func<Uri, string, CancellationToken, Task<string?>> m_previousPost = AnalyticsInGamePlayerPosition.Post;
    private readonly Func<long?> m_previousTime = AnalyticsInGamePlayerPosition.ServerTime;
    private readonly List<string> m_bodies = new();
    private TaskCompletionSource<string?> m_answer = new();
    private long? m_serverTime;

    public PositionReportTests()
    {
        AnalyticsInGamePlayerPosition.Post = (_, body, _) =>
        {
            m_bodies.Add(body);
            return m_answer.Task;
        };
        AnalyticsInGamePlayerPosition.ServerTime = () => m_serverTime;
    }

    public override void Dispose()
    {
        AnalyticsInGamePlayerPosition.Post = m_previousPost;
        AnalyticsInGamePlayerPosition.ServerTime = m_previousTime;
        base.Dispose();
    }

    private AnalyticsInGamePlayerPosition Reporter(string url)
    {
        var pawn = new GameObject("Pawn");
        // Picked for the conversion: -3.7 and 2.9 lose their fraction towards zero and become -3
        // and 2, while 40000 is clamped to 32767.
        pawn.Transform.Position = new Vector3(-3.7f, 40000f, 2.9f);
        var reporter = pawn.AddComponent<AnalyticsInGamePlayerPosition>();
        reporter.backendURL = url;
        return reporter;
    }

    [Fact]
    public void ReportsWaitForConsentAndTheClockAndGoOneAtATime()
    {
        Reporter("https://heatmap.invalid/report_position");
        Host.RunFrames(30);
        Assert.Empty(m_bodies);

        StoredSettings.SetInt(OAnalytics.ConsentKey, 1);
        Host.RunFrames(30);
        Assert.Empty(m_bodies);

        m_serverTime = 123_456_789_000;
        // The first answer is still pending during these frames, so a second body would mean two
        // posts at once.
        Host.RunFrames(30);
        string body = Assert.Single(m_bodies);
        Assert.Equal($"{{\"x\":-3,\"y\":32767,\"z\":2,\"scene\":{Host.World.ActiveScene.BuildIndex},\"clientIdentifier\":0,\"timestamp\":123456789000}}", body);

        // The answer of a failed post is only logged; then the next report goes.
        m_answer.SetResult("HTTP 500");
        // A completed source cannot be reused; the next post gets this new, pending one.
        m_answer = new TaskCompletionSource<string?>();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (m_bodies.Count < 2 && DateTime.UtcNow < deadline) Host.RunFrame();
        Assert.Equal(2, m_bodies.Count);
    }

    [Fact]
    public void APlainHttpEndpointSendsNothing()
    {
        ExpectLog(LogType.Warning, "Position reports need an https endpoint");
        StoredSettings.SetInt(OAnalytics.ConsentKey, 1);
        // Consent and clock are both given, which leaves the http scheme as the only reason to
        // send nothing.
        m_serverTime = 1;
        Reporter("http://heatmap.invalid/report_position");
        Host.RunFrames(30);
        Assert.Empty(m_bodies);
    }
}
