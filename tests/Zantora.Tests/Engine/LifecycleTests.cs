/*
 * Pins down the order in which the engine calls components, from waking to destruction, across
 * frames and scene changes. Each test writes a scene as JSON, loads it, runs steps and compares
 * the trace, to which the LifeProbe and DrawProbe components add an entry per call. Load already
 * runs Awake and Start, so those entries are there before the first Step. The trace is never
 * cleared within a test; Skip passes over the entries that came before the part being checked.
 */
using Zantora.Tests.TestSupport;
using static Zantora.Tests.TestSupport.SceneFixture;

namespace Zantora.Tests.Engine;

public sealed class LifecycleTests : IDisposable
{
    private readonly SceneFixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Extra holds further JSON properties without braces, and the comma before them is added only
    /// when there are some. Probe("K", "\"logUpdates\": false") gives { "type": "LifeProbe", "id":
    /// "K", "logUpdates": false }. The id is the part before the dot in the trace.
    /// </summary>
    private static string Probe(string id, string extra = "") =>
        $"{{ \"type\": \"LifeProbe\", \"id\": \"{id}\"{(extra.Length > 0 ? ", " + extra : "")} }}";

    [Fact]
    public void Awake_of_all_in_document_order_then_Start_of_all_then_Update_each_frame()
    {
        fx.Objects("S", $$"""
            { "name": "A", "components": [ {{Probe("A")}} ],
              "children": [ { "name": "A1", "components": [ {{Probe("A1")}}, {{Probe("A1b")}} ] } ] },
            { "name": "B", "components": [ {{Probe("B")}} ] }
            """);
        var host = fx.Host().Load("S");
        // A parent comes before its child and components keep their order within an object. B, the
        // last in the document, is awake before A gets its Start, so a Start may count on the
        // whole scene being awake.
        Assert.Equal(new[] { "A.Awake", "A1.Awake", "A1b.Awake", "B.Awake", "A.Start", "A1.Start", "A1b.Start", "B.Start" }, Trace(host));
        host.Step(2);
        // Skips the four Awake and four Start entries.
        Assert.Equal(new[] { "A.Update", "A1.Update", "A1b.Update", "B.Update", "A.Update", "A1.Update", "A1b.Update", "B.Update" }, Trace(host).Skip(8));
    }

    [Fact]
    public void An_object_destroyed_during_Awake_gets_no_Start_or_Update_and_one_not_yet_awake_gets_nothing()
    {
        fx.Objects("S", $$"""
            { "name": "Self", "components": [ {{Probe("Self", "\"destroySelfInAwake\": true")}} ] },
            { "name": "Killer", "components": [ {{Probe("Killer", "\"destroyInAwake\": \"Later\"")}} ] },
            { "name": "Later", "components": [ {{Probe("Later")}} ] }
            """);
        // Later stands after Killer in the document, so it is destroyed before its own Awake. It
        // then gets no OnDestroy either, whereas Self, which did wake, gets one.
        var host = fx.Host().Load("S");
        host.Step(3);
        var trace = Trace(host);
        Assert.Equal(new[] { "Self.Awake", "Self.OnDestroy" }, trace.Where(t => t.StartsWith("Self", StringComparison.Ordinal)));
        Assert.DoesNotContain(trace, t => t.StartsWith("Later", StringComparison.Ordinal));
        Assert.Null(host.Engine.FindObject("Self"));
        // Killer is the only root left of the three.
        Assert.Single(host.Engine.Scene!.Roots);
    }

    [Fact]
    public void Destroy_stops_calls_at_once_but_removes_the_object_at_the_end_of_the_frame()
    {
        fx.Objects("S", $$"""
            { "name": "K", "components": [ {{Probe("K", "\"destroyInUpdate\": \"V\", \"logUpdates\": false")}} ] },
            { "name": "Box", "children": [ { "name": "V", "components": [ {{Probe("V")}} ] } ] }
            """);
        var host = fx.Host().Load("S");
        var k = host.Get<LifeProbe>("K");
        var box = host.Find("Box");
        // Started before the step, so the routine is already waiting when that frame ends and its
        // entry can be compared with V's removal.
        k.StartRoutine(EndOfFrame(k));
        host.Step();
        // V is later in the update order: destroyed before its turn, it is not updated; it leaves after
        // the end-of-frame routines, not when Destroy is called.
        Assert.Equal(new[] { "K.destroyed V; still a child: True", "K.end of frame", "V.OnDestroy" }, Trace(host).Skip(4));
        Assert.Empty(box.Children);
        host.Step();
        Assert.DoesNotContain("V.Update", Trace(host));
    }

    private static System.Collections.IEnumerator EndOfFrame(LifeProbe p)
    {
        yield return Zantora.Engine.Timing.WaitForEndOfFrame.Instance;
        // An Info line that starts with "@" goes into the trace without that sign, so a routine's
        // own entries can be ordered among those of the probes.
        p.Engine.Log.Info("@K.end of frame");
    }

