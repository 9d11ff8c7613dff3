namespace Blokvane.Engine.Tests;

/// <summary>The per-frame walk visits only components with an Update, still in creation order, still held by a pause.</summary>
public sealed class UpdateRegistryTests
{
    private sealed class Plain : Component { }

    private sealed class Adder : Recorder
    {
        public bool added;

        protected internal override void Update()
        {
            base.Update();
            if (added) return;
            added = true;
            sceneObject.AddComponent<Recorder>().log = log;
        }
    }

    [Fact]
    public void Updates_run_in_creation_order_among_many_plain_components_and_new_or_destroyed_ones_join_or_leave_between_frames()
    {
        using var host = new HeadlessHost();
        var log = new CallLog();
        var a = host.runtime.CreateObject("a");
        for (int i = 0; i < 50; i++) a.AddComponent<Plain>();
        a.AddComponent<Recorder>().label = "first";
        var adder = host.runtime.CreateObject("b").AddComponent<Adder>();
        adder.label = "adder";
        var last = host.runtime.CreateObject("c").AddComponent<Recorder>();
        last.label = "last";
        foreach (var r in host.runtime.FindObjectsOfType<Recorder>()) r.log = log;
        host.RunFrames(1);
        log.Clear();

        host.RunFrames(1);
        // The component the adder made in an Update of the frame before gets its Start and first Update now, after
        // the older ones.
        Assert.Equal(["Start", "first.Update", "adder.Update", "last.Update", "Update"], log.entries);

        log.Clear();
        host.runtime.Destroy(adder.sceneObject);
        host.RunFrames(1); // destroyed at this frame's end
        log.Clear();
        host.RunFrames(1);
        Assert.Equal(["first.Update", "last.Update"], log.entries);

        last.enabled = false;
        log.Clear();
        using (host.runtime.Pause("test"))
        {
            host.RunFrames(1);
        }
        Assert.Empty(log.entries);
        host.RunFrames(1);
        Assert.Equal(["first.Update"], log.entries);
    }
}
