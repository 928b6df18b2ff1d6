using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Core;

/// <summary>Loading a scene lets the one before it go: no registry of the world keeps its objects.</summary>
public class SceneReloadTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>A rider-like part: inverse-kinematics goals, a routine that never ends, a repeating call, a physics-step and a pad handler left subscribed.</summary>
    sealed class Limbs : Component
    {
        public int IkPasses;
        protected internal override void Start()
        {
            StartRoutine(Forever());
            InvokeRepeating(nameof(Tick), 0.1f, 0.1f);
            GameObject.World!.Physics.BeforeStep += OnStep;
            GameObject.World!.Input.GamepadChanged += OnPad;
        }
        protected internal override void OnAnimatorIK(int layerIndex) => IkPasses++;
        IEnumerator Forever() { while (true) yield return new WaitForRealSeconds(0.05f); }
        void Tick() { }
        void OnStep(float dt) { }
        void OnPad(int pad, bool connected) { }
    }

    /// <summary>One of each thing the engine keeps a list of: bodies, triggers, forces, sound, cameras, lights, renderers, clips, animators, canvases and buttons.</summary>
    static void Build(Scene scene)
    {
        var ground = new GameObject("ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var crate = new GameObject("crate");
        crate.Transform.Position = new Vector3(0, 2, 0);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>();
        crate.AddComponent<ConstantForce>().Force = new Vector3(1, 0, 0);
        var zone = new GameObject("zone");
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true; trigger.Size = new Vector3(4, 4, 4);
        var music = crate.AddComponent<AudioSource>();
        music.Clip = AudioClip.FromSamples("hum", new float[4410]);
        music.Loop = true; music.PlayOnAwake = true;
        new GameObject("sun").AddComponent<Light>();
        var cam = new GameObject("cam") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 3, -8);
        crate.AddComponent<MeshRenderer>().Mesh = Mesh.Box(Vector3.One);
        var clip = crate.AddComponent<Animation>();
        clip.Clips.Add(new AnimationClip { Name = "spin", Length = 1, Loop = true });
        var rider = new GameObject("rider");
        rider.AddComponent<Animator>();
        rider.AddComponent<Limbs>();
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        var button = new GameObject("button");
        button.Transform.SetParent(canvas.Transform);
        button.AddComponent<UIRect>().At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280, 720));
        button.AddComponent<UIImage>();
        button.AddComponent<UIButton>();
    }

    [Fact]
    public void Fifty_Loads_Leave_No_Old_Scene_Reachable()
    {
        host.World.Scenes.Register("Yard", Build);
        host.World.Scenes.Register("Empty", _ => { });
        var scenes = new List<WeakReference>();
        for (int i = 0; i < 50; i++) scenes.Add(LoadAndPlay(host));
        Collect();
        Assert.Equal(1, scenes.Count(r => r.IsAlive)); // the loaded one
        Assert.True(scenes[^1].IsAlive);

        host.World.Scenes.LoadScene("Empty");
        host.RunFrames(2);
        Collect();
        Assert.Equal(0, scenes.Count(r => r.IsAlive));
    }

    /// <summary>Loads the yard and plays it a moment: the button focused and held down by the mouse, the sound playing, the body falling.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference LoadAndPlay(HeadlessHost host)
    {
        host.World.Scenes.LoadScene("Yard");
        host.Frame();
        host.RunFor(0.3);
        var button = GameObject.FindObjectOfType<UIButton>()!;
        host.Input.MoveMouse(new Vector2(640, 360)).MouseButton(0, false);
        host.Frame();
        host.Input.MouseButton(0, true); // held on through the next load
        host.RunFrames(2);
        host.World.UI.Focus(button);
        Assert.True(button.IsPressed && button.IsFocused);
        Assert.True(GameObject.FindObjectOfType<Limbs>()!.IkPasses > 0);
        Assert.True(GameObject.FindObjectOfType<AudioSource>()!.IsPlaying);
        return new WeakReference(host.World.Scenes.ActiveScene);
    }

    static void Collect()
    {
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
    }
}
