using static Ferrum.Desktop.Tests.DesktopCheckTests;

namespace Ferrum.Desktop.Tests;

/// <summary>
/// The game in the window from its first scene, against the embedded local server, with a fresh persistent-data
/// folder of its own: <see cref="ToLoginPanel"/> accepts the first run's download box and waits for the login panel,
/// <see cref="ToMainPanel"/> goes on through the device login to the main scene's main panel. Window tests of the
/// screens behind the login start here.
/// </summary>
internal sealed class GameDesktop : IDisposable
{
    /// <summary>The first run's download box: its confirm button.</summary>
    public const string DownloadConfirm = "UI/TopLayer/MessageParent/NUI_MessageBoxPanel(Clone)/Panel/ButtonConfirm";

    /// <summary>The login panel's start button.</summary>
    public const string LoginButton = "UI/BGLayer/NUI_LoginPanel(Clone)/ButtonLogin";

    /// <summary>The main scene's main panel.</summary>
    public const string MainPanel = "UI/NormalLayer/NUI_MainUIPanel(Clone)";

    private readonly bool ownsFolder;

    /// <summary>
    /// Starts the desktop with its first scene on a fresh folder, or on <paramref name="dataFolder"/> (an earlier
    /// run's, left in place); <paramref name="seconds"/> bounds the wait for any one answer; with <paramref name="audioOut"/> the
    /// desktop also writes its mix to that file; with <paramref name="scene"/> it is started with "--scene".
    /// </summary>
    /// <remarks>
    /// A new device account starts past the tutorial, so that the login reaches the main panel at once; a run that
    /// plays the tutorial is made with <see cref="FirstPlayer"/>.
    /// </remarks>
    public GameDesktop(int seconds = 240, string? dataFolder = null, string? audioOut = null, string? scene = null)
        : this(seconds, dataFolder, audioOut, scene, new Dictionary<string, string> { [NewAccountStepVariable] = PastTheTutorial })
    {
    }

    private GameDesktop(int seconds, string? dataFolder, string? audioOut, string? scene, Dictionary<string, string> environment)
    {
        ownsFolder = dataFolder is null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), $"ferrum-game-{Guid.NewGuid():N}");
        Directory.CreateDirectory(DataFolder);
        string[] args = [.. audioOut is null ? [] : new[] { "--audio-out", audioOut }, .. scene is null ? [] : new[] { "--scene", scene }];
        environment[ControlledDesktop.DataFolderVariable] = DataFolder;
        Desktop = new ControlledDesktop(Exe, args, environment, seconds);
    }

    /// <summary>The environment switch of the embedded server's tutorial step for new accounts.</summary>
    public const string NewAccountStepVariable = "FERRUM_NEW_ACCOUNT_NEWBIE_STEP";

    /// <summary>The first tutorial step past the tutorial.</summary>
    public const string PastTheTutorial = "6";

    /// <summary>
    /// The game as a new player meets it: a fresh folder, whose device account starts where the sample template
    /// starts it (the tutorial); <paramref name="environment"/> adds further switches.
    /// </summary>
    public static GameDesktop FirstPlayer(int seconds = 240, IReadOnlyDictionary<string, string>? environment = null, string? dataFolder = null) =>
        new(seconds, dataFolder, null, null, environment is null ? [] : new Dictionary<string, string>(environment));

    /// <summary>The running desktop.</summary>
    public ControlledDesktop Desktop { get; }

    /// <summary>The run's persistent-data folder, removed on dispose when the run made it.</summary>
    public string DataFolder { get; }

    /// <summary>The device identifier the run made in its folder.</summary>
    public string DeviceId => File.ReadAllText(Path.Combine(DataFolder, "device-id")).Trim();

    /// <summary>Waits for the download box of the first run and accepts it.</summary>
    public void AcceptDownload()
    {
        Assert.Equal("found", Desktop.Ask($"await {DownloadConfirm} 90"));
        Desktop.Click(Desktop.Where(DownloadConfirm));
    }

    /// <summary>Accepts the download box of the first run and waits until the login button shows.</summary>
    public void ToLoginPanel()
    {
        AcceptDownload();
        Assert.Equal("found", Desktop.Ask($"await {LoginButton} 90"));
        // Let the loading screen finish hiding, so the picture and the click meet the panel alone.
        Assert.Equal("ok", Desktop.Ask("wait 20"));
    }

    /// <summary>Presses the login button with a real click and waits for the main panel of the main scene.</summary>
    public void LogIn()
    {
        Desktop.Click(Desktop.Where(LoginButton));
        Assert.Equal("found", Desktop.Ask($"await {MainPanel} 120"));
        Assert.Equal("scene MainGameScene", Desktop.Ask("scene"));
        // The progress hides shortly after the scene has loaded.
        Assert.Equal("ok", Desktop.Ask("wait 90"));
    }

    /// <summary>
    /// Makes every later frame one frame of game time (1/60 s at the cap) however long it takes, so that a wait of N
    /// frames is the same game time on a loaded machine; for checks of animations, fades and timers, not of long battles.
    /// </summary>
    public void StepFrames() => Assert.Equal("ok", Desktop.Ask("stepped on"));

    /// <summary><see cref="ToLoginPanel"/>, then <see cref="LogIn"/>.</summary>
    public void ToMainPanel()
    {
        ToLoginPanel();
        LogIn();
    }

    /// <summary>The seconds of a mix file written so far: a 44-byte header, then 16-bit stereo at the mix rate.</summary>
    public static double MixSeconds(string mix) => (new FileInfo(mix).Length - 44) / 4.0 / Ferrum.Runtime.Audio.AudioOut.SampleRate;

    /// <inheritdoc/>
    public void Dispose()
    {
        Desktop.Dispose();
        if (!ownsFolder)
        {
            return;
        }

        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // A file still open by a dying process; the temporary folder is cleaned later.
        }
    }
}
