using System.Globalization;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Storage;
using Newtonsoft.Json.Linq;

namespace Ferrum.Runtime.Platform;

/// <summary>The kind of machine the host runs on.</summary>
public enum PlatformKind
{
    /// <summary>No window: tests and tools.</summary>
    Headless,

    /// <summary>A desktop window on Windows.</summary>
    Windows,

    /// <summary>A desktop window on Linux.</summary>
    Linux,

    /// <summary>A desktop window on macOS.</summary>
    Mac,
}

/// <summary>How hard background loading may work, as a hint to loaders.</summary>
public enum LoadingPriority
{
    /// <summary>Least work per frame.</summary>
    Low,

    /// <summary>Some work per frame.</summary>
    BelowNormal,

    /// <summary>The default.</summary>
    Normal,

    /// <summary>As much as possible.</summary>
    High,
}

/// <summary>Facts about the device and the program, from the current host's options and package folder.</summary>
/// <remarks>Main thread only, except the plain option values.</remarks>
public static class PlatformInfo
{
    private static DeviceState Device => RuntimeHost.Required.Device;

    /// <summary>The platform kind.</summary>
    public static PlatformKind Kind => RuntimeHost.Required.Options.Platform;

    /// <summary>The word that names the platform in content paths: "windows" on every desktop kind and headless.</summary>
    public static string PlatformWord => "windows";

    /// <summary>Always false: the program runs on desktops.</summary>
    public static bool IsAndroid => false;

    /// <summary>The device id: injected, or a GUID made on first run and kept in the persistent folder.</summary>
    public static string DeviceId => Device.DeviceId;

    /// <summary>
    /// Where a damaged device id file was kept aside when this run made a new id, once: the next call answers
    /// none. The player is to be told, since a new id is a new device account.
    /// </summary>
    public static string? TakeKeptAsideDeviceId()
    {
        var device = Device;
        _ = device.DeviceId;
        string? aside = device.KeptAsideDeviceId;
        device.KeptAsideDeviceId = null;
        return aside;
    }

    /// <summary>
    /// Whether this run replaced a damaged device id: files sealed with the device's key before it no longer open.
    /// False without a host.
    /// </summary>
    public static bool DeviceIdReplaced
    {
        get
        {
            if (RuntimeHost.Current is not { } host)
            {
                return false;
            }

            _ = host.Device.DeviceId;
            return host.Device.DeviceIdReplaced;
        }
    }

    /// <summary>The program's version text from "app.json" in the package folder ("version"); "0.0.0" without one.</summary>
    public static string VersionText => Device.AppInfo.Version;

    /// <summary>The program's build number from "app.json" ("buildVersionCode"); 0 without one.</summary>
    public static int BuildVersionCode => Device.AppInfo.BuildCode;

    /// <summary>The device language, as a two-letter code.</summary>
    public static string Language => RuntimeHost.Required.Options.Language;

    /// <summary>The device region, as a two-letter code.</summary>
    public static string Region => RuntimeHost.Required.Options.Region;

    /// <summary>The screen width in pixels.</summary>
    public static int ScreenWidth => Device.ScreenWidth;

    /// <summary>The screen height in pixels.</summary>
    public static int ScreenHeight => Device.ScreenHeight;

    /// <summary>How hard background loading may work; stored for loaders to read.</summary>
    public static LoadingPriority BackgroundLoadingPriority
    {
        get => Device.LoadingPriority;
        set => Device.LoadingPriority = value;
    }
}

/// <summary>The system clipboard; headless hosts keep the text in memory.</summary>
public static class Clipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard.</summary>
    public static void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var device = RuntimeHost.Required.Device;
        device.ClipboardText = text;
        Handlers.Raise(device.ClipboardWriter, text);
    }

    /// <summary>The text last put on the clipboard through this host.</summary>
    public static string Text => RuntimeHost.Required.Device.ClipboardText;
}

/// <summary>One host's device and application state.</summary>
internal sealed class DeviceState(RuntimeHost host)
{
    private string? deviceId = host.Options.DeviceId;
    private AppInfo? appInfo;

    public Action? LowMemory;
    public Action<bool>? FocusChanged;
    public Action<bool>? PauseChanged;
    public Action? Quitting;
    public Action<string>? ClipboardWriter;

    public int ScreenWidth { get; set; } = host.Options.ScreenWidth;

    public int ScreenHeight { get; set; } = host.Options.ScreenHeight;

    public string ClipboardText { get; set; } = string.Empty;

    public LoadingPriority LoadingPriority { get; set; } = LoadingPriority.Normal;

    public string DeviceId => deviceId ??= LoadOrMakeDeviceId();

    public AppInfo AppInfo => appInfo ??= ReadAppInfo();

    /// <summary>Where this run kept a damaged device id file, until taken.</summary>
    public string? KeptAsideDeviceId { get; set; }

    /// <summary>Whether this run made a new id in place of a damaged one; never reset.</summary>
    public bool DeviceIdReplaced { get; private set; }

    private string LoadOrMakeDeviceId()
    {
        string file = Path.Combine(host.Paths.PersistentData, "device-id");
        try
        {
            // A folder in the file's place is damage too: left there, no id could ever be kept.
            if (File.Exists(file) || Directory.Exists(file))
            {
                string stored = File.Exists(file) ? File.ReadAllText(file).Trim() : string.Empty;
                if (Guid.TryParse(stored, out _))
                {
                    return stored;
                }

                // Never replaced silently: the id names the device's account, so the old file stays for recovery.
                string aside = KeptAside.Move(file);
                KeptAsideDeviceId = aside;
                DeviceIdReplaced = true;
                Log.Warning("the device id file " + file + " is damaged; kept as " + aside + ", and a new id is made: this device's account changes");
            }

            string made = Guid.NewGuid().ToString("D");
            Directory.CreateDirectory(host.Paths.PersistentData);
            File.WriteAllText(file, made);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("could not keep the device id: " + e.Message);
            return Guid.NewGuid().ToString("D");
        }
    }

    private AppInfo ReadAppInfo()
    {
        string? package = host.Options.PackagePath;
        string file = package is null ? string.Empty : Path.Combine(package, "app.json");
        if (file.Length == 0 || !File.Exists(file))
        {
            return new AppInfo("0.0.0", 0);
        }

        try
        {
            var json = JObject.Parse(File.ReadAllText(file));
            string version = json.Value<string>("version") ?? "0.0.0";
            int code = json["buildVersionCode"] is { } c ? Convert.ToInt32(((JValue)c).Value, CultureInfo.InvariantCulture) : 0;
            return new AppInfo(version, code);
        }
        catch (Exception e) when (e is IOException or Newtonsoft.Json.JsonException or InvalidCastException or FormatException or OverflowException)
        {
            Log.Error($"could not read {file}: {e.Message}");
            return new AppInfo("0.0.0", 0);
        }
    }
}

internal sealed record AppInfo(string Version, int BuildCode);