    [Fact]
    public void LoadScene_takes_effect_for_the_next_frame_and_survivors_keep_living_without_waking_again()
    {
        fx.Objects("One", $$"""
            { "name": "Keeper", "components": [ {{Probe("Keeper", "\"survive\": true")}} ] },
            { "name": "Switch", "components": [ {{Probe("Switch", "\"loadSceneInUpdate\": \"Two\"")}} ] },
            { "name": "After", "components": [ {{Probe("After")}} ] }
            """);
        fx.Objects("Two", $$"""{ "name": "New", "components": [ {{Probe("New")}} ] }""");
        var host = fx.Host().Load("One");
        // Counts the entries of loading scene One, so that the checks below start with the first
        // frame.
        int before = Trace(host).Count;
        host.Step();
        Assert.Equal("Two", host.Engine.Scene!.Name);
        Assert.Equal(new[]
        {
            "Keeper.Update", "Switch.Update", "Switch.asked for Two", "After.Update", // the whole frame still runs in One
            "Switch.OnDestroy", "After.OnDestroy", "New.Awake", "New.Start",        // then One is replaced at its end
        }, Trace(host).Skip(before));
        host.Step();
        // Passes over the eight entries checked above. Keeper, carried over from One, is updated
        // before the objects of the new scene.
        Assert.Equal(new[] { "Keeper.Update", "New.Update" }, Trace(host).Skip(before + 8));
        var keeper = host.Find("Keeper");
        Assert.Contains(keeper, host.Engine.Survivors);
        // Counted over the whole trace, loading of One included: the one Awake and one Start come
        // from there, and the change to Two adds none.
        Assert.Equal(1, Trace(host).Count(t => t == "Keeper.Awake"));
        Assert.Equal(1, Trace(host).Count(t => t == "Keeper.Start"));
        Assert.DoesNotContain("Keeper.OnDestroy", Trace(host));
    }

    [Fact]
    public void Frame_phases_run_in_order_update_routines_tweens_draw_end_of_frame_destroys()
    {
        fx.Objects("S", $$"""
            { "name": "P", "components": [ {{Probe("P", "\"markVisualEachFrame\": true")}}, { "type": "DrawProbe", "id": "P" } ] },
            { "name": "Doomed", "components": [ {{Probe("Doomed", "\"logUpdates\": false")}} ] }
            """);
        var host = fx.Host().Load("S");
        var p = host.Get<LifeProbe>("P");
        host.Step();
        // The order matters in this setup: routine, tween and destruction are all asked for
        // between two frames, so the next step has one entry to show for each phase.
        p.StartRoutine(Phases(p));
        p.TweenFloat(0, 1, 10, _ => p.Engine.Log.Info("@tween"));
        int before = Trace(host).Count;
        // Asked for before the frame begins, yet OnDestroy comes last: the request waits for the
        // end of the frame.
        host.Engine.Destroy(host.Find("Doomed"));
        host.Step();
        Assert.Equal(new[] { "P.Update", "routine", "tween", "P.Draw", "end of frame", "Doomed.OnDestroy" }, Trace(host).Skip(before));
    }

    private static System.Collections.IEnumerator Phases(LifeProbe p)
    {
        // Puts the first entry off to the routines' turn in the next frame; logged before any
        // yield, it would not show where that turn falls.
        yield return null;
        p.Engine.Log.Info("@routine");
        yield return Zantora.Engine.Timing.WaitForEndOfFrame.Instance;
        p.Engine.Log.Info("@end of frame");
    }

    [Fact]
    public void Named_paths_find_nested_objects_and_missing_paths_give_null()
    {
        fx.Objects("S", """
            { "name": "Canvas", "children": [
                { "name": "Popup", "children": [ { "name": "BarTitle" }, { "name": "Body", "children": [ { "name": "Line" } ] } ] } ] }
            """);
        var host = fx.Host().Load("S");
        var bar = host.Engine.FindObject("Popup/BarTitle");
        Assert.NotNull(bar);
        Assert.Equal("Canvas/Popup/BarTitle", bar!.Path);
        Assert.Same(bar, host.Find("Canvas").Find("Popup/BarTitle"));
        // The first name of a path may lie at any depth, so Canvas can be left out.
        Assert.Same(bar, host.Engine.FindObject("BarTitle"));
        Assert.Equal("Canvas/Popup/Body/Line", host.Engine.FindObject("Popup/Body/Line")!.Path);
        Assert.Null(host.Engine.FindObject("Popup/Nothing"));
        // Both names exist, but BarTitle is a sibling of Body, not under it, so the path as a
        // whole leads nowhere.
        Assert.Null(host.Engine.FindObject("Body/BarTitle"));
    }

    [Fact]
    public void Inactive_objects_and_their_children_get_no_Update_until_activated()
    {
        fx.Objects("S", $$"""
            { "name": "Off", "active": false, "components": [ {{Probe("Off")}} ],
              "children": [ { "name": "Child", "components": [ {{Probe("Child")}} ] } ] },
            { "name": "On", "components": [ {{Probe("On")}} ] }
            """);
        var host = fx.Host().Load("S");
        host.Step(2);
        // Only Update entries are compared here, so the test does not fix when an inactive object
        // wakes.
        Assert.Equal(new[] { "On.Update", "On.Update" }, Trace(host).Where(t => t.EndsWith(".Update", StringComparison.Ordinal)));
        host.Find("Off").SetActive(true);
        host.Step();
        // Skips the two updates of On. The activated objects take their place in document order,
        // ahead of On, instead of joining at the end.
        Assert.Equal(new[] { "Off.Update", "Child.Update", "On.Update" }, Trace(host).Where(t => t.EndsWith(".Update", StringComparison.Ordinal)).Skip(2));
        // Switches off this one component and not its object. Skip(5) below stands for the 2 + 3
        // updates seen so far.
        host.Get<LifeProbe>("Child").Enabled = false;
        host.Step();
        Assert.Equal(new[] { "Off.Update", "On.Update" }, Trace(host).Where(t => t.EndsWith(".Update", StringComparison.Ordinal)).Skip(5));
    }
}
