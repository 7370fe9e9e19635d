using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>
/// Collision and trigger callbacks reach the switched-on handlers of an object in component order, however its
/// components change between steps and inside a callback (the places of the handlers are kept between changes).
/// </summary>
public class HandlerPlacesTests
{
    sealed class Named : Behaviour, ICollisionHandler, ITriggerHandler
    {
        public List<string>? Log;
        public string Label = "";
        public Action? OnStay;

        void Stay()
        {
            Log?.Add(Label);
            var act = OnStay;
            OnStay = null;
            act?.Invoke();
        }

        public void OnCollisionEnter(Collision c) { }
        public void OnCollisionStay(Collision c) => Stay();
        public void OnCollisionExit(Collision c) { }
        public void OnTriggerEnter(Collider other) { }
        public void OnTriggerStay(Collider other) => Stay();
        public void OnTriggerExit(Collider other) { }
    }

    sealed class Plain : Behaviour { }

    /// <summary>A ball resting on the ground; with <paramref name="trigger"/> also a trigger box around it. Returns the receiving object.</summary>
    static SceneObject Receiver(bool trigger, out SceneObject ground)
    {
        ground = SimScene.Ground();
        var ball = SimScene.Ball("Ball", new Vector3(0, 0.5f, 0));
        if (!trigger) return ball.SceneObject;
        var zone = SimScene.Box("Zone", new Vector3(0, 1, 0), new Vector3(3, 3, 3));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        return zone;
    }

    static Named Add(SceneObject o, string label, List<string> log)
    {
        var n = o.AddComponent<Named>();
        n.Label = label;
        n.Log = log;
        return n;
    }

    static string StepLog(SimScene s, List<string> log)
    {
        log.Clear();
        s.Step();
        return string.Join(",", log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Handlers_are_called_in_component_order_as_the_components_change(bool trigger)
    {
        using var s = new SimScene();
        var log = new List<string>();
        var o = Receiver(trigger, out _);
        var a = Add(o, "a", log);
        o.AddComponent<Plain>();
        var b = Add(o, "b", log);
        s.Step(10);
        Assert.Equal("a,b", StepLog(s, log));

        // Switched off, then on again, between steps.
        b.Enabled = false;
        Assert.Equal("a", StepLog(s, log));
        b.Enabled = true;
        Assert.Equal("a,b", StepLog(s, log));

        // A handler added inside a callback is met later in the same walk; one switched off there is passed over.
        a.OnStay = () => Add(o, "c", log);
        Assert.Equal("a,b,c", StepLog(s, log));
        a.OnStay = () => b.Enabled = false;
        Assert.Equal("a,c", StepLog(s, log));
        b.Enabled = true;

        // Destroyed between steps, or inside the callback of the one before it.
        EngineObject.DestroyImmediate(a);
        Assert.Equal("b,c", StepLog(s, log));
        b.OnStay = () => EngineObject.DestroyImmediate(o.GetComponents<Named>()[1]);
        Assert.Equal("b", StepLog(s, log));
        Assert.Equal("b", StepLog(s, log));
    }

    [Fact]
    public void An_object_that_had_no_handler_receives_once_one_is_added()
    {
        using var s = new SimScene();
        var log = new List<string>();
        Receiver(false, out var ground);
        s.Step(10);
        Add(ground, "g", log);
        Assert.Equal("g", StepLog(s, log));
    }

    [Fact]
    public void An_object_with_more_components_than_the_kept_places_still_calls_every_handler()
    {
        using var s = new SimScene();
        var log = new List<string>();
        var o = Receiver(false, out _);
        Add(o, "first", log);
        for (int i = 0; i < 70; i++) o.AddComponent<Plain>();
        Add(o, "last", log);
        s.Step(10);
        Assert.Equal("first,last", StepLog(s, log));
    }
}
