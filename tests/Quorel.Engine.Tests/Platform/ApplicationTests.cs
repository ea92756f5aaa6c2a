/*
 * Checks the static application and screen settings, and the nanosecond clock. The application
 * tests swap the process starter and the environment lookup for an in-memory list and dictionary,
 * so a link test sets a session variable, calls OpenURL and reads what would have been started.
 * Since those statics outlive a test, the two classes that change them share one xUnit collection,
 * whose tests do not run in parallel with each other, and they put values back in Dispose or a
 * finally block. The clock test changes nothing and needs neither.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Quorel.Engine.Tests.Platform;

[Collection(PlatformGlobals.Name)]
public sealed class ApplicationTests : IDisposable
{
    /// <summary>
    /// Filled by the starter installed in the constructor, so an empty list proves that no process
    /// was asked for.
    /// </summary>
    private readonly List<ProcessStartInfo> m_started = new();
    /// <summary>
    /// xUnit builds a new instance for each test, so this starts empty; a missing key reads as
    /// null, as an unset variable does.
    /// </summary>
    private readonly Dictionary<string, string?> m_env = new();

    public ApplicationTests()
    {
        Application.StartProcess = m_started.Add;
        Application.EnvironmentLookup = k => m_env.GetValueOrDefault(k);
        // Entries from a thread other than the bound one wait for a drain, and xUnit may run tests
        // on different pool threads, so each test binds its own.
        Log.BindMainThread();
    }

    public void Dispose()
    {
        // Disposing releases only the handle, not the running program; Process.Start may return
        // null when no new process was started.
        Application.StartProcess = psi => Process.Start(psi)?.Dispose();
        Application.EnvironmentLookup = Environment.GetEnvironmentVariable;
        // QuitIsRaisedOnce leaves the static request set, and a later test would otherwise begin
        // with it.
        Application.ResetQuit();
    }

    [Theory]
    [InlineData("https://example.org/a?b=c d", "https://example.org/a?b=c%20d")]
    [InlineData("HTTP://Example.org", "http://example.org/")]
    [InlineData("mailto:team@example.org", "mailto:team@example.org")]
    public void WebAndMailLinksGoToXdgOpenAsOneArgument(string url, string handedOver)
    {
        // Either session variable is enough on its own: this test sets only the Wayland one,
        // others only DISPLAY.
        m_env["WAYLAND_DISPLAY"] = "wayland-0";

        using (LogCapture log = LogCapture.Begin())
        {
            Assert.True(Application.OpenURL(url));
            Assert.Contains(log.Entries, e => e.Type == LogType.Log && e.Condition.Contains(handedOver.Split('?')[0]));
        }

        ProcessStartInfo start = Assert.Single(m_started);
        Assert.Equal("xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        // ArgumentList hands over each entry as one argument without splitting it again, and
        // Process.Start refuses a start info that also fills Arguments.
        Assert.Equal(new[] { handedOver }, start.ArgumentList);
        Assert.Equal("", start.Arguments);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/x")]
    [InlineData("--help")]
    [InlineData("example.org")]
    [InlineData("; rm -rf ~")]
    [InlineData("")]
    public void OtherLinksAreRefusedWithAWarning(string url)
    {
        // With a session present, the refusal can only come from the link itself.
        m_env["DISPLAY"] = ":0";

        using (LogCapture.Begin().Expect(LogType.Warning, "Not opening"))
        {
            Assert.False(Application.OpenURL(url));
        }
        Assert.Empty(m_started);
    }

    [Fact]
    public void WithoutADesktopSessionTheLinkIsOnlyLogged()
    {
        using (LogCapture log = LogCapture.Begin())
        {
            Assert.False(Application.OpenURL("https://example.org/help?user=42&support=abc"));
            Assert.Contains(log.Entries, e => e.Condition.Contains("https://example.org/help"));
            // The query may hold personal data, so the logged address must end before it.
            Assert.DoesNotContain(log.Entries, e => e.Condition.Contains("support=abc"));
        }
        Assert.Empty(m_started);
    }

    [Fact]
    public void AMissingOpenerIsAWarningNotACrash()
    {
        m_env["DISPLAY"] = ":0";
        // Process.Start throws this type when it cannot start a program, so the fake fails the way
        // a missing xdg-open would.
        Application.StartProcess = _ => throw new Win32Exception(2, "No such file or directory");

        using (LogCapture.Begin().Expect(LogType.Warning, "Could not start xdg-open"))
        {
            Assert.False(Application.OpenURL("https://example.org/"));
        }
    }

    [Fact]
    public void QuitIsRaisedOnce()
    {
        int raised = 0;
        Action count = () => raised++;
        Application.OnQuitRequested += count;
        try
        {
            // Strict and disposed on leaving the try block, so a warning or error logged by Quit
            // fails the test.
            using var log = LogCapture.Begin();
            Application.Quit();
            Application.Quit();
        }
        finally
        {
            Application.OnQuitRequested -= count;
        }

        Assert.True(Application.QuitRequested);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void IdentityIsNeverEmptyAndStable()
    {
        string before = Application.DeviceModel;
        try
        {
            // Clearing the cached value makes each read ask the machine again.
            Application.DeviceModel = null!;
            string first = Application.DeviceModel;
            Application.DeviceModel = null!;
            Assert.NotEmpty(first);
            Assert.Equal(first, Application.DeviceModel);
        }
        finally
        {
            Application.DeviceModel = before;
        }
        Assert.NotEmpty(Application.DeviceName);
        Assert.NotEmpty(Application.Version);
        // In semantic versioning a plus sign starts the build metadata, which must not show here.
        Assert.DoesNotContain("+", Application.Version);
    }

    [Fact]
    public void MemoryFiguresAreReportedInTheirUnits()
    {
        var keep = new byte[8 * 1024 * 1024];
        keep[^1] = 1;
        // Committed heap covers at least what is allocated in it.
        Assert.True(Application.ReservedMemoryBytes >= GC.GetTotalMemory(false) / 2);
        // Keeps the array reachable until here; otherwise the collector could free it before the
        // two figures are compared.
        GC.KeepAlive(keep);

        var megabytes = Application.SystemMemoryMegabytes;
        // A 16 GB machine reads as 16,384. Reported in gigabytes it would be 16, below the range;
        // in bytes 17,179,869,184, above it.
        Assert.InRange(megabytes, 64, 64 * 1024 * 1024);
        Assert.Equal(megabytes, Application.SystemMemoryMegabytes);
    }

    [Fact]
    public void TheHeadlessClipboardKeepsText()
    {
        IClipboard before = Application.Clipboard;
        // A fresh clipboard makes the first read empty whatever earlier tests copied.
        Application.Clipboard = new MemoryClipboard();
        try
        {
            Assert.Equal("", Application.ClipboardText);
            Application.ClipboardText = "copied ✓";
            Assert.Equal("copied ✓", Application.ClipboardText);
        }
        finally
        {
            Application.Clipboard = before;
        }
    }
}

[Collection(PlatformGlobals.Name)]
public sealed class ScreenTests : IDisposable
{
    public void Dispose()
    {
        Screen.SetSize(1280, 720);
        // A safe area set by a test survives SetSize, so restoring the size alone would leave it
        // behind.
        Screen.ClearSafeArea();
    }

    [Fact]
    public void TheSafeAreaFollowsTheSizeUntilAHostSetsIt()
    {
        Screen.SetSize(800, 600);
        Assert.Equal(new ScreenRect(0, 0, 800, 600), Screen.SafeArea);

        Screen.SafeArea = new ScreenRect(0, 40, 800, 520);
        Screen.SetSize(1024, 768);
        // 40 + 520 = 560, so the area set by hand was kept; one that followed the new size would
        // give 768.
        Assert.Equal(560, Screen.SafeArea.YMax);

        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetSize(-1, 10));
    }

    [Fact]
    public void SleepSettingIsSavedKeptAwakeRestoredAndHandedBack()
    {
        var seen = new List<int>();
        void Record(int value) => seen.Add(value);
        Screen.SleepTimeoutChanged += Record;
        try
        {
            Screen.SleepTimeout = 30;
            var saved = Screen.SleepTimeout;
            Screen.SleepTimeout = Screen.NeverSleep;
            // Writing the same value again must not raise the event: five assignments, four
            // recorded values.
            Screen.SleepTimeout = Screen.NeverSleep;
            Screen.SleepTimeout = saved;
            Screen.SleepTimeout = Screen.SleepSystemSetting;

            Assert.Equal(new[] { 30, Screen.NeverSleep, 30, Screen.SleepSystemSetting }, seen);
            Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SleepTimeout = 0);
            Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SleepTimeout = -7);
            // A rejected value leaves the earlier setting in place.
            Assert.Equal(Screen.SleepSystemSetting, Screen.SleepTimeout);
        }
        finally
        {
            Screen.SleepTimeoutChanged -= Record;
            Screen.SleepTimeout = Screen.SleepSystemSetting;
        }
    }
}

public class NanoClockTests
{
    [Fact]
    public void ReadingsAreMonotonicAndTrackElapsedTime()
    {
        if (OperatingSystem.IsLinux())
        {
            Assert.True(NanoClock.CountsSleep);
        }
        long start = NanoClock.Now;
        long last = start;
        for (int i = 0; i < 1000; i++)
        {
            long now = NanoClock.Now;
            // Two readings may fall on the same tick, so equal values are allowed.
            Assert.True(now >= last);
            last = now;
        }
        Thread.Sleep(20);
        // 20 ms is 20,000,000 ns; the floor allows 1 ms for an early wake-up, and there is no
        // ceiling because a busy machine may wake the thread late.
        Assert.InRange(NanoClock.Now - start, 19_000_000L, long.MaxValue);
    }
}
