using System.Globalization;
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>
/// The touching pairs are gathered from the bodies the world's contact pairs name, not from every dynamic body: the
/// collision callbacks come out the same, in the same order, as bodies come and go (which renumbers them), touch
/// each other, rest on moving platforms and fall asleep.
/// </summary>
public class ContactCollectionTests
{
    sealed class Recorder : Behaviour, ICollisionHandler
    {
        public List<string> Log = null!;

        void Note(string kind, Collision c) => Log.Add(string.Create(CultureInfo.InvariantCulture,
            $"{Time.FrameCount} {kind} {Name}>{c.Collider.Name} n={c.ContactCount} {(c.ContactCount > 0 ? c.GetContact(0).Point.ToString("F5", CultureInfo.InvariantCulture) : "")} v={c.RelativeVelocity.ToString("F5", CultureInfo.InvariantCulture)}"));

        public void OnCollisionEnter(Collision c) => Note("enter", c);
        public void OnCollisionStay(Collision c) => Note("stay", c);
        public void OnCollisionExit(Collision c) => Note("exit", c);
    }

    static List<string> Pile(bool fromPairTable)
    {
        using var s = new SimScene();
        s.World.ContactsFromPairTable = fromPairTable;
        var log = new List<string>();
        void Record(SceneObject o) => o.AddComponent<Recorder>().Log = log;
        Record(SimScene.Ground());
        var platform = SimScene.Box("Platform", new Vector3(6f, 0.25f, 0f), new Vector3(2f, 0.5f, 2f));
        var carrier = platform.AddComponent<Rigidbody>();
        carrier.IsKinematic = true;
        Record(platform);
        var balls = new List<Rigidbody>();
        Rigidbody Add(string name, Vector3 at)
        {
            var b = SimScene.Ball(name, at, 0.4f);
            Record(b.SceneObject);
            balls.Add(b);
            return b;
        }
        // Balls made in an order unlike where they land: a stack of two (a pair of dynamic bodies), one on the platform.
        Add("High", new Vector3(-3f, 3f, 0f));
        Add("Low", new Vector3(3f, 0.6f, 0f));
        Add("Under", new Vector3(0f, 0.5f, 0f));
        Add("Over", new Vector3(0f, 1.5f, 0f));
        Add("Rider", new Vector3(6f, 1.2f, 0f));
        for (int f = 0; f < 160; f++)
        {
            // The platform moves for a while, then stands still so that what rests on it can sleep.
            if (f < 60) carrier.MovePosition(new Vector3(6f + f * 0.01f, 0.25f, 0f));
            // Bodies leave and come: the world renumbers the ones after a leaver.
            if (f == 40) SceneObject.Destroy(balls[1].SceneObject);
            if (f == 50) balls[0].SceneObject.SetActive(false);
            if (f == 70) balls[0].SceneObject.SetActive(true);
            if (f == 80) Add("Late", new Vector3(-1.5f, 1f, 0f));
            s.Step();
        }
        return log;
    }

    [Fact]
    public void Callbacks_come_in_the_same_order_as_from_a_walk_over_every_body()
    {
        var walked = Pile(fromPairTable: false);
        var found = Pile(fromPairTable: true);
        Assert.Equal(walked, found);
        // The scene made what it is meant to: pairs of every kind, through the leave and the late arrival.
        Assert.Contains(walked, l => l.Contains(" enter Over>Under", StringComparison.Ordinal) || l.Contains(" enter Under>Over", StringComparison.Ordinal));
        Assert.Contains(walked, l => l.Contains(" stay Rider>Platform", StringComparison.Ordinal));
        Assert.Contains(walked, l => l.Contains(" exit Ground>Low", StringComparison.Ordinal));
        Assert.Contains(walked, l => l.Contains(" stay Late>Ground", StringComparison.Ordinal));
        // Bodies at rest (asleep by the end) go on reporting their touches.
        string last = walked[^1].Split(' ')[0];
        Assert.Contains(walked, l => l.StartsWith(last + " stay Rider>Platform", StringComparison.Ordinal));
    }
}
