// The plain Raylib yardstick for the game's frame rates: the same window size and box city as the
// Boxes2000 scene, drawn the naive way. Modes:
//   clear   clears the window and nothing else (the ceiling)
//   cubes   2,000 boxes, one DrawCube each (Raylib's immediate batch)
//   meshes  2,000 boxes, one DrawMesh of a shared cube mesh each (a draw call per box)
// Prints "fps: X over N frames" for the last half of the frames, like the game's --frames run.
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

string mode = args.Length > 0 ? args[0] : "cubes";
int frames = args.Length > 1 && int.TryParse(args[1], out int f) && f > 1 ? f : 600;
if (mode is not ("clear" or "cubes" or "meshes"))
{
    Console.Error.WriteLine($"Unknown mode \"{mode}\"; use clear, cubes or meshes (then the frame count).");
    return 2;
}

// 50 x 40 boxes 9 m apart, mostly low with some towers (the Boxes2000 layout)
var boxes = new (Vector3 center, Vector3 size, Color color)[2000];
var random = new Random(2000);
for (int row = 0, i = 0; row < 40; row++)
    for (int col = 0; col < 50; col++, i++)
    {
        float x = (col - 24.5f) * 9f, z = (row - 19.5f) * 9f;
        float w = 4f + (float)random.NextDouble() * 3f, d = 4f + (float)random.NextDouble() * 3f;
        double t = random.NextDouble();
        float h = t < 0.9 ? 3f + (float)(t * 14.0) : 16f + (float)random.NextDouble() * 22f;
        byte g = (byte)random.Next(110, 220);
        boxes[i] = (new Vector3(x, h / 2, z), new Vector3(w, h, d), new Color(g, (byte)(g - 8), (byte)(g - 16), (byte)255));
    }

SetConfigFlags(0);
InitWindow(1280, 720, "Raylib baseline");
SetTargetFPS(0);
var cube = GenMeshCube(1, 1, 1);
var material = LoadMaterialDefault();
var transforms = new Matrix4x4[boxes.Length];
for (int i = 0; i < boxes.Length; i++)
    transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(boxes[i].size) * Matrix4x4.CreateTranslation(boxes[i].center));

var camera = new Camera3D(new Vector3(150, 40, 0), new Vector3(0, 4, 0), Vector3.UnitY, 60f, CameraProjection.Perspective);
var clock = Stopwatch.StartNew();
double start = 0;
int measureFrom = frames / 2;
for (int frame = 1; frame <= frames && !WindowShouldClose(); frame++)
{
    // the same slow orbit as the game's benchmark camera
    float angle = 0.6f + 0.06f * frame / 60f;
    camera.Position = new Vector3(MathF.Sin(angle) * 150f, 40f, MathF.Cos(angle) * 150f);
    BeginDrawing();
    ClearBackground(new Color(140, 180, 230, 255));
    if (mode != "clear")
    {
        BeginMode3D(camera);
        DrawPlane(Vector3.Zero, new Vector2(1400, 1400), new Color(86, 92, 92, 255));
        if (mode == "cubes")
            foreach (var (c, s, col) in boxes) DrawCube(c, s.X, s.Y, s.Z, col);
        else
            for (int i = 0; i < boxes.Length; i++)
            {
                Tint(material, boxes[i].color);
                DrawMesh(cube, material, transforms[i]);
            }
        EndMode3D();
    }
    EndDrawing();
    if (frame == measureFrom) start = clock.Elapsed.TotalSeconds;
}
double seconds = clock.Elapsed.TotalSeconds - start;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fps: {(frames - measureFrom) / seconds:0.0} over {frames - measureFrom} frames"));
CloseWindow();
return 0;

static unsafe void Tint(Material material, Color color) => material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
