/*
 * Checks delivery of messages by method name. Two component types with a method of the same name
 * sit on one object, and a child object holds a further listener, so the tests can tell a send to
 * one object from a broadcast down the tree. Receivers record what they got, and the host's log
 * shows whether a missing receiver was reported.
 */
using Platform;

namespace Tests.Core;

public sealed class Listener : Behaviour
{
    public readonly List<string> Got = new();
    /// <summary>
    /// Private, so delivery has to find methods that are not public.
    /// </summary>
    void Ping() => Got.Add("ping");
    void Count(int n) => Got.Add($"count {n}");
    public void Hello(string who) => Got.Add($"hello {who}");
}

public sealed class OtherListener : Component
{
    public int pings;
    void Ping() => pings++;
}

public class NotificationTests
{
    [Fact]
    public void Send_reaches_every_component_of_the_object_and_broadcast_reaches_descendants()
    {
        using var t = new TestHost();
        var parent = new SceneObject("p");
        var a = parent.AddComponent<Listener>();
        var b = parent.AddComponent<OtherListener>();
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var c = child.AddComponent<Listener>();

        parent.SendMessage("Ping");
        parent.SendMessage("Count", 3);
        parent.SendMessage("Nobody");                 // no receiver: nothing happens, no error
        Assert.Equal(["ping", "count 3"], a.Got);
        Assert.Equal(1, b.pings);
        Assert.Empty(c.Got);

        parent.BroadcastMessage("Hello", "you");
        Assert.Equal(["hello you"], c.Got);
        Assert.Contains("hello you", a.Got);
        Assert.Empty(t.Log.Errors);

        // Same unknown name as before, but now a receiver is demanded, which must log exactly one
        // error.
        parent.SendMessage("Nobody", null, requireReceiver: true);
        Assert.Single(t.Log.Errors);
    }
}
