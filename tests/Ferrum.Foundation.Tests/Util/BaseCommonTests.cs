/*
 * Checks the path, platform, scene path, language and clipboard helpers against a fake runtime.
 * Tests that depend on runtime state open a TestHost first, because the helpers read ambient
 * values such as AppPaths or the host's options rather than taking them as arguments. Expected
 * paths are built from AppPaths.PersistentData at run time, so they hold on any machine. Where a
 * refusal matters, a LogCapture opened after the host counts the Error lines.
 */
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;
using Ferrum.Testing;

namespace Ferrum.Foundation.Tests.Util;

public sealed class BaseCommonTests
{
    [Fact]
    public void GetSaveDataPath_BackslashesBecomeSlashes()
    {
        using var host = new TestHost();
        string root = AppPaths.PersistentData.Replace('\\', '/');
        Assert.Equal(root + "/stuff/1N0.dat", BaseCommon.GetSaveDataPath("stuff\\1N0.dat"));
    }

    [Theory]
    [InlineData("stuff/1N0.dat", "/stuff/1N0.dat")]
    [InlineData("a\\b.txt", "/a/b.txt")]
    [InlineData("a/../b.txt", "/b.txt")]
    public void GetCheckedSaveDataPath_NamesInside_Resolve(string name, string tail)
    {
        using var host = new TestHost();
        // The root goes through GetFullPath because the checked variant resolves dots:
        // "a/../b.txt" must come back as root + "/b.txt".
        string root = Path.GetFullPath(AppPaths.PersistentData).Replace('\\', '/');
        Assert.Equal(root + tail, BaseCommon.GetCheckedSaveDataPath(name));
    }

    /// <summary>
    /// Rooted names, climbing names and missing names are all refused with null and one Error line.
    /// "a/../../outside.dat" goes down one level and up two, so it ends above the root although it
    /// starts inside. Backslash and drive forms are listed so that refusal doesn't hinge on the
    /// separator rules of the system running the tests.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("\\etc\\passwd")]
    [InlineData("C:\\x.dat")]
    [InlineData("../outside.dat")]
    [InlineData("a/../../outside.dat")]
    [InlineData("..\\..\\outside.dat")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData(null)]
    public void GetCheckedSaveDataPath_RootedOrEscaping_Refused(string? name)
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        Assert.Null(BaseCommon.GetCheckedSaveDataPath(name));
        Assert.Single(log.Texts(LogKind.Error));
    }

    [Theory]
    [InlineData(PlatformKind.Linux)]
    [InlineData(PlatformKind.Windows)]
    [InlineData(PlatformKind.Mac)]
    [InlineData(PlatformKind.Headless)]
    public void GetRuntimePlatform_DesktopKinds_AnswerWindows(PlatformKind kind)
    {
        using var host = new TestHost(o => new RuntimeOptions { TimeSource = o.TimeSource, Platform = kind, DeviceId = o.DeviceId });
        Assert.Equal("windows", BaseCommon.GetRuntimePlatform());
    }

    [Fact]
    public void GetRuntimePlatform_UnknownKind_Throws()
    {
        // The cast gives a value without an enum name, so the message shows it as the number 99.
        using var host = new TestHost(o => new RuntimeOptions { TimeSource = o.TimeSource, Platform = (PlatformKind)99, DeviceId = o.DeviceId });
        var e = Assert.Throws<InvalidOperationException>(BaseCommon.GetRuntimePlatform);
        Assert.Equal("Platform not supported: 99", e.Message);
    }

    [Fact]
    public void GetGameObjectPath_FromSceneRootOrBelowRoot()
    {
        using var host = new TestHost();
        var canvas = new SceneObject("Canvas");
        var panel = new SceneObject("Panel");
        panel.Placement.Reparent(canvas.Placement);
        var button = new SceneObject("Button");
        button.Placement.Reparent(panel.Placement);

        // A null stop gives the path from the scene root. With a stop, that ancestor itself is
        // left out, so Button below Panel is just "/Button". A null object gives an empty string,
        // not a lone slash.
        Assert.Equal("/Canvas/Panel/Button", BaseCommon.GetGameObjectPath(button, null));
        Assert.Equal("/Canvas", BaseCommon.GetGameObjectPath(canvas));
        Assert.Equal("/Panel", BaseCommon.GetGameObjectPath(panel, canvas.Placement));
        Assert.Equal("/Button", BaseCommon.GetGameObjectPath(button, panel.Placement));
        Assert.Equal(string.Empty, BaseCommon.GetGameObjectPath(null, null));
    }

    [Fact]
    public void SystemLangLocation_TraditionalChineseTaiwan()
    {
        // Language and region come from the host options, so the result doesn't follow the culture
        // of the machine.
        using var host = new TestHost(o => new RuntimeOptions { TimeSource = o.TimeSource, DeviceId = o.DeviceId, Language = "zh", Region = "TW" });
        Assert.Equal("zh", SystemLangLocation.getLang());
        Assert.Equal("TW", SystemLangLocation.getLocation());
    }

    [Fact]
    public void CopyToClipboard_PutsText_RefusesNull()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        ClipboardExtension.CopyToClipboard("copied");
        ClipboardExtension.CopyToClipboard(null);
        Assert.Equal("copied", Clipboard.Text);
        // The one Error belongs to the null call, which must also leave "copied" in place.
        Assert.Single(log.Texts(LogKind.Error));
    }

    [Fact]
    public void Statics_HaveTheirStartValues()
    {
        Assert.True(BaseCommon.useEncryptLua);
        Assert.Equal("jar:file://", BaseCommon.PathHead_JarFile);
        Assert.Equal("file://", BaseCommon.PathHead_File);
    }
}
