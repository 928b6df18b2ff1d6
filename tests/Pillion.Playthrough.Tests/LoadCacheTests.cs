/*
 * Proves that loaded data is reused exactly as long as the texts it came from are the same. The
 * first tests drive FileCache directly with counted or failing factories, then with a real scene
 * file on disk. The next ones go through CityScene, preparing it twice and reloading it in a
 * running host, and compare by reference to tell reuse from an equal rebuild. The last two define
 * a "post" kind with a make step and count how often that step runs, both when MakeObjects is
 * called ahead and when Build is called alone.
 */
using System.Text.Json.Serialization;
using Pillion.Content;
using Pillion.Content.Data;
using Pillion.Engine;

namespace Pillion.Playthrough.Tests;

/// <summary>
/// The city's load keeps what it read, checked and made while its files are unchanged: a RESTART
/// builds the same city from it, and a changed file is read afresh.
/// </summary>
public class LoadCacheTests
{
    /// <summary>
    /// Records compare by value, so the tests use Same and NotSame: two separate makes from equal
    /// texts would still be Equal.
    /// </summary>
    sealed record Made(string Text);

    [Fact]
    public void FileCache_Keeps_What_It_Made_While_The_Texts_Stay_And_Makes_Again_When_One_Changes()
    {
        var cache = new FileCache<Made>();
        int makes = 0;
        // The counter sits inside the factory, so it rises only when the cache really makes. Each
        // call passes a new array, so a hit can't come from the array being the same object.
        Made Get(params string[] texts) => cache.Get(texts, () => { makes++; return new Made(string.Join("|", texts)); });

        var first = Get("city v1", "jobs v1");
        Assert.Same(first, Get("city v1", "jobs v1"));
        Assert.Equal(1, makes);

        var changed = Get("city v1", "jobs v2");
        Assert.Equal("city v1|jobs v2", changed.Text);
        Assert.Equal(2, makes);
        // Asking for the first texts again makes a third object, because "jobs v2" has taken their
        // place. That is why Makes ends at 3 and not 2.
        Assert.NotSame(first, Get("city v1", "jobs v1")); // only the last is kept
        Assert.Equal(3, cache.Makes);
    }

    [Fact]
    public void FileCache_Keeps_Nothing_From_A_Make_That_Failed()
    {
        var cache = new FileCache<Made>();
        Assert.Throws<SceneDataException>(() => cache.Get(["broken"], () => throw new SceneDataException("city.scene.json: objects: the city needs a street.")));
        Assert.Throws<SceneDataException>(() => cache.Get(["broken"], () => throw new SceneDataException("city.scene.json: objects: the city needs a street.")));
        // The same key now succeeds, which shows that neither the exception nor an empty result
        // was stored under "broken".
        Assert.Equal("broken", cache.Get(["broken"], () => new Made("broken")).Text);
    }

    /// <summary>
    /// The half size has two digits so that 50 can become 70 without changing the file's length.
    /// </summary>
    const string Ground = """{ "objects": [ { "kind": "ground", "halfSize": 50, "color": [0.3, 0.5, 0.3] } ] }""";

