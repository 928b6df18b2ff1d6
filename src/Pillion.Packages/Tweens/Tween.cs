using System.Numerics;
using Pillion.Engine;

namespace Pillion.Packages.Tweens;

/// <summary>Easing curves by name: each maps 0..1 to 0..1 (the back curve overshoots a little).</summary>
public static class Ease
{
    /// <summary>The curve a tween uses unless told otherwise: fast start, soft landing.</summary>
    public const string Default = "OutQuad";

    static readonly Dictionary<string, Func<float, float>> curves = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Linear"] = t => t,
        ["InQuad"] = t => t * t,
        ["OutQuad"] = t => t * (2 - t),
        ["InOutQuad"] = t => t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t,
        ["InCubic"] = t => t * t * t,
        ["OutCubic"] = t => 1 + (t - 1) * (t - 1) * (t - 1),
        ["InOutCubic"] = t => t < 0.5f ? 4 * t * t * t : 1 + 4 * (t - 1) * (t - 1) * (t - 1),
        ["InSine"] = t => 1 - MathF.Cos(t * MathF.PI / 2),
        ["OutSine"] = t => MathF.Sin(t * MathF.PI / 2),
        ["InOutSine"] = t => (1 - MathF.Cos(t * MathF.PI)) / 2,
        ["OutBack"] = t => { const float s = 1.70158f; float u = t - 1; return 1 + u * u * ((s + 1) * u + s); },
    };

    /// <summary>Every known name.</summary>
    public static IEnumerable<string> Names => curves.Keys;

    /// <summary>The curve called <paramref name="name"/>; an unknown name is an error naming it and the known ones.</summary>
    public static Func<float, float> ByName(string name) =>
        curves.TryGetValue(name, out var curve) ? curve
            : throw new ArgumentException($"Unknown easing \"{name}\"; known: {string.Join(", ", curves.Keys)}.", nameof(name));
}

/// <summary>
/// One running value animation. It is advanced once per frame by the scene's <see cref="TweenRunner"/>
/// in scaled time times its own <see cref="Speed"/>, and ends by itself at its end value.
/// </summary>
public sealed class Tween
{
    readonly Action<float> apply;
    Func<float, float> easing = Ease.ByName(Ease.Default);
    Action? onUpdate, onComplete;

    internal Tween(float duration, Action<float> apply)
    {
        Duration = Math.Max(0f, duration);
        this.apply = apply;
    }

    /// <summary>Seconds (of scaled time, at speed 1) from start to end.</summary>
    public float Duration { get; }
    /// <summary>Seconds advanced so far, already multiplied by the speed factor.</summary>
    public float Elapsed { get; private set; }
    /// <summary>The tween's own speed factor: 0.5 takes twice as long.</summary>
    public float Speed { get; private set; } = 1f;
    /// <summary>True once it reached its end or was killed.</summary>
    public bool IsDone { get; private set; }
    /// <summary>A stopped tween's object, when it has one: the tween ends when that object is destroyed.</summary>
    internal GameObject? Owner { get; init; }

    /// <summary>Moves <paramref name="target"/> from where it is now to <paramref name="to"/> (world space).</summary>
    /// <remarks>Started on the current scene's runner (made when the scene has none).</remarks>
    public static Tween Move(Transform target, Vector3 to, float duration)
    {
        var from = target.Position;
        return Add(new Tween(duration, e => target.Position = Vector3.Lerp(from, to, e)) { Owner = target.GameObject });
    }

    /// <summary>Turns <paramref name="target"/> from its rotation now to the Euler angles <paramref name="euler"/> (degrees), the short way round.</summary>
    public static Tween Rotate(Transform target, Vector3 euler, float duration)
    {
        var from = target.Rotation;
        var to = MathUtil.Euler(euler);
        return Add(new Tween(duration, e => target.Rotation = Quaternion.Slerp(from, to, e)) { Owner = target.GameObject });
    }

    /// <summary>
    /// Counts an integer from what <paramref name="getter"/> reads now to <paramref name="end"/>, writing
    /// each rounded step through <paramref name="setter"/>.
    /// </summary>
    public static Tween To(Func<int> getter, Action<int> setter, int end, float duration)
    {
        int from = getter();
        return Add(new Tween(duration, e => setter((int)MathF.Round(from + (end - from) * e))));
    }

    static Tween Add(Tween tween)
    {
        TweenRunner.Current.Add(tween);
        return tween;
    }

    /// <summary>Sets the speed factor (not below 0).</summary>
    public Tween SetSpeed(float speed) { Speed = Math.Max(0f, speed); return this; }
    /// <summary>Sets the easing curve by name (see <see cref="Ease"/>).</summary>
    public Tween SetEase(string name) { easing = Ease.ByName(name); return this; }
    /// <summary>Called after every change of the value, the last one included.</summary>
    public Tween OnUpdate(Action callback) { onUpdate += callback; return this; }
    /// <summary>Called once when the end is reached (not when killed).</summary>
    public Tween OnComplete(Action callback) { onComplete += callback; return this; }
    /// <summary>Stops where it is.</summary>
    public void Kill() => IsDone = true;

    /// <summary>Frame step: moves on by <paramref name="scaledDt"/> × <see cref="Speed"/>.</summary>
    internal void Advance(float scaledDt)
    {
        if (IsDone) return;
        if (Owner is { IsDestroyed: true }) { IsDone = true; return; }
        Elapsed += scaledDt * Speed;
        float t = Duration <= 0f ? 1f : Math.Clamp(Elapsed / Duration, 0f, 1f);
        apply(t >= 1f ? 1f : easing(t));
        onUpdate?.Invoke();
        if (t >= 1f)
        {
            IsDone = true;
            onComplete?.Invoke();
        }
    }
}

/// <summary>
/// Advances the scene's tweens once per frame, in update, by the scaled frame time. A tween takes
/// its first step in the runner's next update. One per scene, made on first use.
/// </summary>
public sealed class TweenRunner : Component
{
    readonly List<Tween> running = new(), started = new();

    /// <summary>The runner of the current world's active scene.</summary>
    public static TweenRunner Current =>
        GameObject.FindObjectOfType<TweenRunner>() ?? new GameObject("Tweens").AddComponent<TweenRunner>();

    /// <summary>Tweens still running.</summary>
    public int Count => running.Count + started.Count;

    internal void Add(Tween tween) => started.Add(tween);

    protected override void Update()
    {
        running.AddRange(started);
        started.Clear();
        float dt = Time.DeltaTime;
        // a callback may start a tween: it joins the started list, never this loop
        foreach (var tween in running) tween.Advance(dt);
        running.RemoveAll(static t => t.IsDone);
    }
}
