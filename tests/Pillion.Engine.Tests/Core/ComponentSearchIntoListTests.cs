using Pillion.Tests.Common;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Core;

public class ComponentSearchIntoListTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    // A search into a kept list finds what the array search finds, in hierarchy order, and once the
    // list has grown a search allocates nothing (a marker looking for its targets twice a second).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SearchIntoAList_FindsTheSameInTheSameOrder_AndAllocatesNothingOnceGrown(bool includeInactive)
    {
        ComponentSearchTests.BuildShuffledScene();
        host.RunFrames(1);
        var found = new List<ISearchMark>();
        var all = new List<Component>();

        GameObject.FindObjectsOfType(found, includeInactive);
        GameObject.FindObjectsOfType(all, includeInactive);
        Assert.True(found.Count > 3);
        Assert.Equal(ComponentSearchTests.Walk<ISearchMark>(includeInactive), found);
        Assert.Equal(ComponentSearchTests.Walk<Component>(includeInactive), all);

        long a1 = ThreadAllocations.During(() => { for (int i = 0; i < 10; i++) GameObject.FindObjectsOfType(found, includeInactive); });
        long a2 = ThreadAllocations.During(() => { for (int i = 0; i < 10; i++) GameObject.FindObjectsOfType(all, includeInactive); });
        Assert.Equal((0L, 0L), (a1, a2));
        Assert.Equal(ComponentSearchTests.Walk<ISearchMark>(includeInactive), found);
    }
}
