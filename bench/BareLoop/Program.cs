using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The baseline of bench/compare.py: the library alone drawing the kind of scene the penalty screen draws
// (a pitch, a goal frame, ten boxes, a ball, two lines of text and a button), with the same window,
// font and statistics line as the program, and nothing else. With --scene stadium it draws the match day's
// own geometry instead of the plain pitch (the painted grass and chalk, the stands, roofs, floodlights, sky
// and every fan, as the module makes them), each part one mesh of raylib's, lit once.
// --pitch textured draws the plain pitch with a texture read at every pixel: the least a shadow map would add
// (its lookup on every lit pixel), against the soft patches the program throws instead.
//   BareLoop [--msaa 0|4] [--fps N] [--frames N] [--width N] [--height N] [--scene plain|stadium] [--pitch plain|textured]
var msaa = 0;
var stadium = false;
var texturedPitch = false;
var fps = 60;
var frames = 600;
var width = 1280;
var height = 720;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--pitch")
    {
        texturedPitch = args[i + 1] switch
        {
            "textured" => true,
            "plain" => false,
            _ => throw new ArgumentException($"unknown pitch {args[i + 1]}"),
        };
        continue;
    }
    if (args[i] == "--scene")
    {
        stadium = args[i + 1] switch
        {
            "stadium" => true,
            "plain" => false,
            _ => throw new ArgumentException($"unknown scene {args[i + 1]}"),
        };
        continue;
    }
    var n = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    switch (args[i])
    {
        case "--msaa": msaa = n; break;
        case "--fps": fps = n; break;
        case "--frames": frames = n; break;
        case "--width": width = n; break;
        case "--height": height = n; break;
        default: throw new ArgumentException($"unknown option {args[i]}");
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// Flags take effect when the window is created, so this must precede InitWindow. A positive msaa
// of whatever size asks for 4x.
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (msaa > 0 ? ConfigFlags.Msaa4xHint : 0));
Raylib.InitWindow(width, height, "bare loop");
Raylib.SetTargetFPS(fps);
// 32 to 126 and 160 to 255, 191 code points: printable ASCII and the upper half of Latin-1.
var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).ToArray();
var font = Raylib.LoadFontEx(Path.Combine(AppContext.BaseDirectory, "assets", "DejaVuSans.ttf"), 64, codepoints, codepoints.Length);
// The glyphs are rasterised at 64 px but drawn at 44, 32 and 24, so trilinear filtering needs
// smaller levels to blend; they must exist before the filter is set.
Raylib.GenTextureMipmaps(ref font.Texture);
Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
// the pitch's vertical is the camera's up
var pitchUp = new Vector3(0, 1, 0);
var camera = new Camera3D(new Vector3(0, 1.55f, -15.8f), new Vector3(0, 1.2f, 0), pitchUp, 52, CameraProjection.Perspective);
var grass = new Color(46, 128, 58, 255);
var sky = new Color(120, 170, 220, 255);

var stadiumMeshes = stadium ? StadiumMeshes.Make() : [];
var material = Raylib.LoadMaterialDefault();
var pitchMesh = Raylib.GenMeshPlane(44, 52, 1, 1);
var pitchMaterial = Raylib.LoadMaterialDefault();
if (texturedPitch)
{
    // a shadow map's size, sampled as the pitch's colour
    var image = Raylib.GenImageChecked(1024, 1024, 32, 32, grass, new Color(40, 114, 51, 255));
    Raylib.SetMaterialTexture(ref pitchMaterial, MaterialMapIndex.Albedo, Raylib.LoadTextureFromImage(image));
    Raylib.UnloadImage(image);
}

var wall = new Stopwatch();
var cpuAtStart = TimeSpan.Zero;
for (var frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
{
    var t = (float)Raylib.GetTime();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(sky);
    Raylib.BeginMode3D(camera);
    if (stadium)
    {
        foreach (var mesh in stadiumMeshes)
        {
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        }
    }
    else if (texturedPitch)
    {
        Raylib.DrawMesh(pitchMesh, pitchMaterial, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0, 0, -8)));
    }
    else
    {
        Raylib.DrawPlane(new Vector3(0, 0, -8), new Vector2(44, 52), grass);
    }
    Raylib.DrawCube(new Vector3(-3.72f, 1.22f, 0), 0.12f, 2.56f, 0.12f, Color.White);
    Raylib.DrawCube(new Vector3(3.72f, 1.22f, 0), 0.12f, 2.56f, 0.12f, Color.White);
    Raylib.DrawCube(new Vector3(0, 2.5f, 0), 7.56f, 0.12f, 0.12f, Color.White);
    for (var b = 0; b < 10; b++)
    {
        Raylib.DrawCube(new Vector3(-4.5f + b, 0.3f + 0.1f * MathF.Sin(t + b), 3), 0.6f, 0.6f, 0.6f, Color.DarkBlue);
    }
    Raylib.DrawSphere(new Vector3(0, 0.11f, -11), 0.11f, Color.White);
    Raylib.EndMode3D();
    Raylib.DrawTextEx(font, "Goles 0   Tiros 0", new Vector2(40, 30), 44, 0, Color.White);
    Raylib.DrawTextEx(font, "Desliza hacia arriba para patear", new Vector2(40, 90), 24, 0, Color.White);
    var button = new Rectangle(width / 2f - 140, height / 2f - 35, 280, 70);
    Raylib.DrawRectangleRounded(button, 0.34f, 8, new Color(30, 90, 160, 255));
    Raylib.DrawTextEx(font, "Jugar", new Vector2(button.X + 95, button.Y + 17), 32, 0, Color.White);
    Raylib.EndDrawing();
    if (frame == 0)
    {
        var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.WriteLine(FormattableString.Invariant($"first frame after {ms:0} ms"));
        cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        wall.Start();
    }
}
wall.Stop();
using (var self = Process.GetCurrentProcess())
{
    var counted = frames - 1;
    var cpu = (self.TotalProcessorTime - cpuAtStart).TotalMilliseconds;
    var ms = wall.Elapsed.TotalMilliseconds;
    Console.WriteLine(FormattableString.Invariant(
        $"frame statistics: {counted} frames in {ms:0} ms ({counted * 1000 / ms:0.0} fps), CPU {cpu / counted:0.00} ms a frame, resident memory {self.WorkingSet64 / (1024.0 * 1024):0} MB"));
}
foreach (var mesh in stadiumMeshes)
{
    Raylib.UnloadMesh(mesh);
}
Raylib.UnloadFont(font);
Raylib.CloseWindow();
