/*
 * Pins how a typed resource result takes over an untyped one, how it stores an object and which
 * error message it gives. The conversion tests fill an untyped result by hand, pass it through
 * fromIResourcesResult and read the typed copy; the others build a typed result directly.
 * LogCapture collects the runtime's log, which is how a quiet null is told from a reported
 * mismatch.
 */
using Ferrum.Client.Assets;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Testing;

namespace Ferrum.Client.Tests.Assets;

public sealed class ResourcesResultTests
{
    [Fact]
    public void SceneBundleResult_StaysSuccessful_AndEveryFieldIsCopied()
    {
        var scenes = ResourcesResult.create(typeof(IAsset));
        scenes.isSuccess = true;
        scenes.OriginPath = DorvaResourcesLoader.SceneBundleOrigin;
        scenes.path = "p";
        scenes.bundleName = "b";
        scenes.isFromBundle = true;
        scenes.canNotBeRetry = true;

        var typed = new ResourcesResult<SpriteFrame>().fromIResourcesResult(scenes);

        Assert.True(typed.isSuccess);
        // No object was set, so there is nothing to cast and the success flag survives; isSuccess
        // alone does not prove that Res holds something.
        Assert.Null(typed.Res);
        Assert.Equal(("p", "b", DorvaResourcesLoader.SceneBundleOrigin, true, true), (typed.path, typed.bundleName, typed.OriginPath, typed.isFromBundle, typed.canNotBeRetry));
    }

    [Fact]
    public void ATextureConvertedToASprite_FailsWithOneCastLine_AndKeepsItsErrorText()
    {
        using var test = new TestHost();
        using var log = new LogCapture();
        var texture = ResourcesResult.create(typeof(IAsset));
        texture.isSuccess = true;
        texture.err = string.Empty;
        texture.setRes(ImageTexture.Decode(TestImages.GradientPng(4, 4), "t"));

        var sprite = new ResourcesResult<SpriteFrame>().fromIResourcesResult(texture);

        Assert.False(sprite.isSuccess);
        Assert.Null(sprite.Res);
        Assert.Equal(string.Empty, sprite.err);
        // Single also catches a cast failure logged twice; whatever stands before the bar is left
        // open.
        Assert.Single(log.Texts(LogKind.Error), t => t.EndsWith("|ImageTexture cannnot cast toSpriteFrame", StringComparison.Ordinal));
        // The failed conversion leaves its source usable: the same texture object still converts
        // to a type it fits.
        Assert.Same(texture.getRes<object>(), new ResourcesResult<IAsset>().fromIResourcesResult(texture).Res);
    }

    [Fact]
    public void SetRes_OfNothingIsQuiet_AndOfAnUnrelatedObjectLogsTheMismatch()
    {
        using var log = new LogCapture();
        var result = new ResourcesResult<TextContent>(true, new TextContent("x"));

        result.setRes(null);
        Assert.Null(result.Res);
        Assert.Empty(log.Lines);

        // Res is null already, so the logged line, given type first and wanted type second, is
        // what shows the refusal.
        result.setRes("a string");
        Assert.Null(result.Res);
        Assert.Equal(["obj type mismatch:String|TextContent"], log.Texts(LogKind.Error));
    }

    [Fact]
    public void ErrMessage_IsEmptyOnSuccess_EvenWithAnErrorText()
    {
        var result = new ResourcesResult<string>(true, "x") { err = "old", path = "p", bundleName = "b" };
        Assert.Equal(string.Empty, result.getErrMessage());
        result.isSuccess = false;
        Assert.Equal("load resource fail:b|p|old", result.getErrMessage());
    }
}
