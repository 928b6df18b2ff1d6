using System.Numerics;

namespace Pillion.Engine;

/// <summary>The four limbs an animator can pin with inverse kinematics.</summary>
public enum AvatarIKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>
/// Animation parameters by name and inverse-kinematics goals for four limbs. Components on the
/// same object set goals in <see cref="Component.OnAnimatorIK"/>; a character rig reads them.
/// </summary>
public sealed class Animator : Component
{
    [NonSerialized] readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    [NonSerialized] readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    [NonSerialized] readonly IkGoal[] goals = new IkGoal[4];

    /// <summary>Playback speed of the rig's motion.</summary>
    public float Speed = 1f;

    /// <summary>One limb's goal.</summary>
    public struct IkGoal
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight;
        public float RotationWeight;
    }

    public void SetFloat(string name, float value) => floats[name] = value;
    /// <summary>A float parameter (0 when never set).</summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool value) => bools[name] = value;
    /// <summary>A boolean parameter (false when never set).</summary>
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => goals[(int)goal].Position = position;
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => goals[(int)goal].Rotation = rotation;
    /// <summary>How strongly the limb follows its goal position, 0..1.</summary>
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => goals[(int)goal].PositionWeight = Math.Clamp(weight, 0f, 1f);
    /// <summary>How strongly the limb follows its goal rotation, 0..1.</summary>
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => goals[(int)goal].RotationWeight = Math.Clamp(weight, 0f, 1f);
    /// <summary>The current goal of a limb.</summary>
    public IkGoal GetIK(AvatarIKGoal goal) => goals[(int)goal];

    protected internal override void OnEnable() => World.RequireCurrent().Rendering.Add(this);
    protected internal override void OnDisable() => GameObject.World?.Rendering.Remove(this);
}

/// <summary>A key of a curve: a time and a value.</summary>
public readonly record struct Keyframe(float Time, Vector3 Value);

/// <summary>What a curve drives on the object at <see cref="AnimationCurve.Path"/>.</summary>
public enum AnimatedProperty { LocalPosition, LocalEulerAngles, LocalScale }

/// <summary>Keys for one property of one object in a clip (linear between keys).</summary>
public sealed class AnimationCurve
{
    /// <summary>Path below the animated object ("" for itself, "Arm/Hand" for a grandchild).</summary>
    public string Path { get; init; } = "";
    public AnimatedProperty Property { get; init; }
    public List<Keyframe> Keys { get; init; } = new();

    public Vector3 Evaluate(float t)
    {
        if (Keys.Count == 0) return Vector3.Zero;
        if (t <= Keys[0].Time) return Keys[0].Value;
        for (int i = 1; i < Keys.Count; i++)
            if (t <= Keys[i].Time)
            {
                var a = Keys[i - 1]; var b = Keys[i];
                float k = b.Time <= a.Time ? 1f : (t - a.Time) / (b.Time - a.Time);
                return Vector3.Lerp(a.Value, b.Value, k);
            }
        return Keys[^1].Value;
    }
}

/// <summary>A call made when a clip's playback passes a time: the method of that name on the object's components.</summary>
public readonly record struct AnimationEvent(float Time, string FunctionName);

/// <summary>A named clip of curves and events.</summary>
public sealed class AnimationClip
{
    public string Name { get; init; } = "clip";
    public float Length { get; init; } = 1f;
    public bool Loop { get; init; }
    public List<AnimationCurve> Curves { get; init; } = new();
    public List<AnimationEvent> Events { get; init; } = new();
}

/// <summary>Playback state of one clip.</summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationClip clip) => Clip = clip;
    public AnimationClip Clip { get; }
    public string Name => Clip.Name;
    /// <summary>Playback speed (1 is normal, negative plays backwards).</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }
    public float Length => Clip.Length;
    public bool Playing { get; internal set; }
}

/// <summary>Plays named clips on an object and its children, by name, at a speed, in scaled time.</summary>
public sealed class Animation : Component
{
    /// <summary>Clips of this animation; the first plays on enable when <see cref="PlayAutomatically"/>.</summary>
    public List<AnimationClip> Clips = new();
    public bool PlayAutomatically;

