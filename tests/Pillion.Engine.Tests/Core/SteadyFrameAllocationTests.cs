using Pillion.Tests.Common;
using System.Collections;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Core;

/// <summary>Shows and hides its object's first child every frame (a walker's hand, a blinking light).</summary>
public class ChildBlinker : Component
{
    protected internal override void Update()
    {
        var child = Transform.GetChild(0).GameObject;
        child.SetActive(!child.ActiveSelf);
    }
}

/// <summary>Counts its enables and disables, so showing and hiding it calls into it.</summary>
public class EnableCounter : Component
{
    public int Enables, Disables;
    protected internal override void OnEnable() => Enables++;
    protected internal override void OnDisable() => Disables++;
}

/// <summary>Waits a long while in a routine, resumed (and found still waiting) every frame.</summary>
public class LongWaiter : Component
{
    protected internal override void Start() => StartRoutine(Wait());
    static IEnumerator Wait() { yield return new WaitForSeconds(1000f); }
}

/// <summary>Swings its object 3 m either side of where it started, a full swing every half second of game time.</summary>
public class Swinger : Component
{
    System.Numerics.Vector3 home;
    protected internal override void Start() => home = Transform.Position;
    protected internal override void Update() =>
        Transform.Position = home + new System.Numerics.Vector3(3f * MathF.Sin(Time.GameTime * 4f * MathF.PI), 0, 0);
}

public class SteadyFrameAllocationTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    public enum Steady { WaitingRoutines, LoopingSounds, ChildShownAndHidden, TriggerEnteredAndLeft, AnimationLooping }

    // A frame that changes nothing new allocates nothing: the frame's own lists are kept and reused.
    [Theory]
    [InlineData(Steady.WaitingRoutines)]
    [InlineData(Steady.LoopingSounds)]
    [InlineData(Steady.ChildShownAndHidden)]
    [InlineData(Steady.TriggerEnteredAndLeft)]
    [InlineData(Steady.AnimationLooping)]
    public void SteadyFrames_AllocateNothing(Steady kind)
    {
        EnableCounter? counter = null;
        var recorders = new List<Pillion.Engine.Tests.Physics.ReportRecorder>();
        for (int i = 0; i < 5; i++)
        {
            var go = new GameObject($"thing_{i}");
            switch (kind)
            {
                case Steady.WaitingRoutines:
                    go.AddComponent<LongWaiter>();
                    break;
                case Steady.LoopingSounds:
                    var source = go.AddComponent<AudioSource>();
                    source.Clip = AudioClip.FromSamples("hum", new float[4410]);
                    source.Loop = true;
                    source.Play();
                    break;
                case Steady.ChildShownAndHidden:
                    var child = new GameObject("hand");
                    child.Transform.SetParent(go.Transform, false);
                    counter = child.AddComponent<EnableCounter>();
                    go.AddComponent<ChildBlinker>();
                    break;
                case Steady.AnimationLooping:
                    // a wave of a grandchild, found by its path every frame
                    var arm = new GameObject("arm");
                    arm.Transform.SetParent(go.Transform, false);
                    var hand = new GameObject("hand");
                    hand.Transform.SetParent(arm.Transform, false);
                    var wave = new AnimationClip
                    {
                        Name = "wave", Length = 1f, Loop = true,
                        Curves = { new AnimationCurve { Path = "arm/hand", Property = AnimatedProperty.LocalEulerAngles, Keys = { new(0f, new(0, 0, -30)), new(0.5f, new(0, 0, 30)), new(1f, new(0, 0, -30)) } } },
                    };
                    go.AddComponent<Animation>(a => { a.Clips.Add(wave); a.PlayAutomatically = true; });
                    break;
                case Steady.TriggerEnteredAndLeft:
                    // a static post every 10 m; a kinematic zone swings in and out of it
                    Pillion.Engine.Tests.Physics.Scenery.Box($"post_{i}", new(i * 10f, 0.5f, 0), new(0.5f, 1, 0.5f));
                    go.Transform.Position = new(i * 10f, 0.5f, 0);
                    go.AddComponent<BoxCollider>(b => { b.Size = new(1, 1, 1); b.IsTrigger = true; });
                    go.AddComponent<Rigidbody>(rb => rb.IsKinematic = true);
                    go.AddComponent<Swinger>();
                    recorders.Add(go.AddComponent<Pillion.Engine.Tests.Physics.ReportRecorder>());
                    break;
            }
        }
        host.RunFrames(120); // started, and every path of the frame run once
        int entersBefore = recorders.Sum(r => r.Count("TriggerEnter"));
        foreach (var r in recorders) r.Events.Capacity = 4096; // the recorder's own list does not grow while counted
        long allocated = ThreadAllocations.During(() => host.RunFrames(120));

        Assert.Equal(0, allocated);
        switch (kind)
        {
            case Steady.WaitingRoutines: Assert.Equal(5, host.World.Routines.Count); break;
            case Steady.LoopingSounds: Assert.Equal(5, host.World.Audio.Voices.Count); break;
            case Steady.ChildShownAndHidden: Assert.True(counter!.Disables >= 120 && counter.Enables >= 120); break;
            case Steady.AnimationLooping: Assert.NotEqual(System.Numerics.Quaternion.Identity, GameObject.Find("thing_0")!.Transform.Find("arm/hand")!.LocalRotation); break;
            case Steady.TriggerEnteredAndLeft: Assert.True(recorders.Sum(r => r.Count("TriggerEnter")) - entersBefore >= 5 * 3); break;
        }
    }
}
