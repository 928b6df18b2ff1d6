/*
 * Checks the scene-wide component searches against a plain walk of the hierarchy, which serves as
 * the reference for both content and order. BuildShuffledScene makes a scene whose hierarchy order
 * differs from its creation order, and Walk lists what a search should return there; the tests of
 * searches into a list use both as well. Further tests count how many components a search visits
 * and check that destroyed components and unloaded scenes are no longer found.
 */
using Pillion.Engine;

namespace Pillion.Engine.Tests.Core;

/// <summary>
/// Lets a search go by interface: SearchBase and SearchOther carry it, and SearchDerived inherits
/// it.
/// </summary>
public interface ISearchMark { }
public class SearchBase : Component, ISearchMark { }
public class SearchDerived : SearchBase { }
public class SearchOther : Component, ISearchMark { }
/// <summary>
/// Kept out of BuildShuffledScene on purpose, because a test needs a type that no object has had
/// before its first search.
/// </summary>
public class SearchLate : Component { }

public class ComponentSearchTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>What a walk of the loaded scene finds, in hierarchy order: the reference the searches must match.</summary>
    internal static T[] Walk<T>(bool includeInactive) where T : class =>
        World.RequireCurrent().Scenes.ActiveScene.AllObjects(includeInactive)
            .SelectMany(o => o.GetComponents<T>().Where(c => includeInactive || ((Component)(object)c).Enabled))
            .ToArray();

    /// <summary>
    /// Objects made in one order and rearranged (re-parented, siblings and roots moved, a
    /// component destroyed, some disabled or under an inactive parent), so creation order and
    /// hierarchy order differ.
    /// </summary>
    internal static void BuildShuffledScene()
    {
        var objects = new List<GameObject>();
        for (int i = 0; i < 12; i++)
        {
            var go = new GameObject($"o{i}");
            objects.Add(go);
            // Object 9 meets this condition and the next, and object 7 gets three components, so
            // some objects hold several matches and the order within one object counts too.
            if (i % 3 == 0) go.AddComponent<SearchBase>();
            if (i % 4 == 1) go.AddComponent<SearchDerived>();
            if (i % 5 == 2) go.AddComponent<SearchOther>();
            if (i == 7) { go.AddComponent<SearchOther>(); go.AddComponent<SearchBase>(); }
        }
        objects[0].Transform.SetParent(objects[9].Transform);
        objects[4].Transform.SetParent(objects[0].Transform);
        objects[2].Transform.SetParent(objects[9].Transform);
        // Object 2 joined object 9 after object 0 did, and now moves ahead of it, so the children
        // read 2, 0 although 0 was made first.
        objects[2].Transform.SetSiblingIndex(0);
        objects[11].Transform.SetSiblingIndex(0);
        objects[5].Transform.SetParent(objects[6].Transform);
        // Hides object 5 as well, which is now its child: a component can be left out because of a
        // parent, not just its own state.
        objects[6].SetActive(false);
        // The other way of being left out: the object stays active and only its component is
        // disabled.
        objects[3].GetComponent<SearchBase>()!.Enabled = false;
        GameObject.Destroy(objects[8].GetComponent<SearchOther>());
        objects[10].Transform.SetParent(objects[1].Transform);
        objects[1].Transform.SetParent(null);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Searches_Find_What_A_Walk_Of_The_Scene_Finds_In_The_Same_Order(bool includeInactive)
    {
        BuildShuffledScene();
        host.RunFrames(1);
        // Guards against an empty pass: two empty results would compare as equal.
        Assert.NotEmpty(Walk<SearchBase>(includeInactive));
        Assert.Equal(Walk<SearchBase>(includeInactive), GameObject.FindObjectsOfType<SearchBase>(includeInactive));
        Assert.Equal(Walk<SearchDerived>(includeInactive), GameObject.FindObjectsOfType<SearchDerived>(includeInactive));
        Assert.Equal(Walk<ISearchMark>(includeInactive), GameObject.FindObjectsOfType<ISearchMark>(includeInactive));
        Assert.Equal(Walk<Transform>(includeInactive), GameObject.FindObjectsOfType<Transform>(includeInactive));
        // The single search must return the first match in hierarchy order, not just any match.
        Assert.Same(Walk<ISearchMark>(includeInactive)[0], GameObject.FindObjectOfType<ISearchMark>(includeInactive));

        // a type first added after the searches above is found too
        Assert.Null(GameObject.FindObjectOfType<SearchLate>());
        // The search for this type has just come back empty, so a remembered empty result would
        // show up here.
        var late = GameObject.Find("o9")!.AddComponent<SearchLate>();
        Assert.Same(late, GameObject.FindObjectOfType<SearchLate>(includeInactive));
        Assert.Equal(Walk<Component>(includeInactive), GameObject.FindObjectsOfType<Component>(includeInactive));
    }

    [Fact]
    public void A_Search_Looks_Only_At_Components_Of_Matching_Types()
    {
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject($"block_{i}");
            go.AddComponent<SearchOther>();
            // Three matches among 2000 objects, at the start, in the middle and at the end.
            if (i is 10 or 900 or 1999) go.AddComponent<SearchDerived>();
        }
        host.RunFrames(1);
        var live = host.World.Lifecycle.Live;
        long before = live.Visited;
        Assert.Equal(3, GameObject.FindObjectsOfType<SearchBase>().Length);
        // Visited is a running count, so only the difference tells. Asking for SearchBase finds
        // the three SearchDerived and must not look at the 2000 SearchOther.
        Assert.Equal(3, live.Visited - before);
        Assert.Equal("block_10", GameObject.FindObjectOfType<SearchDerived>()!.Name);
        // The single search adds three more: it looks at each of the three candidates, but at
        // nothing of another type.
        Assert.Equal(6, live.Visited - before);
    }

    [Fact]
    public void Destroyed_Components_And_Unloaded_Scenes_Leave_The_Lists()
    {
        host.World.Scenes.Register("Crowd", _ =>
        {
            for (int i = 0; i < 50; i++) new GameObject($"p{i}").AddComponent<SearchBase>();
        });
        host.World.Scenes.Register("Empty", _ => new GameObject("only"));
        host.LoadScene("Crowd");
        var all = GameObject.FindObjectsOfType<SearchBase>();
        Assert.Equal(50, all.Length);
        GameObject.Destroy(all[7]);
        // Destroying the whole object must take its component out of the lists too, so 50 less 2
        // leaves 48.
        GameObject.Destroy(all[20].GameObject);
        host.RunFrames(1);
        Assert.Equal(48, GameObject.FindObjectsOfType<SearchBase>().Length);
        Assert.DoesNotContain(all[7], GameObject.FindObjectsOfType<SearchBase>(includeInactive: true));

        host.LoadScene("Empty");
        Assert.Empty(GameObject.FindObjectsOfType<SearchBase>(includeInactive: true));
        // A transform counts as a live component, so 1 means that nothing of the crowd is still
        // held.
        Assert.Equal(1, host.World.Lifecycle.Live.Count); // the one transform of "only"
    }
}
