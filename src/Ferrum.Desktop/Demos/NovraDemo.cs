using System.Numerics;
using System.Text.Json;
using Ferrum.Client.Assets;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.SceneLoading;
using Ferrum.Runtime.Ui;

namespace Ferrum.Desktop.Demos;

/// <summary>
/// The development scene of the story host: a main panel with the sample story buttons, whose script plays the
/// prologue or the quest chapter (resuming a second after each break) through the story host, which loads its
/// template and chapters from the story packs through the game's asset manager. Game music plays beneath.
/// </summary>
internal static class NovraDemo
{
    public const string Name = "NovraDemo";

    /// <summary>The packs' list the scene merges into the catalogue.</summary>
    public const string PackList = "asset_bundle/windows/story_bundles.json";

    /// <summary>The sample buttons' script.</summary>
    public const string Script = "resources/Story/Lua/StoryButtons.lua";

    public static void Build(Scene scene)
    {
        var ui = new SceneObject("UI");
        new SceneObject("EventSystem").Placement.Reparent(ui.Placement);
        ui.Placement.Children[0].Owner.Add<UiEventHub>();
        new SceneObject("Ears").Add<SoundListener>();

        var canvasObject = new SceneObject("MainPanel", owner => new UiRect(owner));
        var canvas = canvasObject.Add<UiCanvas>();
        canvas.ReferenceSize = new Vector2(1280f, 720f);
        canvasObject.Add<UiHitTester>();
        var root = canvas.Rect;
        var background = DesktopCheck.Stretch(DesktopCheck.Child(root, "Background")).Owner.Add<UiImage>();
        background.Colour = new Rgba(0.1f, 0.12f, 0.2f);
        Button(root, "PrologueButton", "序章", new Vector2(0f, 60f));
        Button(root, "QuestButton", "任務劇情", new Vector2(0f, -60f));
        canvasObject.Add<Panel>();
    }

    private static void Button(UiRect parent, string name, string text, Vector2 offset)
    {
        var rect = DesktopCheck.Child(parent, name);
        rect.SizeBeyondAnchors = new Vector2(320f, 80f);
        rect.OffsetFromAnchors = offset;
        var image = rect.Owner.Add<UiImage>();
        image.Colour = new Rgba(0.2f, 0.45f, 0.8f);
        rect.Owner.Add<UiButton>().Target = image;
        var label = DesktopCheck.Stretch(DesktopCheck.Child(rect, "Label")).Owner.Add<UiLabel>();
        label.Text = text;
        label.FontSize = 30;
        label.Alignment = UiTextAlign.MiddleCentre;
        label.Wrap = false;
        label.Hittable = false;
    }

    /// <summary>Readies the asset manager and the story packs, then hands the buttons to the script.</summary>
    private sealed class Panel : Component
    {
        private LuaVm? vm;
        private LuaTableHandle? buttons;

        protected override void OnFirstFrame()
        {
            var manager = GameAssetBundleManager.Instance!;
            manager.onSetupFinishCB.GetCB(true).SetCB_End(_ => Ready(manager));
        }

        protected override void OnDestroyed()
        {
            buttons?.Dispose();
            vm?.TryDispose(out _);
        }

        private void Ready(GameAssetBundleManager manager)
        {
            if (!PackageFiles.Exists(PackList))
            {
                Log.Error("the story packs are missing (" + PackList + "); was the sample content built?");
                return;
            }

            var list = JsonSerializer.Deserialize<Dictionary<string, string>>(PackageFiles.ReadText(PackList) ?? "{}") ?? [];
            var entries = list.Select(e => new BuiltAssetBundle { bundle_name = e.Key, bundle_path = "$root_path/" + e.Value }).ToList();
            manager.DNS.LoadDef(entries, merge: true, AssetBundleDNS.PathHead_FileBundle);
            if (SoundManager.Instance is { } sound)
            {
                sound.KeyMap ??= new DemoKeyMap();
                sound.UpdateVolume();
                sound.ChangeBGM("battle_loop");
            }

            vm = new LuaVm(new LuaVmOptions
            {
                Name = "story-buttons",
                Assemblies = [typeof(NovraCaller).Assembly, typeof(LinkCallBack<>).Assembly],
                CsAllowList = LuaVmOptions.ParseAllowList(FerrumSettings.Current.Get("lua_cs_allow")),
            });
            buttons = vm.DoString(PackageFiles.ReadText(Script) ?? "return {}", "StoryButtons").First<LuaTableHandle>();
            Clicked("MainPanel/PrologueButton", () => Call("PlayPrologue"));
            // The script's timer is the game's delayer; its break points go to the game's log (print reaches standard output).
            Clicked("MainPanel/QuestButton", () => Call(
                "PlayQuestChapter",
                (Action<float, Action>)((seconds, then) => HelpDelayer.Instance?.DelayDo(seconds, then, ignoreTimeScale: true)),
                (Action<string>)(bp => Log.Info("story break point: " + bp))));
        }

        private void Call(string function, params object?[] arguments)
        {
            try
            {
                using var fn = buttons!.Get<LuaFunctionHandle>(function);
                fn.Call(new ReadOnlySpan<object?>(arguments));
            }
            catch (ScriptError e)
            {
                Log.Exception(e);
            }
        }

        private static void Clicked(string path, Action action) => SceneObject.FindByPath(path)?.Get<UiButton>()?.Clicked.Add(action);
    }

    /// <summary>The game common script's sound keys and defaults, which the game reads once its scripts run.</summary>
    private sealed class DemoKeyMap : ISoundKeyMap
    {
        private static readonly Dictionary<string, string> Keys = new()
        {
            ["SoundManager_Prefix"] = "Ferrum_Sound_",
            ["SoundManager_BGM"] = "BGM",
            ["SoundManager_SE"] = "SE",
            ["SoundManager_CV"] = "CV",
        };

        public IReadOnlyDictionary<string, string>? getPlayerPrefKeyMap() => Keys;

        public float getPlayerPrefKeyDefFloat(string entry) => entry == "SoundManager_BGM" ? 0.7f : 1f;
    }
}
