/*
 * Runs the sample chapter from start to finish and checks the handshake between battle and story.
 * Starting or resuming the script passes a callback, which hears the name of the next break, so
 * the battle side always waits for one callback before it resumes with another. The first test
 * plays the battle side in C#, the second lets the sample Lua module do it with a delay. Both
 * click through the pages with StoryWorld.ReadUntil and end by checking that the host has gone.
 */
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;

namespace Ferrum.Client.Tests.Story;

/// <summary>
/// NovraCaller's instance is static and shared with the other story tests, so these must not run
/// beside them.
/// </summary>
[Collection(nameof(Common))]
public sealed class StoryProtocolTests
{
    private static readonly string Buttons = Path.Combine(StoryWorld.SampleStory, "Lua", "StoryButtons.lua");

    [Fact]
    public void TheBattlesSide_HearsEachBreakOnceAndInOrder_ResumesAfterEach_AndTheHostIsGoneAtTheEnd()
    {
        using var world = new StoryWorld();
        var calls = new List<(string Step, string Heard)>();
        string breakPoint = string.Empty;

        // The quest entry starts the battle with the first break point.
        NovraCaller.LuaCallStartScript("c01_02", bp =>
        {
            calls.Add(("start", bp));
            breakPoint = bp;
        });
        world.ReadUntil(() => breakPoint.Length > 0);

        foreach (var (step, expected) in new[] { ("wave start", "WaveStart1"), ("wave end", "WaveEnd1") })
        {
            Assert.Equal(expected, breakPoint);
            // The flag is new for each pass because breakPoint still holds the previous name until
            // the callback runs, so it cannot show that the resume was answered.
            var told = false;
            NovraCaller.LuaCallResumeAction(bp =>
            {
                calls.Add((step, bp));
                breakPoint = bp;
                told = true;
            });
            world.ReadUntil(() => told);
        }

        Assert.Equal("EndBattle", breakPoint);
        var host = StoryWorld.Host!;
        var ended = false;
        host.ResumeAction(bp =>
        {
            calls.Add(("end battle", bp));
            // The callback field is cleared before the script is ended, and all of this happens
            // inside the last resume callback.
            host.endScriptCallBack = null;
            host.EndScriptCallBack(true);
            ended = true;
        });
        world.ReadUntil(() => ended);
        world.Step();

        // Each pair is the call made and the break its callback heard, so a repeated, missing or
        // reordered callback changes the list.
        Assert.Equal([("start", "WaveStart1"), ("wave start", "WaveEnd1"), ("wave end", "EndBattle"), ("end battle", "")], calls);
        Assert.Null(StoryWorld.Host);
        Assert.Empty(SceneObject.FindAll<NovraCaller>(includeInactive: true));
    }

    [Fact]
    public void TheSampleScript_StartsTheQuestChapterWithALuaCallback_AndResumesASecondAfterEachBreak()
    {
        using var world = new StoryWorld();
        using var vm = new LuaVm(new LuaVmOptions
        {
            Name = "story",
            ThreadChecks = true,
            Assemblies = [typeof(NovraCaller).Assembly, typeof(LinkCallBack<>).Assembly],
            CsAllowList = LuaVmOptions.ParseAllowList(FerrumSettings.Current.Get("lua_cs_allow")),
        });
        var module = vm.DoString(File.ReadAllText(Buttons), "StoryButtons").First<LuaTableHandle>();
        vm.SetGlobal("StoryButtons", module);
        // The module gets its delay as an argument; this one ignores the time scale, so a paused
        // or slowed game clock does not hold up the resume.
        vm.SetGlobal("later", (Action<float, Action>)((seconds, then) => HelpDelayer.Instance!.DelayDo(seconds, then, ignoreTimeScale: true)));
        vm.DoString("""
            heard = {}
            StoryButtons.PlayQuestChapter(later, function(bp) heard[#heard + 1] = bp end)
            """, "play");
        // The list lives inside the VM, so each poll runs a small chunk to read its length.
        long Heard() => vm.DoString("return #heard", "count").First<long>();

        world.ReadUntil(() => Heard() == 1);
        Assert.Equal("WaveStart1", vm.DoString("return heard[1]", "first").First<string>());
        var host = StoryWorld.Host!;
        Assert.False(host.breakHiddenObj[0].IsSelfActive);

        // A second later the script resumes: the story shows again.
        world.Test.StepFrames(30);
        Assert.False(host.breakHiddenObj[0].IsSelfActive);
        // The 30 frames so far fall short of the one-second delay; with these 40 the total of 70
        // passes it.
        world.Test.StepFrames(40);
        Assert.True(host.breakHiddenObj[0].IsSelfActive);

        // Four entries are the three breaks and the final callback. The limit is 60 seconds here
        // because the script also waits after its breaks.
        world.ReadUntil(() => Heard() == 4, 60);
        Assert.Equal("WaveStart1,WaveEnd1,EndBattle,", vm.DoString("return table.concat(heard, ',')", "all").First<string>());
        world.Step();
        Assert.Null(StoryWorld.Host);
    }
}
