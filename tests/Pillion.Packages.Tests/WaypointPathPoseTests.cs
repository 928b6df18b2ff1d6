using System.Numerics;
using Pillion.Packages.Paths;

namespace Pillion.Packages.Tests;

/// <summary>A path's pose at a distance: where on it and which way, a point-long segment taking the way of the next one.</summary>
public sealed class WaypointPathPoseTests
{
    // open: 10 m along x, a point given twice, then 10 m along z
    static readonly WaypointPath Corner = new([new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10)]);
    static readonly WaypointPath Square = new([new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10)], closed: true);

    [Theory]
    [InlineData(false, 5f, 5f, 0f, 1f, 0f)]
    [InlineData(false, 10f, 10f, 0f, 0f, 1f)]
    [InlineData(false, 15f, 10f, 5f, 0f, 1f)]
    [InlineData(false, 30f, 10f, 10f, 0f, 1f)]
    [InlineData(false, -3f, 0f, 0f, 1f, 0f)]
    [InlineData(true, 45f, 5f, 0f, 1f, 0f)]
    [InlineData(true, 35f, 0f, 5f, 0f, -1f)]
    [InlineData(true, -5f, 0f, 5f, 0f, -1f)]
    public void The_Pose_Is_The_Position_And_The_Way_At_That_Distance(bool square, float distance, float x, float z, float wayX, float wayZ)
    {
        var path = square ? Square : Corner;
        var (position, direction) = path.PoseAt(distance);
        Assert.Equal(new Vector3(x, 0, z), position);
        Assert.Equal(new Vector3(wayX, 0, wayZ), direction);
        Assert.Equal(path.PositionAt(distance), position);
        Assert.Equal(path.DirectionAt(distance), direction);
    }

    [Fact]
    public void A_Path_Of_One_Place_Has_No_Way()
    {
        var path = new WaypointPath([new Vector3(3, 0, 4), new Vector3(3, 0, 4)]);
        Assert.Equal((new Vector3(3, 0, 4), Vector3.Zero), path.PoseAt(0.5f));
        Assert.Equal(Vector3.Zero, new WaypointPath([new Vector3(1, 2, 3)]).PoseAt(2f).Direction);
    }
}
