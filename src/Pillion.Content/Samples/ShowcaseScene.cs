/*
 * Puts many renderer, UI and audio features into one scene for checking by eye and ear. Build
 * creates the 3D objects and two cameras; the minimap camera draws into a RenderTexture that Build
 * passes to BuildUI, where an image shows it. FacetedBall and Stripes generate a mesh and a
 * texture in code, and Panel is the common step for the UI images. The motion comes from small
 * components at the end, which find their renderer, image or audio source on their own object, so
 * that has to be present beside them.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Content;

namespace Pillion.Content.Samples;

/// <summary>
/// A sample of what the renderer draws: partial and radial fills, rounded and textured images,
/// aligned and wrapped text, a top-down minimap camera drawing into a texture, see-through and
/// unlit surfaces, a scrolling texture and a mesh too big for one draw call.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    static void Build(Scene scene)
    {
        scene.RenderSettings.FogStart = 30f;
        scene.RenderSettings.FogEnd = 140f;
        SceneKit.Sun(new Vector3(-0.35f, -0.8f, 0.5f), ShadowMode.Soft);

        var ground = new GameObject("Ground") { IsStatic = true };
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = Mesh.Plane(300f, 300f, 0.5f);
        gr.Material = new Material(Color.White) { MainTexture = Texture.Checker(128, 64, new Color(0.62f, 0.62f, 0.6f), new Color(0.55f, 0.55f, 0.54f)) };
        gr.CastShadows = false;

        SceneKit.Box("Solid", new Vector3(-4f, 1f, 4f), new Vector3(2f, 2f, 2f), new Color(0.85f, 0.3f, 0.25f), true);
        // Alpha 0.45 makes the box see-through. Its shadow is switched off, and it is not static.
        var glass = SceneKit.Box("Glass", new Vector3(-1f, 1f, 2.5f), new Vector3(1.6f, 2f, 1.6f), new Color(0.4f, 0.75f, 1f, 0.45f), false);
        glass.GetComponent<MeshRenderer>()!.CastShadows = false;
        var glow = SceneKit.Box("Unlit", new Vector3(2f, 0.75f, 3f), new Vector3(1.5f, 1.5f, 1.5f), new Color(1f, 0.85f, 0.2f), false);
        glow.GetComponent<MeshRenderer>()!.Material.Unlit = true;

        var belt = SceneKit.Box("Belt", new Vector3(0.5f, 0.25f, 7f), new Vector3(8f, 0.5f, 1.5f), Color.White, false);
        var beltMaterial = belt.GetComponent<MeshRenderer>()!.Material;
        beltMaterial.MainTexture = Stripes();
        beltMaterial.MainTextureScale = new Vector2(4f, 1f);
        // Scrolls half a texture per second along U, so the pattern repeats every 2 s.
        belt.AddComponent<ScrollTexture>().Speed = new Vector2(0.5f, 0f);

        var ball = new GameObject("DetailedBall");
        ball.Transform.Position = new Vector3(5.5f, 2f, 6f);
        var br = ball.AddComponent<MeshRenderer>();
        br.Mesh = FacetedBall(1.6f, 128, 128);   // 65,536 vertices: one more than a draw call takes
        br.Material = new Material(new Color(0.35f, 0.8f, 0.45f));
        ball.AddComponent<Spin>().DegreesPerSecond = new Vector3(0, 40, 0);
        // SoundSample fetches this source in Start and Update without a null check, so both
        // components belong on the same object.
        ball.AddComponent<AudioSource>();
        ball.AddComponent<SoundSample>();

        var camObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        camObject.Transform.Position = new Vector3(0f, 4.5f, -7f);
        camObject.Transform.LookAt(new Vector3(0.5f, 1f, 4f));
        camObject.AddComponent<Camera>();

        // The link between the minimap camera, which draws into it, and the UI image that displays
        // it.
        var mapTexture = new RenderTexture(256, 256);
        var mapObject = new GameObject("MinimapCamera");
        mapObject.Transform.Position = new Vector3(0.5f, 40f, 4f);
        // A quarter turn about X swings the view from +Z to straight down.
        mapObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var mapCamera = mapObject.AddComponent<Camera>();
        mapCamera.Orthographic = true;
        mapCamera.OrthographicSize = 10f;
        mapCamera.TargetTexture = mapTexture;
        mapCamera.ClearColor = new Color(0.2f, 0.24f, 0.3f);
        mapCamera.Depth = -1;

        BuildUI(mapTexture);
    }

    static void BuildUI(RenderTexture map)
    {
        var canvas = SceneKit.Canvas().Transform;
        UIBuilder.Text(canvas.GameObject, "Title", Vector2.Zero, new Vector2(28, 20), new Vector2(600, 40), "Showcase", 32, align: TextAlign.Left, bold: true, overView: true);

        // the minimap, rounded and outlined
        var mapImage = UIBuilder.Rect(canvas.GameObject, "Minimap", new Vector2(1, 0), new Vector2(-24, 24), new Vector2(200, 200)).AddComponent<UIImage>();
        mapImage.Texture = map;
        // Half the image's 200 size, which turns the square into a circle. A new size needs a new
        // radius.
        mapImage.CornerRadius = 100f;
        mapImage.OutlineWidth = 3f;
        mapImage.OutlineColor = Color.White;

        // radial gauges: four origins, one counter-clockwise, all animated
        for (int i = 0; i < 4; i++)
        {
            // Gauges sit 110 apart from the bottom left corner. Radii of 45 and 40 are half their
            // sizes, so both panels are circles and the backing shows as a rim 5 wide.
            var back = Panel($"GaugeBack{i}", canvas, new Vector2(0, 1), new Vector2(30 + i * 110, -30), new Vector2(90, 90), new Color(0, 0, 0, 0.45f), 45f);
            var fill = Panel($"Gauge{i}", back.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80), new Color(0.3f, 0.85f, 0.45f), 40f);
            fill.FillMethod = FillMethod.Radial360;
            // The loop index doubles as the origin, so the four gauges cover origins 0 to 3.
            fill.FillOrigin = i;
            fill.FillClockwise = i != 3;
            fill.GameObject.AddComponent<PulseFill>().Phase = i * 0.6f;
        }

        // bars: horizontal from the left and right, vertical from the bottom and top
        for (int i = 0; i < 2; i++)
        {
            var back = Panel($"BarBack{i}", canvas, new Vector2(0, 1), new Vector2(480, -90 + i * -40), new Vector2(260, 26), new Color(0, 0, 0, 0.45f), 13f);
            var bar = Panel($"Bar{i}", back.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0.95f, 0.6f, 0.15f), 13f);
            // The panel was made with zero size; stretching makes it follow the backing bar, so
            // only the backing carries real dimensions.
            bar.GetComponent<UIRect>()!.Stretch();
            bar.FillMethod = FillMethod.Horizontal;
            bar.FillOrigin = i;
            // Different phases keep the bars from filling in step with each other.
            bar.GameObject.AddComponent<PulseFill>().Phase = 1f + i;
        }
        for (int i = 0; i < 2; i++)
        {
            var back = Panel($"ColumnBack{i}", canvas, new Vector2(0, 1), new Vector2(770 + i * 40, -30), new Vector2(26, 120), new Color(0, 0, 0, 0.45f), 6f);
            var col = Panel($"Column{i}", back.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0.35f, 0.6f, 1f), 6f);
            // As with the bars, the size comes from the parent column.
            col.GetComponent<UIRect>()!.Stretch();
            col.FillMethod = FillMethod.Vertical;
            col.FillOrigin = i;
            col.GameObject.AddComponent<PulseFill>().Phase = 2f + i;
        }

        // a textured, rounded image
        var tile = Panel("Tile", canvas, new Vector2(1, 1), new Vector2(-24, -24), new Vector2(120, 120), Color.White, 18f);
        tile.Texture = Texture.Checker(64, 16, new Color(1f, 1f, 1f), new Color(0.9f, 0.3f, 0.3f));
        tile.OutlineWidth = 2f;

        // text in boxes: alignments and wrapping
        const string words = "Deliver the passenger to the market before the light turns. Long words like Wolfeschlegelsteinhausenbergerdorff wrap too.";
        // One pair per box, so adding an entry adds a box, 250 further to the right.
        var aligns = new[] { (TextAlign.Left, TextVerticalAlign.Top), (TextAlign.Center, TextVerticalAlign.Middle), (TextAlign.Right, TextVerticalAlign.Bottom) };
        for (int i = 0; i < aligns.Length; i++)
        {
            var box = Panel($"TextBox{i}", canvas, new Vector2(0, 0), new Vector2(28 + i * 250, 80), new Vector2(230, 150), new Color(0.1f, 0.12f, 0.16f, 0.7f), 8f);
            box.OutlineWidth = 1f;
            box.OutlineColor = new Color(1, 1, 1, 0.6f);
            // the rectangle keeps its top-left corner on the box's and gives up 16 px on the right and below
            var textObject = UIBuilder.Rect(box.GameObject, $"Text{i}", Vector2.Zero, Vector2.Zero, Vector2.Zero);
            // On a stretched rectangle the size is relative to the parent: a box of 230 by 150
            // leaves 214 by 134 for text. Stretch comes first and returns the rectangle that is
            // then shrunk.
            textObject.GetComponent<UIRect>()!.Stretch().SizeDelta = new Vector2(-16, -16);
            var text = textObject.AddComponent<UIText>();
            text.Text = words;
            text.FontSize = 17;
            (text.Align, text.VerticalAlign) = aligns[i];
            text.Bold = i == 1;
        }
    }

    /// <summary>
    /// Creates a coloured, rounded image under the parent and returns the image, so that callers
    /// can go on to set fill, texture or outline.
    /// </summary>
    static UIImage Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius)
    {
        var image = UIBuilder.Rect(parent.GameObject, name, anchor, position, size).AddComponent<UIImage>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>A ball of flat quads, each with its own four vertices.</summary>
    static Mesh FacetedBall(float radius, int rings, int segments)
    {
        var b = new MeshBuilder();
        Vector3 At(int r, int s)
        {
            // Phi runs from the top pole at r = 0 to the bottom pole at r = rings, and theta goes
            // once round from +Z. At s = segments the angle is a full turn, which closes the seam
            // against s = 0.
            float phi = MathF.PI * r / rings, theta = MathF.Tau * s / segments;
            return radius * new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // In the first and last ring two corners meet at the pole, so those quads collapse
                // to triangles but still add four vertices each.
                Vector3 p00 = At(r, s), p10 = At(r + 1, s), p11 = At(r + 1, s + 1), p01 = At(r, s + 1);
                // The ball is centred on the origin, so the sum of the corners points outwards
                // through the quad. Using this one normal for all four corners gives the flat
                // facets, which is why neighbours cannot share vertices.
                var n = Vector3.Normalize(p00 + p10 + p11 + p01);
                b.Quad(p00, p10, p11, p01, n);
            }
        return b.ToMesh("faceted-ball");
    }

    static Texture Stripes()
    {
        var t = new Texture(64, 64) { Name = "stripes" };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                t.SetPixel(x, y, ((x + y) / 8) % 2 == 0 ? new Color(0.15f, 0.15f, 0.15f) : new Color(0.95f, 0.8f, 0.1f));
        t.Apply();
        return t;
    }
}

/// <summary>
/// A soft looping hum whose pitch and loudness drift, and a short blip every 0.7 s (so several
/// voices of one clip overlap).
/// </summary>
public sealed class SoundSample : Component
{
    /// <summary>
    /// Made once in Start and reused for each blip.
    /// </summary>
    [NonSerialized] AudioClip? blip;
    /// <summary>
    /// Seconds left before the next blip. It begins at zero, so the first Update plays one at once.
    /// </summary>
    [NonSerialized] float untilBlip;

    protected override void Start()
    {
        var source = GetComponent<AudioSource>()!;
        // One second at 110 Hz is exactly 110 cycles, so the hum repeats without a jump.
        source.Clip = Tone("hum", 110f, 1f, loopable: true);
        source.Loop = true;
        source.Volume = 0.15f;
        source.Play();
        blip = Tone("blip", 880f, 0.9f, loopable: false);
    }

    protected override void Update()
    {
        var source = GetComponent<AudioSource>()!;
        float t = Time.GameTime;
        // Pitch moves between 0.9 and 1.1 over about 9 s and volume between 0.07 and 0.17 over
        // about 4.8 s. The unequal periods keep the two from drifting together. The volume from
        // Start lasts only until the first Update.
        source.Pitch = 1f + 0.1f * MathF.Sin(t * 0.7f);
        source.Volume = 0.12f + 0.05f * MathF.Sin(t * 1.3f);
        untilBlip -= Time.DeltaTime;
        if (untilBlip > 0f) return;
        // The countdown restarts from 0.7 without carrying over any overshoot, so a long frame
        // yields one blip, not several. Each clip lasts 0.9 s and so runs 0.2 s into the next.
        untilBlip = 0.7f;
        source.PlayOneShot(blip, 0.25f);
    }

    /// <summary>A sine tone; a loopable one holds whole cycles, a short one fades out.</summary>
    static AudioClip Tone(string name, float hz, float seconds, bool loopable)
    {
        const int rate = 44100;
        // Rounds the length to whole cycles so that the end meets the start: 0.503 s at 110 Hz is
        // 55.33 cycles and becomes 55, or 0.5 s. A request for less than half a cycle would round
        // to no samples at all.
        if (loopable) seconds = MathF.Round(seconds * hz) / hz;
        var samples = new float[(int)(rate * seconds)];
        for (int i = 0; i < samples.Length; i++)
        {
            // The fade drops to about 37 percent every 0.08 s, leaving practically nothing at the
            // end of a 0.9 s blip, so it stops without a click.
            float env = loopable ? 1f : MathF.Exp(-i / (rate * 0.08f));
            // The product is a float before it is divided by the integer rate, so no fraction is
            // lost. The peak stays at 0.6.
            samples[i] = 0.6f * env * MathF.Sin(MathF.Tau * hz * i / rate);
        }
        return AudioClip.FromSamples(name, samples, rate);
    }
}

/// <summary>Moves a material's texture along (a conveyor, a scrolling sign).</summary>
public sealed class ScrollTexture : Component
{
    /// <summary>
    /// Texture repeats per second along U and V. A negative value scrolls the other way.
    /// </summary>
    public Vector2 Speed;

    protected override void Update()
    {
        var m = GetComponent<MeshRenderer>()?.Material;
        // The remainder keeps the offset within one repeat, so it does not grow and lose
        // precision: 0.99 + 0.025 becomes 0.015, which looks the same on a repeating texture. The
        // offset belongs to the material, so whatever shares that material scrolls too.
        if (m != null) m.MainTextureOffset = new Vector2((m.MainTextureOffset.X + Speed.X * Time.DeltaTime) % 1f, (m.MainTextureOffset.Y + Speed.Y * Time.DeltaTime) % 1f);
    }
}

/// <summary>Turns the object steadily.</summary>
public sealed class Spin : Component
{
    /// <summary>
    /// Scaled by frame time, so the turn does not depend on the frame rate: 40 about Y is a full
    /// turn in 9 s.
    /// </summary>
    public Vector3 DegreesPerSecond;

    protected override void Update() => Transform.Rotate(DegreesPerSecond * Time.DeltaTime);
}

/// <summary>Swings an image's fill between nearly empty and full.</summary>
public sealed class PulseFill : Component
{
    /// <summary>
    /// Offset into the sine in radians, used to set images apart from each other.
    /// </summary>
    public float Phase;

    protected override void Update()
    {
        // Ranges from 0.1 to 1 over about 7.9 s. It is computed from game time instead of being
        // accumulated, so images keep their phase differences. Without an image on the object
        // nothing happens.
        if (GetComponent<UIImage>() is { } image) image.FillAmount = 0.55f + 0.45f * MathF.Sin(Time.GameTime * 0.8f + Phase);
    }
}
