/*
 * Checks when StaticSetWatch reports that the static geometry has changed and when it must stay
 * quiet. The constructor loads a street with a static wall and a car that is not static. Each test
 * calls Remember to set the baseline, alters renderers and then polls Changed. A change to an
 * existing renderer may take up to Stride polls to show, which SeenWithinRound covers, while a
 * static renderer added or removed has to show on the first poll.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Engine.Raylib;

namespace Pillion.Engine.Raylib.Tests;

public sealed class StaticSetWatchTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for every test case, so each case gets its own host and one
    /// case's change can't leak into the next.
    /// </summary>
    readonly HeadlessHost host = new();
    /// <summary>
    /// Assigned by the scene's callback, so they are usable only once the scene has been loaded.
    /// </summary>
    MeshRenderer wall = null!, car = null!;

    public StaticSetWatchTests()
    {
        host.World.Scenes.Register("Street", _ =>
        {
            var w = new GameObject("wall") { IsStatic = true };
            wall = w.AddComponent<MeshRenderer>();
            wall.Mesh = Mesh.Box(new Vector3(4, 3, 1));
            var c = new GameObject("car");
            car = c.AddComponent<MeshRenderer>();
            car.Mesh = Mesh.Box(Vector3.One);
        });
        host.World.Scenes.LoadScene("Street");
        host.Frame();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Each name must match a case in Apply, which throws ArgumentException for one it doesn't
    /// know.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "wall moved", "wall recoloured", "wall textured", "wall unlit", "wall texture offset", "wall texture scale",
        "wall layer", "wall stops casting shadows", "wall mesh replaced", "wall far mesh set", "wall mesh edited", "wall material replaced",
        "wall no longer static", "car becomes static", "wall and car swap being static", "renderer added", "wall removed",
    };

    void Apply(string change)
    {
        switch (change)
        {
            case "wall moved": wall.Transform.Position += Vector3.UnitX; break;
            case "wall recoloured": wall.Material.Color = new Color(1, 0, 0, 1); break;
            case "wall textured": wall.Material.MainTexture = new Texture(2, 2); break;
            case "wall unlit": wall.Material.Unlit = true; break;
            case "wall texture offset": wall.Material.MainTextureOffset = new Vector2(0.5f, 0); break;
            case "wall texture scale": wall.Material.MainTextureScale = new Vector2(2, 2); break;
            case "wall layer": wall.GameObject.Layer = 3; break;
            case "wall stops casting shadows": wall.CastShadows = false; break;
            case "wall mesh replaced": wall.Mesh = Mesh.Box(Vector3.One); break;
            case "wall far mesh set": wall.FarMesh = Mesh.Box(Vector3.One); break;
            // The wall keeps the same Mesh object here, so comparing references alone would miss
            // this change.
            case "wall mesh edited": wall.Mesh!.MarkChanged(); break;
            case "wall material replaced": wall.Material = new Material(); break;
            case "wall no longer static": wall.GameObject.IsStatic = false; break;
            case "car becomes static": car.GameObject.IsStatic = true; break;
            // One renderer is static before and after, so a count of static renderers would not
            // show the swap.
            case "wall and car swap being static": wall.GameObject.IsStatic = false; car.GameObject.IsStatic = true; break;
            case "renderer added": new GameObject("kerb") { IsStatic = true }.AddComponent<MeshRenderer>().Mesh = Mesh.Box(Vector3.One); break;
            case "wall removed": GameObject.Destroy(wall.GameObject); break;
            default: throw new ArgumentException(change);
        }
        // A frame runs before the watch is asked, so it sees the world as a real frame would leave
        // it.
        host.Frame();
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryChangeToTheStaticGeometryIsSeenWithinOneRound(string change)
    {
        var watch = new StaticSetWatch();
        var rendering = host.World.Rendering;
        Assert.True(watch.Changed(rendering)); // nothing built yet
        watch.Remember(rendering);
        // A full quiet round first proves that the later report comes from the change and not from
        // a watch that always reports one.
        Assert.False(SeenWithinRound(watch, rendering));

        Apply(change);
        Assert.True(SeenWithinRound(watch, rendering));
        watch.Remember(rendering);
        Assert.False(SeenWithinRound(watch, rendering));
    }

    [Theory]
    [InlineData("renderer added")]
    [InlineData("wall removed")]
    public void ARendererJoiningOrLeavingIsSeenAtOnce(string change)
    {
        var watch = new StaticSetWatch();
        watch.Remember(host.World.Rendering);
        Apply(change);
        // A single poll, with no round to wait for.
        Assert.True(watch.Changed(host.World.Rendering));
    }

    [Fact]
    public void AChangeAmongManyRenderersIsSeenWithinOneRound()
    {
        var rendering = host.World.Rendering;
        var rows = new List<MeshRenderer>();
        // The number of houses follows Stride, so one round always has several times more
        // renderers to cover than it has polls.
        for (int i = 0; i < 3 * StaticSetWatch.Stride + 1; i++)
        {
            var r = new GameObject("house") { IsStatic = true }.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box(Vector3.One);
            rows.Add(r);
        }
        host.Frame();
        var watch = new StaticSetWatch();
        foreach (var r in rows)
        {
            // Takes the previous house's move into the baseline; without it that move would still
            // be reported and hide a miss of this one.
            watch.Remember(rendering);
            r.Transform.Position += Vector3.UnitY;
            Assert.True(SeenWithinRound(watch, rendering));
        }
    }

    static bool SeenWithinRound(StaticSetWatch watch, RenderWorld rendering)
    {
        // Stops at the first report; false means that Stride polls in a row saw nothing.
        for (int i = 0; i < StaticSetWatch.Stride; i++) if (watch.Changed(rendering)) return true;
        return false;
    }

    [Fact]
    public void AMoverShownAndHiddenEveryFrameLeavesTheStaticGeometryAlone()
    {
        // a walker's raised hand comes and goes; rebuilding the city for it cost hundreds of KB a frame
        var watch = new StaticSetWatch();
        var rendering = host.World.Rendering;
        watch.Remember(rendering);
        for (int i = 0; i < 6; i++)
        {
            // Even passes hide the car and odd ones show it, so six passes hide and show it three
            // times. The baseline is never renewed, so any of them that counted as a static change
            // would fail the test.
            car.GameObject.SetActive(i % 2 == 1);
            host.Frame();
            Assert.False(SeenWithinRound(watch, rendering));
        }
    }

    [Fact]
    public void MovingAndRecolouringAMoverLeavesTheStaticGeometryAlone()
    {
        var watch = new StaticSetWatch();
        var rendering = host.World.Rendering;
        // Remembered once before the loop, so the car's drift of up to 10 units along z and its
        // new colours are all measured against the same baseline.
        watch.Remember(rendering);
        for (int i = 0; i < 5; i++)
        {
            car.Transform.Position += new Vector3(0, 0, 2);
            car.Material.Color = new Color(0, 0, i / 5f, 1);
            host.Frame();
            Assert.False(SeenWithinRound(watch, rendering));
        }
    }
}
