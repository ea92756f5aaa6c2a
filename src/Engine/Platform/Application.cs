using System.ComponentModel;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Quorel.Engine;

/// <summary>Which kind of device the client runs on; game code branches on it.</summary>
public enum PlatformKind
{
    Desktop,
    Android,
    IOS,
}

/// <summary>The system clipboard, as a host provides it. Main thread only.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard that lives in this process only: the headless default.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string m_text = string.Empty;

    public string GetText() => m_text;

    public void SetText(string text) => m_text = text ?? string.Empty;
}

/// <summary>The running application: quitting, identity, device, clipboard and handing links to the system.</summary>
public static class Application
{
    private static readonly string[] s_urlSchemes = ["http", "https", "mailto"];
    private static string? s_version;
    private static string? s_deviceModel;

    /// <summary>Raised (main thread) when something asks the application to quit; hosts end their loop.</summary>
    public static event Action? OnQuitRequested;

    public static bool QuitRequested { get; private set; }

    /// <summary>Asks the host to stop after the current frame. Main thread: listeners run on the caller's thread.</summary>
    public static void Quit()
    {
        if (QuitRequested)
        {
            return;
        }
        QuitRequested = true;
        Log.Info("Quit requested.");
        OnQuitRequested?.Invoke();
    }

    /// <summary>For hosts that run again in the same process (tests).</summary>
    public static void ResetQuit() => QuitRequested = false;

    /// <summary>The client version; the entry assembly's informational version unless a host sets it.</summary>
    public static string Version
    {
        get => s_version ??= ReadVersion();
        set => s_version = value;
    }

    public static PlatformKind Platform { get; set; } = PlatformKind.Desktop;

    /// <summary>True while the game runs; the hosts keep it true for their whole life.</summary>
    public static bool IsPlaying { get; set; } = true;

    /// <summary>Frames per second the host aims for; -1 follows the display. The current world's setting.</summary>
    public static int TargetFrameRate
    {
        get => Time.TargetFrameRate;
        set => Time.TargetFrameRate = value;
    }

    /// <summary>Where data kept between runs goes; see <see cref="DataFolder"/>.</summary>
    public static string PersistentDataPath => DataFolder.Path;

    /// <summary>The machine's make and model, stable across runs.</summary>
    public static string DeviceModel
    {
        get => s_deviceModel ??= ReadDeviceModel();
        set => s_deviceModel = value;
    }

    public static string DeviceName { get; set; } = Environment.MachineName;

    /// <summary>Bytes the managed heap holds committed from the system (what the game's allocator has reserved).</summary>
    public static long ReservedMemoryBytes => GC.GetGCMemoryInfo().TotalCommittedBytes;

    /// <summary>The machine's physical memory in megabytes: MemTotal of /proc/meminfo, else what the runtime sees.</summary>
    public static int SystemMemoryMegabytes => s_systemMemoryMegabytes ??= ReadSystemMemoryMegabytes();

    private static int? s_systemMemoryMegabytes;

    private static int ReadSystemMemoryMegabytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                // "MemTotal:       16318412 kB"
                if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
                {
                    var parts = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length > 0 && long.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var kilobytes))
                    {
                        return (int)Math.Min(int.MaxValue, kilobytes / 1024);
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not Linux, or hidden from us: fall back below.
        }
        return (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }

    /// <summary>The clipboard the desktop host connects to the system; an in-process one otherwise.</summary>
    public static IClipboard Clipboard { get; set; } = new MemoryClipboard();

    public static string ClipboardText
    {
        get => Clipboard.GetText();
        set => Clipboard.SetText(value ?? string.Empty);
    }

    /// <summary>Environment lookup used to tell whether a desktop session exists. A seam for tests.</summary>
    public static Func<string, string?> EnvironmentLookup { get; set; } = Environment.GetEnvironmentVariable;

    /// <summary>Starts a helper process. A seam for tests; the default starts it and does not wait.</summary>
    public static Action<ProcessStartInfo> StartProcess { get; set; } = DefaultStartProcess;

    /// <summary>The link up to its query or fragment, for logs.</summary>
    internal static string WithoutQuery(string url)
    {
        int cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }

    /// <summary>
    /// Hands a web or mail link to the desktop's opener. The link is logged; only http, https and mailto links are
    /// accepted, and they go to <c>xdg-open</c> as one argument, never through a shell. Without a desktop session
    /// (no DISPLAY or WAYLAND_DISPLAY) the link is only logged. True when it was handed over.
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (!TryNormaliseUrl(url, out string? safe))
        {
            Log.Warning($"Not opening \"{WithoutQuery(url)}\": only absolute http, https and mailto links are opened.");
            return false;
        }
        // Queries can carry account and support ids: the log names only the page.
        Log.Info($"Opening URL {WithoutQuery(safe)}");
        if (!HasDesktopSession())
        {
            Log.Info("No desktop session; the link was not handed to a browser.");
            return false;
        }
        var start = new ProcessStartInfo("xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(safe);
        try
        {
            StartProcess(start);
            return true;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"Could not start xdg-open for {safe}: {ex.Message}");
            return false;
        }
    }

    /// <summary>Whether a URL may be opened, and its canonical form (escaped, so it is one clean argument).</summary>
    public static bool TryNormaliseUrl(string? url, [NotNullWhen(true)] out string? normalised)
    {
        normalised = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri? uri))
        {
            return false;
        }
        if (!s_urlSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
        {
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeMailto && string.IsNullOrEmpty(uri.Host))
        {
            return false;
        }
        normalised = uri.AbsoluteUri;
        return true;
    }

    public static bool HasDesktopSession() =>
        !string.IsNullOrEmpty(EnvironmentLookup("DISPLAY")) || !string.IsNullOrEmpty(EnvironmentLookup("WAYLAND_DISPLAY"));

    private static void DefaultStartProcess(ProcessStartInfo start)
    {
        // The runtime reaps the child; nothing here waits for the browser.
        using Process? process = Process.Start(start);
    }

    private static string ReadVersion()
    {
        Assembly? entry = Assembly.GetEntryAssembly();
        string? informational = entry?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            int plus = informational.IndexOf('+');
            return plus > 0 ? informational[..plus] : informational;
        }
        return entry?.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    private static string ReadDeviceModel()
    {
        string vendor = ReadFirstLine("/sys/class/dmi/id/sys_vendor");
        string product = ReadFirstLine("/sys/class/dmi/id/product_name");
        string model = (vendor + " " + product).Trim();
        if (model.Length > 0)
        {
            return model;
        }
        string os = OperatingSystem.IsLinux() ? "Linux" : RuntimeInformation.OSDescription.Split(' ')[0];
        return $"{os} PC ({RuntimeInformation.OSArchitecture})";
    }

    private static string ReadFirstLine(string path)
    {
        try
        {
            return File.Exists(path) ? (File.ReadLines(path).FirstOrDefault() ?? string.Empty).Trim() : string.Empty;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }
}
