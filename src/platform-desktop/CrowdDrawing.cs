using System.Numerics;
using System.Runtime.InteropServices;
using Cancha.Platform.Core;
using Cancha.Platform.Rendering;
using Raylib_cs;

namespace Cancha.Platform.Desktop;

/// <summary>
/// Draws each <see cref="Crowd"/> in one call: one figure (lit for the crowd's facing) copied to every fan's
/// place with his phase and shirt into one buffer when the crowd first shows, and kept. The jumping and waving
/// are worked out by the vertex shader from the time and the crowd's cheer, so a frame uploads nothing. (Drawn
/// as GL instances of the figure instead, the crowd cost a software driver the same, since it shades every
/// corner of every instance anyway; the copies need no more of GL than raylib has.) A crowd wholly out of the
/// camera's view is not drawn.
/// </summary>
internal sealed unsafe class CrowdDrawing : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        in vec4 place;
        in vec4 shirt;
        uniform mat4 mvp;
        uniform float time;
        uniform float cheer;
        out vec4 fragColor;
        void main()
        {
            // alpha says what a corner is: 0 skin or trousers, 0.5 shirt, 1 the arm that goes up
            float kind = vertexColor.a;
            float arm = step(0.75, kind);
            float worn = step(0.25, kind);
            float phase = place.w;
            float up = shirt.a > 0.5 ? 1.0 : smoothstep(0.2, 0.6, cheer);
            vec3 p = vertexPosition;
            // an arm that is down folds into the shoulder
            p.y = mix(p.y, mix(1.3, p.y, up), arm);
            p.x += arm * up * 0.22 * sin(time * 4.5 + phase) * (p.y - 1.3);
            p.y += cheer * 0.32 * abs(sin(time * 5.5 + phase));
            fragColor = vec4(mix(vertexColor.rgb, shirt.rgb * vertexColor.rgb, worn), 1.0);
            gl_Position = mvp * vec4(p + place.xyz, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    [StructLayout(LayoutKind.Sequential)]
    private struct Corner
    {
        public Vector3 Position;
        public uint Colour;
    }

    /// <summary>A corner of one fan: the figure's corner, and the fan's place, phase, shirt and whether he waves.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct FanCorner
    {
        public Vector3 Position;
        public uint Colour;
        public Vector4 Place;
        public uint Shirt;
    }

    private sealed class Entry
    {
        public uint Vao;
        public uint Corners;
        public int Wavers;
        public int FigureCount;
        public int Version;
        public Vector3 Min;
        public Vector3 Max;
    }

    // the corners of a fan's shirt and head, and of his arm
    private const int BodyCorners = 12;
    private const int ArmCorners = 6;
    private const int Float = 0x1406;

    private readonly Dictionary<Crowd, Entry> built = new();
    private readonly List<Crowd> crowds = new();
    private readonly List<Crowd> gone = new();
    private Shader shader;
    private int mvpAt;
    private int timeAt;
    private int cheerAt;
    private bool ready;
    private bool failed;

    /// <summary>Crowds drawn in the last frame, and their figures (for tests).</summary>
    public (int Crowds, int Figures) LastDrawn { get; private set; }

    /// <summary>Times any crowd's buffers were made (for tests: once a crowd).</summary>
    public int Uploads { get; private set; }

    public void Draw(Runtime runtime, in Matrix4x4 viewProjection)
    {
        crowds.Clear();
        runtime.CollectActive(crowds);
        LastDrawn = (0, 0);
        if (crowds.Count == 0 || !Ready(runtime))
        {
            crowds.Clear();
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(shader.Id);
        var time = (float)runtime.Clock.Time;
        Rlgl.SetUniform(timeAt, &time, (int)ShaderUniformDataType.Float, 1);
        var drawnCrowds = 0;
        var drawnFigures = 0;
        foreach (var crowd in crowds)
        {
            if (crowd.Count == 0)
            {
                continue;
            }
            var world = RaylibRenderer.ToRaylibWorld(crowd.Object.LocalToWorld);
            var entry = EntryFor(crowd, world);
            var mvp = world * viewProjection;
            if (!InView(entry, mvp))
            {
                continue;
            }
            // the row-vector matrix's memory is the column-major array GL reads
            Rlgl.SetUniformMatrix(mvpAt, Matrix4x4.Transpose(mvp));
            var cheer = Math.Clamp(crowd.Cheer, 0, 1);
            Rlgl.SetUniform(cheerAt, &cheer, (int)ShaderUniformDataType.Float, 1);
            Rlgl.EnableVertexArray(entry.Vao);
            // the shirts and heads of all, then the raised arms of those who wave, then, if they all cheer, the others' arms
            var arms = cheer > 0.2f ? entry.FigureCount : entry.Wavers;
            Rlgl.DrawVertexArray(0, (entry.FigureCount * BodyCorners) + (arms * ArmCorners));
            drawnCrowds++;
            drawnFigures += entry.FigureCount;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        LastDrawn = (drawnCrowds, drawnFigures);
        ForgetGone();
        crowds.Clear();
    }

    private bool Ready(Runtime runtime)
    {
        if (ready)
        {
            return true;
        }
        // a shader the driver refused is not built again every frame
        if (failed)
        {
            return false;
        }
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!Raylib.IsShaderValid(shader))
        {
            failed = true;
            runtime.Log.Warning("the crowd's shader did not build: the stands stay empty");
            return false;
        }
        mvpAt = Raylib.GetShaderLocation(shader, "mvp");
        timeAt = Raylib.GetShaderLocation(shader, "time");
        cheerAt = Raylib.GetShaderLocation(shader, "cheer");
        ready = true;
        return true;
    }

    private Entry EntryFor(Crowd crowd, in Matrix4x4 world)
    {
        if (built.TryGetValue(crowd, out var e) && e.Version == crowd.Version)
        {
            return e;
        }
        if (e is not null)
        {
            Release(e);
        }
        e = Upload(crowd, world);
        built[crowd] = e;
        Uploads++;
        return e;
    }

    private Entry Upload(Crowd crowd, in Matrix4x4 world)
    {
        var figure = FigureCorners(world);
        var n = crowd.Count;
        var every = Math.Max(1, crowd.WaverEvery);
        var wavers = (n + every - 1) / every;
        var corners = new FanCorner[n * figure.Length];
        var random = new Random(n);
        // every fan's shirt and head first, then the arms of those who wave, then the others' arms, so that what
        // a frame draws is one run from the start
        int nextWaver = 0, nextOther = wavers;
        for (var i = 0; i < n; i++)
        {
            var waves = i % every == 0;
            var s = crowd.Shirts[i];
            var place = new Vector4(crowd.Places[i], (float)(random.NextDouble() * 2 * Math.PI));
            var shirt = Pack(s.R, s.G, s.B, waves ? (byte)255 : (byte)0);
            for (var k = 0; k < BodyCorners; k++)
            {
                corners[(i * BodyCorners) + k] = new FanCorner { Position = figure[k].Position, Colour = figure[k].Colour, Place = place, Shirt = shirt };
            }
            var arm = (n * BodyCorners) + ((waves ? nextWaver++ : nextOther++) * ArmCorners);
            for (var k = 0; k < ArmCorners; k++)
            {
                var c = figure[BodyCorners + k];
                corners[arm + k] = new FanCorner { Position = c.Position, Colour = c.Colour, Place = place, Shirt = shirt };
            }
        }
        var (min, max) = crowd.Bounds();
        var e = new Entry { FigureCount = n, Wavers = wavers, Version = crowd.Version, Min = min, Max = max };
        var positionAt = (uint)Raylib.GetShaderLocationAttrib(shader, "vertexPosition");
        var colourAt = (uint)Raylib.GetShaderLocationAttrib(shader, "vertexColor");
        var placeAt = (uint)Raylib.GetShaderLocationAttrib(shader, "place");
        var shirtAt = (uint)Raylib.GetShaderLocationAttrib(shader, "shirt");
        e.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(e.Vao);
        fixed (FanCorner* c = corners)
        {
            e.Corners = Rlgl.LoadVertexBuffer(c, corners.Length * sizeof(FanCorner), false);
        }
        var stride = sizeof(FanCorner);
        Rlgl.SetVertexAttribute(positionAt, 3, Float, false, stride, 0);
        Rlgl.EnableVertexAttribute(positionAt);
        Rlgl.SetVertexAttribute(colourAt, 4, (int)Gl.UnsignedByte, true, stride, 12);
        Rlgl.EnableVertexAttribute(colourAt);
        Rlgl.SetVertexAttribute(placeAt, 4, Float, false, stride, 16);
        Rlgl.EnableVertexAttribute(placeAt);
        Rlgl.SetVertexAttribute(shirtAt, 4, (int)Gl.UnsignedByte, true, stride, 32);
        Rlgl.EnableVertexAttribute(shirtAt);
        Rlgl.DisableVertexArray();
        return e;
    }

    /// <summary>
    /// One standing fan facing −z, feet at the origin, as three quads seen from the front: the shirt's upper
    /// half (darker down), the head (hair on top) and the right arm, raised but folded away unless he waves or
    /// cheers. Lit for the crowd's pose. Three quads a fan, since a software driver pays for every triangle.
    /// </summary>
    private static Corner[] FigureCorners(in Matrix4x4 world)
    {
        var list = new List<Corner>(18);
        Matrix4x4.Invert(world, out var inverse);
        var normal = Vector3.TransformNormal(-Vector3.UnitZ, Matrix4x4.Transpose(inverse));
        var facing = normal.LengthSquared() > 0 ? Vector3.Dot(Vector3.Normalize(normal), ShadedTriangles.Light) : 1;
        var light = ShadedTriangles.Ambient + (1 - ShadedTriangles.Ambient) * MathF.Max(facing, 0);
        uint C(Vector3 colour, byte kind)
        {
            var c = colour * light;
            return Pack((byte)Math.Min(255, c.X), (byte)Math.Min(255, c.Y), (byte)Math.Min(255, c.Z), kind);
        }
        void Quad(float x0, float x1, float y0, float y1, float z, uint bottom, uint top)
        {
            // clockwise seen from −z is the front, as the renderer's meshes wind in the engine's frame
            Vector3 a = new(x0, y0, z), b = new(x1, y0, z), c = new(x1, y1, z), d = new(x0, y1, z);
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), -Vector3.UnitZ) < 0)
            {
                (b, d) = (d, b);
            }
            var ca = bottom;
            var cb = b.Y == y0 ? bottom : top;
            var cd = d.Y == y0 ? bottom : top;
            list.Add(new Corner { Position = a, Colour = ca });
            list.Add(new Corner { Position = b, Colour = cb });
            list.Add(new Corner { Position = c, Colour = top });
            list.Add(new Corner { Position = a, Colour = ca });
            list.Add(new Corner { Position = c, Colour = top });
            list.Add(new Corner { Position = d, Colour = cd });
        }
        var white = new Vector3(255, 255, 255);
        // only the chest shows over the heads of the row in front, so the shirt stops there: a software driver
        // pays for every pixel of it, hidden or not
        Quad(-0.18f, 0.18f, 0.92f, 1.34f, -0.11f, C(white * 0.6f, 128), C(white, 128));
        Quad(-0.11f, 0.11f, 1.36f, 1.62f, -0.12f, C(new Vector3(214, 170, 130), 0), C(new Vector3(52, 36, 26), 0));
        Quad(0.14f, 0.25f, 1.3f, 1.95f, -0.1f, C(white * 0.8f, 255), C(white, 255));
        return [.. list];
    }

    /// <summary>False when every corner of the crowd's box is beyond one and the same side of the view.</summary>
    private static bool InView(Entry e, in Matrix4x4 mvp)
    {
        int left = 0, right = 0, below = 0, above = 0, behind = 0;
        for (var i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? e.Min.X : e.Max.X, (i & 2) == 0 ? e.Min.Y : e.Max.Y, (i & 4) == 0 ? e.Min.Z : e.Max.Z);
            var c = Vector4.Transform(new Vector4(p, 1), mvp);
            left += c.X < -c.W ? 1 : 0;
            right += c.X > c.W ? 1 : 0;
            below += c.Y < -c.W ? 1 : 0;
            above += c.Y > c.W ? 1 : 0;
            behind += c.W <= 0 ? 1 : 0;
        }
        return left < 8 && right < 8 && below < 8 && above < 8 && behind < 8;
    }

    private static uint Pack(byte r, byte g, byte b, byte a) => (uint)(r | (g << 8) | (b << 16) | (a << 24));

    private void ForgetGone()
    {
        if (built.Count == 0)
        {
            return;
        }
        gone.Clear();
        foreach (var (crowd, e) in built)
        {
            if (crowd.IsDestroyed)
            {
                Release(e);
                gone.Add(crowd);
            }
        }
        foreach (var c in gone)
        {
            built.Remove(c);
        }
        gone.Clear();
    }

    private static void Release(Entry e)
    {
        Rlgl.UnloadVertexArray(e.Vao);
        Rlgl.UnloadVertexBuffer(e.Corners);
    }

    public void Dispose()
    {
        foreach (var e in built.Values)
        {
            Release(e);
        }
        built.Clear();
        if (ready)
        {
            Raylib.UnloadShader(shader);
            ready = false;
        }
    }
}
