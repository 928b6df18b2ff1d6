using System.Numerics;
using Pillion.Packages.Paths;

namespace Pillion.Packages.Tests;

/// <summary>A path's pose looked up from the segment of the look-up before: the same pose, whatever segment it starts from.</summary>
public sealed class WaypointPathHintTests
{
    // point-long segments at the start, in the middle and at the end, where the last segment that starts at a distance is not the first
    static readonly Vector3[] Places =
    [
        new(0, 0, 0), new(0, 0, 0), new(10, 0, 0), new(10, 0, 0), new(10, 0, 0), new(10, 0, 7), new(-3, 0, 7), new(-3, 0, 7),
    ];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_Pose_From_Any_Segment_Is_The_Pose_Looked_Up_Afresh(bool closed)
    {
        var path = new WaypointPath(Places, closed);
        var distances = new List<float> { -5f, -0f, float.NaN, path.Length, path.Length + 2.5f, 2 * path.Length + 1f, 1e-7f };
        for (int i = 0; i <= path.SegmentCount; i++) distances.AddRange([path.DistanceOf(Math.Min(i, path.Count - 1)), path.DistanceOf(Math.Min(i, path.Count - 1)) + 0.3f]);
        for (float d = 0; d < path.Length; d += 0.37f) distances.Add(d);
        foreach (float distance in distances)
        {
            var afresh = path.PoseAt(distance);
            for (int hint = -2; hint <= path.SegmentCount + 1; hint++)
            {
                int segment = hint;
                var pose = path.PoseAt(distance, ref segment);
                Assert.True(afresh.Equals(pose), $"at {distance} m from segment {hint}: {pose}, afresh {afresh}");
                // the segment it gives back answers the same distance at once
                int again = segment;
                Assert.True(afresh.Equals(path.PoseAt(distance, ref again)) && again == segment);
            }
        }
    }

    [Fact]
    public void A_Follower_Going_On_Is_Placed_Where_The_Path_Says()
    {
        var path = new WaypointPath(Places, closed: true);
        int segment = -1;
        // in small steps round two laps, each look-up starting from the one before
        for (float d = 0; d < 2 * path.Length; d += 0.11f)
            Assert.Equal(path.PoseAt(d), path.PoseAt(d, ref segment));
    }
}