    [Fact]
    public void A_Scene_File_Changed_On_Disk_Is_Read_Afresh_Even_With_Its_Old_Time_Stamp()
    {
        string path = Path.Combine(Path.GetTempPath(), $"pillion-cache-{Guid.NewGuid():N}.scene.json");
        try
        {
            File.WriteAllText(path, Ground);
            var stamp = File.GetLastWriteTimeUtc(path);
            var cache = new FileCache<SceneData>();
            // The file is read on every call and its text is the key; only the parsing is saved by
            // a hit.
            SceneData Load() { string text = SceneFile.ReadText(path); return cache.Get([text], () => SceneFile.Parse(text, Path.GetFileName(path))); }

            var first = Load();
            Assert.Same(first, Load());
            // the same length and the same time stamp: only the text tells
            File.WriteAllText(path, Ground.Replace("50", "70"));
            // Writing moved the time stamp, so the old one is put back. A cache that went by time
            // or length would now wrongly return the first data.
            File.SetLastWriteTimeUtc(path, stamp);
            var second = Load();
            Assert.NotSame(first, second);
            using var host = new HeadlessHost();
            second.Build(host.World.Scenes.ActiveScene);
            // The half size of 70 gives a collider 140 wide, so the new text was parsed and built,
            // not just a new object returned.
            Assert.Equal(140, GameObject.Find("Ground")!.GetComponent<BoxCollider>()!.Size.X, 3);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void The_City_Prepared_Again_With_The_Same_Files_Is_What_The_First_Made()
    {
        var first = CityScene.Prepare();
        Assert.Same(first, CityScene.Prepare());
        // The key is the scene text followed by the levels text, in that order. The factory
        // throws, so this passes only on a hit, and it ties the cached city to the content of just
        // these two files.
        Assert.Same(first, CityScene.Prepared.Get([SceneFile.ReadText(Path.Combine(SceneFile.Folder, CityScene.SceneFile)), LevelFile.ReadText(Path.Combine(LevelFile.Folder, CityScene.LevelsFile))], () => throw new InvalidOperationException("made again")));
    }

    /// <summary>Every static mesh of the loaded city, with its object's path and place.</summary>
    static List<(string Path, System.Numerics.Vector3 At, Mesh Mesh, Mesh? Far)> Buildings(HeadlessHost host) =>
        [.. host.World.Scenes.ActiveScene.AllObjects()
            .Where(o => o.IsStatic && o.Path.Contains("/Block_", StringComparison.Ordinal) && o.GetComponent<MeshRenderer>() is { Mesh: not null })
            .Select(o => { var r = o.GetComponent<MeshRenderer>()!; return (o.Path, o.Transform.Position, r.Mesh!, r.FarMesh); })];

    [Fact]
    public void A_Restart_Builds_The_Same_City_On_The_Meshes_The_First_Load_Made()
    {
        using var host = Play.Load(CityScene.Name, mode: 0, level: 1);
        host.RunFrames(2);
        var first = Buildings(host);
        int objects = host.World.Scenes.ActiveScene.AllObjects().Count();
        // Without this floor an empty list would satisfy every comparison below, since Assert.All
        // passes on no items.
        Assert.True(first.Count > 100, $"{first.Count} buildings");

        // The reload runs in the same host, as a restart does, so the scene's objects are built
        // anew while the prepared data can be shared.
        host.LoadScene(CityScene.Name);
        host.RunFrames(2);
        var again = Buildings(host);
        Assert.Equal(objects, host.World.Scenes.ActiveScene.AllObjects().Count());
        // Paths and positions are compared in order, which also proves the lists equally long. The
        // Zip below would otherwise drop unmatched buildings without a word.
        Assert.Equal(first.Select(b => (b.Path, b.At)), again.Select(b => (b.Path, b.At)));
        // made once, on the loading worker, and shared by both loads
        Assert.All(first.Zip(again), pair => { Assert.Same(pair.First.Mesh, pair.Second.Mesh); Assert.Same(pair.First.Far, pair.Second.Far); });
    }

    // ---- a kind with a make step ----

    [Fact]
    public void A_Kind_Makes_Once_Before_Its_Builds_And_Every_Build_Shares_It()
    {
        // Interlocked keeps the count exact even if the make step runs on several threads at once.
        int makes = 0;
        var post = SceneKind.Of<PostRecord, Mesh>("post", PostJson.Default.PostRecord,
            r => { Interlocked.Increment(ref makes); return Mesh.Box(new System.Numerics.Vector3(0.2f, 2, 0.2f)); },
            (b, r, mesh) => SceneKit.Child(b.World, b.NameOf(r, "Post", numbered: true), new System.Numerics.Vector3(r.Position[0], r.Position[1], r.Position[2])).AddComponent<MeshRenderer>().Mesh = mesh);
        var data = SceneFile.Parse("""{ "objects": [ { "kind": "post", "position": [1, 0, 2] }, { "kind": "post", "position": [3, 0, 4] } ] }""", "posts.scene.json", SceneKinds.Standard.With(post));

        data.MakeObjects();
        // The second call must find both meshes already made: two posts give 2 makes, where making
        // again would give 4.
        data.MakeObjects();
        Assert.Equal(2, makes);
        // Each call builds into a fresh host, so meshes that match between two calls come from the
        // shared data and not from a scene left standing.
        Mesh[] Build()
        {
            using var host = new HeadlessHost();
            data.Build(host.World.Scenes.ActiveScene);
            return [GameObject.Find("Post_0")!.GetComponent<MeshRenderer>()!.Mesh!, GameObject.Find("Post_1")!.GetComponent<MeshRenderer>()!.Mesh!];
        }
        var one = Build();
        Assert.Equal(one, Build());
        // Sharing is between builds, not between objects: each record keeps the mesh made for it,
        // even when the sizes are alike.
        Assert.NotSame(one[0], one[1]);
        Assert.Equal(2, makes);
    }

    [Fact]
    public void A_Kind_With_A_Make_Step_Still_Builds_From_Data_Nobody_Made_Ahead()
    {
        int makes = 0;
        var post = SceneKind.Of<PostRecord, Mesh>("post", PostJson.Default.PostRecord,
            r => { makes++; return Mesh.Box(System.Numerics.Vector3.One); },
            (b, r, mesh) => SceneKit.Child(b.World, "Post").AddComponent<MeshRenderer>().Mesh = mesh);
        var data = SceneFile.Parse("""{ "objects": [ { "kind": "post", "position": [1, 0, 2] } ] }""", "posts.scene.json", SceneKinds.Standard.With(post));
        using var host = new HeadlessHost();
        // MakeObjects is left out on purpose: Build must then run the make step itself, once for
        // the single post.
        data.Build(host.World.Scenes.ActiveScene);
        Assert.NotNull(GameObject.Find("Post")!.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Equal(1, makes);
    }
}

/// <summary>A post, a test kind whose mesh is made before it is built.</summary>
public sealed record PostRecord : SceneObjectRecord
{
    /// <summary>
    /// A file that leaves the position out is refused, so the empty default is not what the
    /// builder's indexing meets when the field is forgotten.
    /// </summary>
    [JsonRequired] public float[] Position { get; set; } = [];
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(PostRecord))]
public sealed partial class PostJson : JsonSerializerContext;
