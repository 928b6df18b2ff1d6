using System.Numerics;
using Pillion.Content;
using Pillion.Content.Vehicles;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Playthrough.Tests;

/// <summary>The rider's limbs reach their goals: hands on the grips from the shoulders, feet on the pegs from the hips.</summary>
public class RiderPoseTests
{
    /// <summary>Where a limb's lower segment ends (its box runs along local Z from the joint).</summary>
    static Vector3 End(RiderRig rig, AvatarIKGoal goal) =>
        rig.Lower[(int)goal]!.Position + rig.Lower[(int)goal]!.Forward * rig.LowerLength[(int)goal];

    static void AssertPosed(RiderRig rig, Transform bike)
    {
        var animator = rig.Animator!;
        var hips = rig.Transform.Position;
        foreach (var goal in Enum.GetValues<AvatarIKGoal>())
        {
            var target = animator.GetIK(goal).Position;
            Assert.True(Vector3.Distance(End(rig, goal), target) < 0.06f, $"{goal} ends at {End(rig, goal)}, its goal is {target}");
            // arms hang from the shoulders above the seat, legs from the hips
            float rootHeight = Vector3.Dot(rig.Upper[(int)goal]!.Position - hips, bike.Up);
            // the elbow (or knee) is where the lower segment starts
            var bend = rig.Lower[(int)goal]!.Position - rig.Upper[(int)goal]!.Position;
            if (RiderRig.IsHand(goal))
            {
                Assert.True(rootHeight > 0.3f, $"{goal} starts {rootHeight} m above the hips");
                // the arms reach down to the bars: the elbow below the shoulder, out to its own side
                Assert.True(Vector3.Dot(bend, bike.Up) < 0f, $"{goal}'s elbow is {Vector3.Dot(bend, bike.Up)} m above its shoulder");
                float side = Vector3.Dot(bend, bike.Right) * (goal == AvatarIKGoal.LeftHand ? -1 : 1);
                Assert.True(side > 0f, $"{goal}'s elbow points {side} m outwards");
            }
            else
            {
                Assert.True(MathF.Abs(rootHeight) < 0.05f, $"{goal} starts {rootHeight} m from the hips");
                Assert.True(Vector3.Dot(bend, bike.Forward) > 0f, $"{goal}'s knee is behind the hip");
            }
        }
    }

    [Fact]
    public void TheGarageBike_HasItsRidersHandsOnTheGrips_AndFeetOnThePegs()
    {
        using var host = new HeadlessHost();
        host.World.Settings.SetInt("IsfirsttimeReward", 1);
        host.World.Settings.SetInt("AdsInterstitials", 0);
        ContentScenes.RegisterAll(host.World.Scenes);
        host.LoadScene(MainMenuScene.Name);
        host.RunFrames(3);
        GameObject.FindObjectOfType<MainMenuController>()!.PlayButtonClicked();
        host.RunFrames(2);
        GameObject.FindObjectOfType<ModeSelected>()!.CityCard();
        host.RunFrames(5);
        var rig = Assert.Single(GameObject.FindObjectsOfType<RiderRig>());
        AssertPosed(rig, rig.Transform.Parent!);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(8)]
    public void ARiddenBike_HasItsRidersHandsOnTheGrips_AndFeetOnThePegs(int number)
    {
        using var host = new HeadlessHost();
        host.World.Scenes.Register("Bike", _ =>
        {
            var ground = new GameObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            SceneKit.BoxMesh(ground, new Vector3(40, 1, 40), Color.White);
            ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
            BikeModels.Build(number).Root.Transform.Position = new Vector3(0, 0.7f, 0);
        });
        host.LoadScene("Bike");
        host.RunFor(1.5f);
        var rig = Assert.Single(GameObject.FindObjectsOfType<RiderRig>());
        AssertPosed(rig, rig.Transform.Parent!);
    }
}
