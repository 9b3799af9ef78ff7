/*
 * Checks how a scene load treats kept and unkept roots, and when the engine calls a behaviour's
 * lifecycle methods. Each test builds its own TestEngine, attaches a CountingBehaviour to an
 * object and reads its counters or what its callback saw. Frames pass only when a test steps them,
 * so the order of the AddComponent, SetActive, Destroy, Load and Step calls decides the expected
 * numbers.
 */
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public sealed class SceneManagerTests
{
    [Fact]
    public void Loading_a_scene_destroys_every_root_not_kept_and_keeps_the_kept_ones_with_their_children()
    {
        using var engine = new TestEngine();
        var scenes = engine.Host.Scenes;
        var launcher = scenes.CreateRoot("Launcher");
        var child = new SceneObject("Child");
        child.SetParent(launcher);
        var keptBehaviour = child.AddComponent<CountingBehaviour>();
        var old = scenes.CreateRoot("Old");
        var oldBehaviour = old.AddComponent<CountingBehaviour>();
        // Keeping a child keeps its whole root: the asserts below find Launcher alive and itself
        // marked as kept, with Child still under it.
        scenes.KeepAcrossLoads(child);
        engine.Host.Step(0.02);

        scenes.Load("Next", s => s.CreateRoot("New"));
        engine.Host.Step(0.02);

        Assert.Equal("Next", scenes.ActiveSceneName);
        Assert.True(SceneObject.Exists(launcher));
        Assert.Same(child, scenes.Find("Launcher/Child"));
        Assert.True(scenes.IsKeptAcrossLoads(launcher));
        Assert.False(SceneObject.Exists(old));
        Assert.NotNull(scenes.FindRoot("New"));
        Assert.Equal(["Launcher", "New"], scenes.Roots.Select(r => r.Name));
        // One update per Step: the kept behaviour lives through the load, while the old one stays
        // at the single update from before it.
        Assert.Equal(2, keptBehaviour.Updates);
        Assert.Equal(1, oldBehaviour.Updates);
        Assert.Equal(1, oldBehaviour.Destroyed);
    }

    [Fact]
    public void Behaviours_of_a_loaded_scene_are_created_only_once_the_whole_scene_is_built()
    {
        using var engine = new TestEngine();
        SceneObject? seenAtCreate = null;
        engine.Host.Scenes.Load("Scene", s =>
        {
            var first = s.CreateRoot("First").AddComponent<CountingBehaviour>();
            // Second is built after this component is added, so the callback finds it only if
            // creation waits for the build delegate to return. No Step follows: Load itself has to
            // do all of it.
            first.OnCreated = () => seenAtCreate = s.FindRoot("Second");
            s.CreateRoot("Second");
        });

        Assert.NotNull(seenAtCreate);
    }

    [Fact]
    public void A_behaviour_is_created_at_once_started_before_its_first_frame_and_told_when_destroyed()
    {
        using var engine = new TestEngine();
        var obj = engine.Host.Scenes.CreateRoot("Obj");
        var behaviour = obj.AddComponent<CountingBehaviour>();
        // Outside a load, creation happens inside AddComponent, while the start call waits for a
        // frame.
        Assert.Equal(1, behaviour.CreateCalls);
        Assert.Equal(0, behaviour.StartCalls);

        engine.Host.StepFrames(3, 0.02);
        Assert.Equal(1, behaviour.StartCalls);
        Assert.Equal(3, behaviour.Updates);
        Assert.Equal(3, behaviour.PhysicsSteps);

        obj.Destroy();
        engine.Host.StepFrames(3, 0.02);
        Assert.Equal(1, behaviour.Destroyed);
        // Still 3 after six frames, since a destroyed behaviour gets no more updates.
        Assert.Equal(3, behaviour.Updates);
    }

    [Fact]
    public void A_behaviour_on_an_inactive_object_starts_only_once_the_object_is_switched_on()
    {
        using var engine = new TestEngine();
        var obj = engine.Host.Scenes.CreateRoot("Obj");
        // Switched off before the component is added, so the two frames below may neither start
        // nor update it.
        obj.SetActive(false);
        var behaviour = obj.AddComponent<CountingBehaviour>();
        engine.Host.StepFrames(2, 0.02);
        Assert.Equal(0, behaviour.StartCalls);
        Assert.Equal(0, behaviour.Updates);

        obj.SetActive(true);
        engine.Host.Step(0.02);
        Assert.Equal(1, behaviour.StartCalls);
        Assert.Equal(1, behaviour.Updates);
    }

    internal sealed class CountingBehaviour : Behaviour
    {
        public Action? OnCreated { get; set; }

        public int CreateCalls { get; private set; }

        public int StartCalls { get; private set; }

        public int Updates { get; private set; }

        public int PhysicsSteps { get; private set; }

        public int Destroyed { get; private set; }

        /// <summary>
        /// Counts before it invokes the callback, so a callback already sees CreateCalls raised.
        /// </summary>
        private void OnCreate()
        {
            CreateCalls++;
            OnCreated?.Invoke();
        }

        private void OnBeforeFirstFrame() => StartCalls++;

        private void OnUpdate() => Updates++;

        private void OnPhysicsStep() => PhysicsSteps++;

        private void OnDestroyed() => Destroyed++;
    }
}