    [NonSerialized] Dictionary<string, AnimationState>? states;
    // whether a clip may be playing: set by a play, cleared by a stop and after an advance in which every clip ended
    [NonSerialized] bool anyPlaying;

    /// <summary>Whether a clip may be playing (the frame's animation pass passes over the others without looking at their clips).</summary>
    internal bool AnyPlaying => anyPlaying;

    Dictionary<string, AnimationState> States
    {
        get
        {
            if (states == null || states.Count != Clips.Count)
            {
                var old = states;
                states = new(StringComparer.Ordinal);
                foreach (var c in Clips) states[c.Name] = old != null && old.TryGetValue(c.Name, out var s) ? s : new AnimationState(c);
            }
            return states;
        }
    }

    /// <summary>State of a clip by name; throws a clear error for an unknown one.</summary>
    public AnimationState this[string name] => States.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"{GameObject.Path} has no animation clip \"{name}\".");

    /// <summary>Whether any clip is playing.</summary>
    public bool IsPlaying => States.Values.Any(s => s.Playing);

    /// <summary>Plays a clip from its start, stopping the others. False when no such clip exists.</summary>
    public bool Play(string name)
    {
        if (!States.TryGetValue(name, out var s)) { Log.Warning($"{GameObject.Path}: no animation clip \"{name}\" to play."); return false; }
        foreach (var o in States.Values) o.Playing = false;
        s.Time = s.Speed < 0 ? s.Length : 0f;
        s.Playing = true;
        anyPlaying = true;
        Sample(s);
        return true;
    }

    /// <summary>Plays the first clip.</summary>
    public bool Play() => Clips.Count > 0 && Play(Clips[0].Name);

    public void Stop() { foreach (var s in States.Values) s.Playing = false; anyPlaying = false; }

    protected internal override void OnEnable()
    {
        World.RequireCurrent().Rendering.Add(this);
        if (PlayAutomatically) Play();
    }

    protected internal override void OnDisable() => GameObject.World?.Rendering.Remove(this);

    [NonSerialized] readonly List<AnimationState> advancing = new();

    internal void Advance(float dt)
    {
        // with nothing playing (a coin waiting to be picked up) nothing is sampled and no event fires
        if (!anyPlaying) return;
        // a kept copy: an event may add clips meanwhile
        advancing.AddRange(States.Values);
        try { foreach (var s in advancing) Advance(s, dt); }
        finally
        {
            advancing.Clear();
            anyPlaying = false;
            foreach (var s in States.Values) if (s.Playing) { anyPlaying = true; break; }
        }
    }

    void Advance(AnimationState s, float dt)
    {
        if (!s.Playing) return;
        float before = s.Time;
        float after = before + dt * s.Speed;
        bool ended = false;
        if (s.Clip.Loop && s.Length > 0) { if (after > s.Length || after < 0) after = ((after % s.Length) + s.Length) % s.Length; }
        else if (after >= s.Length || after <= 0 && s.Speed < 0) { after = Math.Clamp(after, 0, s.Length); ended = true; }
        s.Time = after;
        Sample(s);
        FireEvents(s, before, after, dt * s.Speed);
        if (ended) s.Playing = false;
    }

    void Sample(AnimationState s)
    {
        foreach (var curve in s.Clip.Curves)
        {
            var target = curve.Path.Length == 0 ? Transform : Transform.Find(curve.Path);
            if (target == null) continue;
            var v = curve.Evaluate(s.Time);
            switch (curve.Property)
            {
                case AnimatedProperty.LocalPosition: target.LocalPosition = v; break;
                case AnimatedProperty.LocalEulerAngles: target.LocalRotation = MathUtil.Euler(v); break;
                case AnimatedProperty.LocalScale: target.LocalScale = v; break;
            }
        }
    }

    void FireEvents(AnimationState s, float before, float after, float moved)
    {
        foreach (var e in s.Clip.Events)
        {
            bool crossed = moved >= 0
                ? (after >= before ? e.Time > before && e.Time <= after : e.Time > before || e.Time <= after)
                : (after <= before ? e.Time < before && e.Time >= after : e.Time < before || e.Time >= after);
            if (!crossed) continue;
            GameObject.SendMessage(e.FunctionName);
        }
    }
}
