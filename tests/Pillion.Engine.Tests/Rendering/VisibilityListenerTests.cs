using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Rendering;

/// <summary>
/// Which renderers are watched for becoming visible or invisible is known per component type: a
/// component that listens for either report makes its object's renderers watched, whether it
/// came before the renderer or after it, and one that listens for neither leaves them alone.
/// </summary>
public class VisibilityListenerTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    public static readonly List<string> Heard = new();

    public sealed class OnlyVisible : Component
    {
        protected internal override void OnBecameVisible() => Heard.Add("visible");
    }

    public sealed class OnlyInvisible : Component
    {
        protected internal override void OnBecameInvisible() => Heard.Add("invisible");
    }

    public sealed class Deaf : Component
    {
        protected internal override void Update() { }
    }

    [Theory]
    [InlineData(typeof(OnlyVisible), false, "visible,visible")]
    [InlineData(typeof(OnlyVisible), true, "visible,visible")]
    [InlineData(typeof(OnlyInvisible), false, "invisible")]
    [InlineData(typeof(OnlyInvisible), true, "invisible")]
    [InlineData(typeof(Deaf), false, "")]
    [InlineData(typeof(Deaf), true, "")]
    public void A_Listener_Of_Either_Report_Hears_It_Whether_Added_Before_Or_After_The_Renderer(Type listener, bool addedAfter, string expected)
    {
        Heard.Clear();
        var cam = new GameObject("cam") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var marker = new GameObject("marker");
        marker.Transform.Position = new Vector3(0, 0, 10); // straight ahead
        if (!addedAfter) marker.AddComponent(listener);
        marker.AddComponent<MeshRenderer>().Mesh = Mesh.Box(Vector3.One);
        host.Frame();
        if (addedAfter) { marker.AddComponent(listener); host.Frame(); }
        cam.Transform.EulerAngles = new Vector3(0, 180, 0); // looks away
        host.Frame();
        cam.Transform.EulerAngles = Vector3.Zero; // and back
        host.Frame();
        Assert.Equal(expected, string.Join(",", Heard));
    }

    public sealed class Named : Component
    {
        protected internal override void OnBecameVisible() => Heard.Add($"{GameObject.Name} visible");
        protected internal override void OnBecameInvisible() => Heard.Add($"{GameObject.Name} invisible");
    }

    // two watched renderers that change in the same frame report in the order the renderers joined
    // in; one that leaves and comes back joins anew, after the other
    [Fact]
    public void Watched_Renderers_Report_In_The_Order_They_Joined_As_They_Leave_And_Come_Back()
    {
        Heard.Clear();
        var cam = new GameObject("cam") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        MeshRenderer Marker(string name, float x)
        {
            var go = new GameObject(name);
            go.Transform.Position = new Vector3(x, 0, 10);
            go.AddComponent<Named>();
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box(Vector3.One);
            return r;
        }
        var a = Marker("a", -1);
        var b = Marker("b", 1);
        host.Frame();
        Assert.Equal(new[] { "a visible", "b visible" }, Heard);
        a.Enabled = false; // leaves: unseen at once
        a.Enabled = true; // and joins again, after b
        host.Frame();
        cam.Transform.EulerAngles = new Vector3(0, 180, 0);
        host.Frame();
        Assert.Equal(new[] { "a visible", "b visible", "a invisible", "a visible", "b invisible", "a invisible" }, Heard);
        // the listener taken off: the renderer is no longer watched
        Heard.Clear();
        GameObject.Destroy(b.GameObject.GetComponent<Named>());
        host.Frame();
        cam.Transform.EulerAngles = Vector3.Zero;
        host.Frame();
        Assert.Equal(new[] { "a visible" }, Heard);
        // a listener put back: watched again, in its renderer's place (b joined before a came back)
        b.GameObject.AddComponent<Named>();
        host.Frame();
        cam.Transform.EulerAngles = new Vector3(0, 180, 0);
        host.Frame();
        Assert.Equal(new[] { "a visible", "b visible", "b invisible", "a invisible" }, Heard);
    }
}
