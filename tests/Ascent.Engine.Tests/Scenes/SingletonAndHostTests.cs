/*
 * Checks that singletons, settings, random numbers and game time belong to one host, and what
 * happens when a second singleton of the same type appears. Place puts a Registry into a host's
 * Intro scene and runs the frame that builds it. Instance answers for the host entered with Enter,
 * while InstanceIn takes the host as an argument, so tests with two hosts must enter the right one
 * before reading Instance.
 */
using Ascent.Engine.Hosting;
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;

namespace Ascent.Engine.Tests.Scenes;

public class SingletonAndHostTests
{
    sealed class Registry : PersistentSingleton<Registry>
    {
        public int Value { get; set; }
    }

    sealed class IntroUi : SceneSingleton<IntroUi> { }

    /// <summary>
    /// Running the frame is required: Load only requests the scene, and made stays null until the
    /// builder has run. A TestHost can be passed through its implicit conversion.
    /// </summary>
    static Registry Place(AppHost host)
    {
        Registry? made = null;
        host.Scenes.Register("Intro", s => made = s.Add(new Node("GameFactory")).AddComponent(new Registry()));
        host.Scenes.Load("Intro");
        host.RunFrame();
        return made!;
    }

    [Fact]
    public void Hosts_side_by_side_have_their_own_singletons_settings_random_and_clock()
    {
        using var a = new TestHost(seed: 5, name: "a");
        using var b = new TestHost(seed: 5, name: "b");
        var ra = Place(a);
        var rb = Place(b);
        ra.Value = 1;
        rb.Value = 2;
        a.Host.Settings.SetString("who", "a");
        a.Host.Advance(10);

        // Enter makes this host the current one until the scope is disposed; after both scopes
        // have ended, Instance is null again.
        using (a.Host.Enter()) Assert.Equal(1, Registry.Instance!.Value);
        using (b.Host.Enter()) Assert.Equal(2, Registry.Instance!.Value);
        Assert.Null(Registry.Instance);
        Assert.False(b.Host.Settings.HasKey("who"));
        // Only a was advanced by 10 s; b has run just the single frame in Place.
        Assert.True(b.Host.Clock.GameTime < TimeSpan.FromSeconds(1));
        Assert.NotEqual(a.Host.DataFolder.Path, b.Host.DataFolder.Path);
        // Same seed, separate sources: each yields the same sequence independently.
        Assert.Equal(a.Host.Random.Range(0, 1000), b.Host.Random.Range(0, 1000));
    }

    [Fact]
    public void A_second_persistent_singleton_is_not_registered_and_not_destroyed()
    {
        using var t = new TestHost();
        var first = Place(t);
        var second = new Node("another");
        t.Host.Scenes.Active!.Add(second);
        // The node sits in the active scene already, so the duplicate joins a running scene beside
        // the registered instance.
        var dup = second.AddComponent(new Registry());
        Assert.Same(first, Registry.InstanceIn(t));
        Assert.False(dup.IsDestroyed);
        // The registered one survives a scene change; the duplicate was left in its scene.
        t.Host.Scenes.Register("Menu", _ => { });
        t.Host.Scenes.Load("Menu");
        t.Host.RunFrame();
        Assert.Same(first, Registry.InstanceIn(t));
        Assert.True(dup.IsDestroyed);
    }

    [Fact]
    public void A_scene_singleton_is_one_per_scene_and_a_second_is_refused_with_the_error()
    {
        using var t = new TestHost();
        t.Host.Scenes.Register("Intro", s =>
        {
            s.Add(new Node("a")).AddComponent(new IntroUi());
            s.Add(new Node("b")).AddComponent(new IntroUi());
        });
        t.Host.Scenes.Register("Login", _ => { });
        t.Host.Scenes.Load("Intro");
        t.Host.RunFrame();
        using (t.Host.Enter())
        {
            Assert.Equal("a", IntroUi.Instance!.Node.Name);
            // The refusal of the second IntroUi shows up as a log line; the load itself does not
            // throw, and the first stays the instance.
            Assert.Contains(t.Logs.Lines, l => l.Contains("Instance accessed before initialization."));
            t.Host.Scenes.Load("Login");
            // Replacing the scene clears its singleton, unlike a persistent one, which outlives
            // the change.
            t.Host.RunFrame();
            Assert.Null(IntroUi.Instance);
        }
    }
}
