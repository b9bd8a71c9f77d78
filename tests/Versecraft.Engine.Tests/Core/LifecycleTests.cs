using Versecraft.Engine;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Engine.Tests.Core;

public sealed class LifecycleTests
{
    // Shared by copies, as an asset would be, so that instantiated probes write to the same journal.
    private sealed class Journal : IAsset
    {
        public readonly List<string> Lines = new();

        public void Add(string line) => Lines.Add(line);
    }

    private class Probe : Component
    {
        public Journal? Journal;
        public string Label = "";
        public Action<Probe>? OnStartDo;
        public Action<Probe>? OnUpdateDo;

        private void Note(string what) => Journal?.Add($"{Label}.{what}@{Engine.Clock.FrameIndex}");

        protected internal override void Awake() => Note("Awake");

        protected internal override void OnEnable() => Note("OnEnable");

        protected internal override void Start()
        {
            Note("Start");
            OnStartDo?.Invoke(this);
        }

        protected internal override void Update()
        {
            Note("Update");
            OnUpdateDo?.Invoke(this);
        }

        protected internal override void LateUpdate() => Note("LateUpdate");

        protected internal override void OnDisable() => Note("OnDisable");

        protected internal override void OnDestroy() => Note("OnDestroy");
    }

    private static Probe AddProbe(SceneObject obj, Journal journal, string label)
    {
        // Fields are set before attaching so that Awake on a live object is already journaled.
        var p = new Probe { Journal = journal, Label = label };
        obj.Attach(p);
        return p;
    }

    [Fact]
    public void Callbacks_RunInOrder_AndDeferredDestroyEndsTheFrame()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var obj = new SceneObject("A");
        AddProbe(obj, journal, "a");
        host.Scene.AddRoot(obj);
        host.Step(2);
        host.Engine.MakeCurrent();
        obj.GetComponent<Probe>()!.OnUpdateDo = p => p.Engine.Destroy(p.SceneObject);
        host.Step();
        host.Step();

        Assert.Equal(new[]
        {
            "a.Awake@0", "a.OnEnable@0",
            "a.Start@1", "a.Update@1", "a.LateUpdate@1",
            "a.Update@2", "a.LateUpdate@2",
            // Destroy during Update is deferred: LateUpdate still runs in that frame.
            "a.Update@3", "a.LateUpdate@3", "a.OnDisable@3", "a.OnDestroy@3",
        }, journal.Lines);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void ObjectInstantiatedDuringUpdate_StartsInTheNextFrame()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var template = new SceneObject("Template");
        AddProbe(template, journal, "t");
        var spawner = host.Create("Spawner");
        var s = AddProbe(spawner, new Journal(), "s");
        bool spawned = false;
        s.OnUpdateDo = p =>
        {
            if (!spawned)
            {
                spawned = true;
                p.Engine.Instantiate(template);
            }
        };
        host.Step(3);

        // Awake and OnEnable at once (frame 1), Start before the first Update in frame 2, no Update in frame 1.
        Assert.Equal(new[] { "t.Awake@1", "t.OnEnable@1", "t.Start@2", "t.Update@2", "t.LateUpdate@2", "t.Update@3", "t.LateUpdate@3" }, journal.Lines);
        Assert.False(template.IsLive);
    }

    [Fact]
    public void ComponentAddedInStart_StartsInTheNextFrame()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var obj = host.Create("A");
        var first = AddProbe(obj, journal, "first");
        first.OnStartDo = p => AddProbe(p.SceneObject, journal, "second");
        host.Step(2);

        Assert.Equal(new[]
        {
            "first.Awake@0", "first.OnEnable@0",
            "first.Start@1", "second.Awake@1", "second.OnEnable@1", "first.Update@1", "first.LateUpdate@1",
            "second.Start@2", "first.Update@2", "second.Update@2", "first.LateUpdate@2", "second.LateUpdate@2",
        }, journal.Lines);
    }

    [Fact]
    public void InactiveObject_IsNotWokenUntilActivated_AndParentDeactivationDisablesChildren()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var parent = new SceneObject("P");
        var child = new SceneObject("C");
        child.SetParent(parent);
        AddProbe(child, journal, "c");
        parent.SetActive(false);
        host.Scene.AddRoot(parent);
        host.Step();
        Assert.Empty(journal.Lines);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        host.Step();
        parent.SetActive(false);
        host.Step();

        Assert.Equal(new[] { "c.Awake@1", "c.OnEnable@1", "c.Start@2", "c.Update@2", "c.LateUpdate@2", "c.OnDisable@2" }, journal.Lines);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void DisabledComponent_GetsNoUpdates_ButKeepsItsObjectActive()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var obj = host.Create("A");
        var p = AddProbe(obj, journal, "a");
        host.Step();
        p.Enabled = false;
        host.Step();
        p.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "a.Awake@0", "a.OnEnable@0", "a.Start@1", "a.Update@1", "a.LateUpdate@1", "a.OnDisable@1", "a.OnEnable@2", "a.Update@3", "a.LateUpdate@3" }, journal.Lines);
    }

    [Fact]
    public void DisabledBeforeItsStart_StartsOnceAfterItIsEnabledAgain()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var quick = AddProbe(host.Create("Q"), journal, "q");
        var slow = AddProbe(host.Create("S"), journal, "s");
        // Off and on again within the frame it was queued in: still one Start.
        quick.Enabled = false;
        quick.Enabled = true;
        // Off across a frame: no Start until it is on again.
        slow.Enabled = false;
        host.Step();
        slow.Enabled = true;
        host.Step();

        Assert.Single(journal.Lines, l => l.StartsWith("q.Start", StringComparison.Ordinal));
        Assert.Equal(new[] { "s.Awake@0", "s.OnEnable@0", "s.OnDisable@0", "s.OnEnable@1", "s.Start@2", "s.Update@2", "s.LateUpdate@2" },
            journal.Lines.Where(l => l.StartsWith("s.", StringComparison.Ordinal)));
    }

    [Fact]
    public void DestroyImmediate_DuringAwake_StopsTheCopyAtOnce()
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var obj = new SceneObject("Dup");
        var p = AddProbe(obj, journal, "d");
        p.Label = "d";
        host.Scene.AddRoot(obj);
        host.Engine.DestroyImmediate(obj);
        host.Step();
        Assert.Equal(new[] { "d.Awake@0", "d.OnEnable@0", "d.OnDisable@0", "d.OnDestroy@0" }, journal.Lines);
        Assert.Null(host.Engine.Find("Dup"));
    }

    [Fact]
    public void FindByName_OnlyFindsActiveObjects_AndComponentsByTypeUpAndDown()
    {
        using var host = new HeadlessHost();
        var root = host.Create("Root");
        var mid = host.Create("Mid", root);
        var leaf = host.Create("Leaf", mid);
        var probe = leaf.AddComponent<Probe>();
        Assert.Same(leaf, host.Engine.Find("Leaf"));
        Assert.Same(leaf, root.FindChild("Mid/Leaf"));
        Assert.Same(probe, root.GetComponentInChildren<Probe>());
        Assert.Same(probe, leaf.GetComponentInParent<Probe>());
        mid.SetActive(false);
        Assert.Null(host.Engine.Find("Leaf"));
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>(includeInactive: true));
        var added = leaf.AddComponent(typeof(Probe));
        Assert.Equal(2, leaf.GetComponents<Probe>().Count);
        Assert.Same(probe, leaf.GetComponent<Probe>());
        Assert.Throws<ArgumentException>(() => leaf.AddComponent(typeof(string)));
        Assert.IsType<Probe>(added);
    }
}
