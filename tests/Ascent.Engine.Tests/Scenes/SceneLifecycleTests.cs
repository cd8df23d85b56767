/*
 * Checks when behaviours receive their lifecycle calls as scenes load, objects are switched on and
 * off, the app pauses and nodes are destroyed. Scene builders are registered by name, Load
 * requests one, and the next frame builds it, so each test runs at least one frame before looking
 * at the result. A Recorder component writes the calls it receives to a list, and the tests
 * compare that list with the expected order.
 */
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;

namespace Ascent.Engine.Tests.Scenes;

public class SceneLifecycleTests
{
    sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Tests keep a reference to this list and may clear it between phases to compare just the
        /// later calls.
        /// </summary>
        public List<string> Log { get; } = new();
        public string Tag { get; init; } = "";
        void Add(string what) => Log.Add(Tag + what);
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start() => Add("Start");
        protected override void Update() => Add("Update");
        protected override void OnApplicationPause(bool paused) => Add(paused ? "Pause" : "Resume");
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");
    }

    [Fact]
    public void Scene_objects_get_the_engine_call_order()
    {
        using var t = new TestHost();
        Recorder? r = null;
        t.Host.Scenes.Register("Table", s => r = s.Add(new Node("obj")).AddComponent(new Recorder()));
        t.Host.Scenes.Load("Table");
        Assert.Null(r); // a load takes effect at the next frame
        t.Host.RunFrames(2);
        // The first frame brings Awake, OnEnable, Start and Update; the second adds one more
        // Update.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "Update"], r!.Log);

        r.Log.Clear();
        // The frame run while paused adds no Update, nor does the one run while the node is
        // inactive. Switching it on again repeats OnEnable but not Awake or Start, and destroying
        // an active node gives OnDisable before OnDestroy.
        t.Host.Pause();
        t.Host.RunFrame();
        t.Host.Resume();
        r.Node.SetActive(false);
        t.Host.RunFrame();
        r.Node.SetActive(true);
        t.Host.RunFrame();
        r.Node.Destroy();
        t.Host.RunFrame();
        Assert.Equal(["Pause", "Resume", "OnDisable", "OnEnable", "Update", "OnDisable", "OnDestroy"], r.Log);
    }

    [Fact]
    public void An_inactive_object_wakes_only_when_first_activated()
    {
        using var t = new TestHost();
        var log = new List<string>();
        Node? hidden = null;
        t.Host.Scenes.Register("S", s =>
        {
            hidden = s.Add(new Node("hidden"));
            // Switched off before the child is attached, so the child's component joins a
            // hierarchy that is already inactive.
            hidden.SetActive(false);
            hidden.AddChild(new Node("child")).AddComponent(new Recorder { Tag = "child." });
            // Shares the recorder's own list, so calls made later appear in log without fetching
            // it again.
            log = hidden.Children[0].GetComponent<Recorder>()!.Log;
        });
        t.Host.Scenes.Load("S");
        t.Host.RunFrames(3);
        Assert.Empty(log);
        hidden!.SetActive(true);
        t.Host.RunFrame();
        Assert.Equal(["child.Awake", "child.OnEnable", "child.Start", "child.Update"], log);
    }

    [Fact]
    public void Loading_a_scene_destroys_the_old_one_and_keeps_persistent_objects()
    {
        using var t = new TestHost();
        Recorder? kept = null, dropped = null;
        t.Host.Scenes.Register("Intro", s =>
        {
            kept = s.Add(new Node("keeper")).AddComponent(new Recorder());
            kept.DontDestroyOnLoad();
            dropped = s.Add(new Node("local")).AddComponent(new Recorder());
        });
        var menuBuilt = 0;
        t.Host.Scenes.Register("MainMenu", _ => menuBuilt++);
        t.Host.Scenes.Load("Intro");
        t.Host.RunFrame();
        t.Host.Scenes.Load("MainMenu");
        // This one frame both tears down Intro and builds MainMenu.
        t.Host.RunFrame();

        Assert.Equal("MainMenu", t.Host.Scenes.Active!.Name);
        Assert.Equal(1, menuBuilt);
        Assert.Equal("OnDestroy", dropped!.Log[^1]);
        Assert.False(kept!.IsDestroyed);
        // A last entry of Update means the kept object got neither OnDisable nor OnDestroy from
        // the scene change.
        Assert.Equal("Update", kept.Log[^1]);
        // An unknown name is answered with false, not an exception.
        Assert.False(t.Host.Scenes.Load("NoSuchScene"));
    }

    [Fact]
    public void A_behaviour_that_throws_does_not_stop_the_others()
    {
        using var t = new TestHost();
        var other = new Recorder();
        t.Host.Scenes.Register("S", s =>
        {
            // Added before the good node, so an update pass that went in this order and ended at
            // the first exception would leave other without its Update.
            s.Add(new Node("bad")).AddComponent(new Throwing());
            s.Add(new Node("good")).AddComponent(other);
        });
        t.Host.Scenes.Load("S");
        t.Host.RunFrames(2);
        Assert.Contains("Update", other.Log);
        Assert.NotEmpty(t.Host.Errors);
    }

    sealed class Throwing : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("bad update");
    }

    [Fact]
    public void Named_invokes_of_a_behaviour_end_with_it()
    {
        using var t = new TestHost();
        var r = new Recorder();
        var fired = 0;
        t.Host.Scenes.Register("S", s => s.Add(new Node("n")).AddComponent(r));
        t.Host.Scenes.Load("S");
        t.Host.RunFrame();
        r.Invoke("Poll", 0.3, () => fired++);
        Assert.True(r.IsInvoking("Poll"));
        r.Node.Destroy();
        // One second goes well past the 0.3 s due time, so a count of 0 comes from the node's
        // destruction and not from the call still waiting.
        t.Host.Advance(1);
        Assert.Equal(0, fired);
    }
}
