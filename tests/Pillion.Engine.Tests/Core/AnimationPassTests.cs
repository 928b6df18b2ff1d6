using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Core;

/// <summary>
/// The frame's animation pass passes over an animation with nothing playing; whatever starts a
/// clip (a play, playing on enable, another clip's event in the same frame, a play after the clip
/// ended or was stopped) has it advanced from the next pass on, and a stop or a clip's end holds it.
/// </summary>
public class AnimationPassTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    static AnimationClip Rise(string name = "rise", float length = 1f, params AnimationEvent[] events)
    {
        var clip = new AnimationClip
        {
            Name = name, Length = length,
            Curves = { new AnimationCurve { Property = AnimatedProperty.LocalPosition, Keys = { new(0, Vector3.Zero), new(length, new Vector3(0, 10, 0)) } } },
        };
        clip.Events.AddRange(events);
        return clip;
    }

    /// <summary>Starts the animation named in <see cref="Other"/> when an event calls it.</summary>
    public sealed class Starter : Component
    {
        public Animation? Other;
        public void StartOther() => Other!.Play();
    }

    [Fact]
    public void A_Clip_Played_Stopped_Ended_And_Played_Again_Moves_Only_While_It_Plays()
    {
        var go = new GameObject("coin");
        var anim = go.AddComponent<Animation>();
        anim.Clips.Add(Rise());
        host.RunFor(0.5);
        Assert.Equal(0f, go.Transform.LocalPosition.Y); // nothing plays
        anim.Play();
        host.RunFor(0.25);
        float risen = go.Transform.LocalPosition.Y;
        Assert.InRange(risen, 2f, 3f);
        anim.Stop();
        host.RunFor(0.25);
        Assert.Equal(risen, go.Transform.LocalPosition.Y); // held where it stopped
        anim.Play();
        host.RunFor(1.5);
        Assert.Equal(10f, go.Transform.LocalPosition.Y, 4); // to its end, and held there
        Assert.False(anim.IsPlaying);
        go.Transform.LocalPosition = Vector3.Zero;
        host.RunFor(0.25);
        Assert.Equal(0f, go.Transform.LocalPosition.Y); // an ended clip leaves the object alone
        anim.Play(); // played again after its end
        host.RunFor(0.25);
        Assert.InRange(go.Transform.LocalPosition.Y, 2f, 3f);
    }

    [Fact]
    public void A_Clip_Played_On_Enable_Or_By_Another_Clips_Event_Advances()
    {
        var auto = new GameObject("auto");
        auto.SetActive(false);
        var autoAnim = auto.AddComponent<Animation>();
        autoAnim.Clips.Add(Rise());
        autoAnim.PlayAutomatically = true;

        var second = new GameObject("second");
        var secondAnim = second.AddComponent<Animation>();
        secondAnim.Clips.Add(Rise());
        var first = new GameObject("first");
        var firstAnim = first.AddComponent<Animation>();
        firstAnim.Clips.Add(Rise("cue", 0.5f, new AnimationEvent(0.1f, "StartOther")));
        first.AddComponent<Starter>().Other = secondAnim;

        auto.SetActive(true);
        firstAnim.Play();
        host.RunFor(1.0);
        Assert.InRange(auto.Transform.LocalPosition.Y, 9f, 10f);
        Assert.InRange(second.Transform.LocalPosition.Y, 8f, 10f); // started by the cue's event 0.1 s in
        Assert.Equal(10f, first.Transform.LocalPosition.Y, 4);
    }
}
