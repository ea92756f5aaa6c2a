using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quorel.LocalServer;

namespace Quorel.EndToEnd.Tests.Server;

/// <summary>
/// The standalone server program in a process of its own (this test assembly started with <see cref="Argument"/>),
/// on one folder, started, killed and stopped as the one who runs it would. Its warnings and errors (its stderr)
/// fail the test unless the test declares them.
/// </summary>
internal sealed class StandaloneServer : IDisposable
{
    public const string Argument = "--standalone-server";

    private readonly ConcurrentQueue<string> m_problems = new();
    private readonly ConcurrentQueue<string> m_lines = new();
    private readonly List<string> m_expected = new();
    private Process? m_process;

    /// <param name="folder">The server's folder; it starts on free ports remembered there, as if it had run before.</param>
    public StandaloneServer(string folder)
    {
        Folder = folder;
        Directory.CreateDirectory(folder);
        var ports = new LocalPorts(FreePort(SocketType.Dgram, ProtocolType.Udp), FreePort(SocketType.Stream, ProtocolType.Tcp), FreePort(SocketType.Stream, ProtocolType.Tcp));
        File.WriteAllBytes(Path.Combine(folder, Quorel.LocalServer.Program.PortsFileName), System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(ports));
    }

    public string Folder { get; }

    private string EndpointFile => Path.Combine(Folder, LocalEndpoint.FileName);

    /// <summary>Starts the program and waits for its endpoint file; <paramref name="meanwhile"/> runs while it waits (a client's frames).</summary>
    public LocalEndpoint Start(Action? meanwhile = null)
    {
        if (m_process is { HasExited: false }) throw new InvalidOperationException("The server is running");
        // A killed server leaves its endpoint file behind: only the new one counts.
        File.Delete(EndpointFile);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(typeof(StandaloneServer).Assembly.Location);
        start.ArgumentList.Add(Argument);
        start.ArgumentList.Add("--folder");
        start.ArgumentList.Add(Folder);
        var process = m_process = Process.Start(start) ?? throw new InvalidOperationException("The server did not start");
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null) m_lines.Enqueue(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            m_lines.Enqueue(e.Data);
            m_problems.Enqueue(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!File.Exists(EndpointFile))
        {
            if (process.HasExited) throw new InvalidOperationException($"The server ended with {process.ExitCode}:\n{Log()}");
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The server wrote no endpoint file:\n" + Log());
            if (meanwhile != null) meanwhile();
            else Thread.Sleep(10);
        }
        return LocalEndpoint.Read(EndpointFile);
    }

    /// <summary>Ends the process at once, as a crash or a kill -9 does: nothing of it runs any more.</summary>
    public void Kill()
    {
        var process = m_process ?? throw new InvalidOperationException("The server is not running");
        process.Kill();
        process.WaitForExit();
    }

    /// <summary>Asks the program to stop (SIGTERM, as a service manager does) and waits until it has.</summary>
    public void Stop(Action? meanwhile = null)
    {
        var process = m_process ?? throw new InvalidOperationException("The server is not running");
        if (process.HasExited) return;
        using (var signal = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            signal.WaitForExit();
            if (signal.ExitCode != 0) throw new InvalidOperationException("The stop signal could not be sent");
        }
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!process.HasExited)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The server did not stop:\n" + Log());
            if (meanwhile != null) meanwhile();
            else Thread.Sleep(10);
        }
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"The server ended with {process.ExitCode}:\n{Log()}");
    }

    /// <summary>Allows (and requires) a warning or error line of the server holding this text.</summary>
    public void Expect(string fragment) => m_expected.Add(fragment);

    public string Log(int lines = 80) => string.Join("\n", m_lines.TakeLast(lines));

    /// <summary>Stops a server still running, then fails on a warning or error nobody declared (and on one declared but missing).</summary>
    public void Dispose()
    {
        if (m_process is { HasExited: false } running)
        {
            running.Kill();
            running.WaitForExit();
        }
        m_process?.Dispose();
        var unexpected = m_problems.Where(p => !m_expected.Any(e => p.Contains(e, StringComparison.Ordinal))).ToArray();
        var missing = m_expected.Where(e => !m_problems.Any(p => p.Contains(e, StringComparison.Ordinal))).ToArray();
        Assert.True(unexpected.Length == 0, "The standalone server wrote:\n" + string.Join("\n", unexpected));
        Assert.True(missing.Length == 0, "The standalone server never wrote:\n" + string.Join("\n", missing));
    }

    private static int FreePort(SocketType type, ProtocolType protocol)
    {
        using var probe = new Socket(AddressFamily.InterNetwork, type, protocol);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
