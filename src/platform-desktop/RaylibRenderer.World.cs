using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.Rendering;
using Raylib_cs;
using EngineCamera = Cancha.Platform.Rendering.Camera3D;
using RaylibCamera = Raylib_cs.Camera3D;

namespace Cancha.Platform.Desktop;

public sealed partial class RaylibRenderer
{
    // The engine's world is left-handed (x right, y up, z forward into the screen); raylib's is right-handed.
    // Mirroring x on the way in keeps +x on the right of a camera that looks along +z.
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    // single shapes (those with a texture): lit per vertex like the shaded triangles of the batches, so a face
    // costs the driver no more per pixel than raylib's plain shader
    private const string LitVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec3 light;
        uniform float ambient;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            vec3 normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float diffuse = max(dot(normal, light), 0.0);
            fragColor = vec4(vertexColor.rgb * (ambient + (1.0 - ambient) * diffuse), vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LitFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    // the untextured batches: their colours carry the light already, so a pixel costs no texture read (raylib's
    // default shader samples its white texture for every pixel, which a software driver pays for in full)
    private const string PlainVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string PlainFragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private Mesh cube;
    private Mesh sphere;
    private Mesh cylinder;
    private Mesh plane;
    private UnitTriangles? unitCube;
    private UnitTriangles? unitSphere;
    private UnitTriangles? unitCylinder;
    private UnitTriangles? unitPlane;
    private RoundLevels? spheres;
    private RoundLevels? cylinders;
    private Material material;
    private Material plain;
    private Shader litShader;
    private Shader plainShader;
    private Texture2D white;

    // gathered again every frame into the same lists, so a frame neither copies the component list nor allocates
    private readonly List<MeshShape> shapes = new();
    private readonly List<MeshShape> staticShapes = new();
    private readonly List<PaintedMesh> painted = new();
    private readonly StaticGeometry staticGeometry = new();
    private readonly CrowdDrawing crowdDrawing = new();

    // the solid untextured shapes that move, shaded into one buffer every frame: one draw call for all of them
    private readonly ShadedTriangles moving = new();
    private readonly TriangleBuffer movingBuffer = new();
    [ThreadStatic]
    private static List<EngineCamera>? cameras;

    // the frame's camera in raylib's world, for the size a shape shows at
    private Vector3 eye;
    private Vector3 viewForward;
    private float focalPixels;

    /// <summary>Vertices of the moving shapes in the last frame (for tests).</summary>
    internal int MovingVertices => movingBuffer.VertexCount;

    /// <summary>The static geometry built for the last frame (for tests): vertices in its mesh, lines in its batch.</summary>
    internal (int Vertices, int Lines) StaticGeometrySize => (staticGeometry.VertexCount, staticGeometry.LineCount);

    /// <summary>The main camera: the first enabled, shown <see cref="EngineCamera"/> marked main.</summary>
    public static EngineCamera? MainCamera(Runtime runtime)
    {
        var list = cameras ??= new List<EngineCamera>();
        list.Clear();
        runtime.CollectActive(list);
        foreach (var c in list)
        {
            if (c.IsMain)
            {
                list.Clear();
                return c;
            }
        }
        list.Clear();
        return null;
    }

    /// <summary>An engine world matrix as raylib takes it in <c>rlMultMatrixf</c> (the mirror applied).</summary>
    public static Matrix4x4 ToRaylibWorld(Matrix4x4 world) => world * Mirror;

    /// <summary>An engine world point in raylib's world.</summary>
    public static Vector3 ToRaylibPoint(Vector3 p) => new(-p.X, p.Y, p.Z);

    private unsafe void LoadWorldResources()
    {
        cube = Raylib.GenMeshCube(1, 1, 1);
        // as many rings and slices as raylib's own spheres: round to the pixel at the sizes a ball shows at
        sphere = Raylib.GenMeshSphere(0.5f, 16, 16);
        cylinder = Raylib.GenMeshCylinder(0.5f, 1f, 24);
        plane = Raylib.GenMeshPlane(1, 1, 1, 1);
        unitCube = UnitTriangles.From(cube);
        unitSphere = UnitTriangles.From(sphere);
        unitCylinder = UnitTriangles.Cylinder(24);
        unitPlane = UnitTriangles.From(plane);
        spheres = new RoundLevels((8, Coarse(Raylib.GenMeshSphere(0.5f, 8, 8))), (12, Coarse(Raylib.GenMeshSphere(0.5f, 12, 12))), (16, unitSphere));
        cylinders = new RoundLevels((8, UnitTriangles.Cylinder(8)), (12, UnitTriangles.Cylinder(12)), (16, UnitTriangles.Cylinder(16)), (24, unitCylinder));
        material = Raylib.LoadMaterialDefault();
        plain = Raylib.LoadMaterialDefault();
        plainShader = Raylib.LoadShaderFromMemory(PlainVertexShader, PlainFragmentShader);
        if (Raylib.IsShaderValid(plainShader))
        {
            plain.Shader = plainShader;
        }
        litShader = Raylib.LoadShaderFromMemory(LitVertexShader, LitFragmentShader);
        if (Raylib.IsShaderValid(litShader))
        {
            material.Shader = litShader;
            var light = ShadedTriangles.Light;
            Raylib.SetShaderValue(litShader, Raylib.GetShaderLocation(litShader, "light"), light, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(litShader, Raylib.GetShaderLocation(litShader, "ambient"), ShadedTriangles.Ambient, ShaderUniformDataType.Float);
        }
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>The triangles of a mesh made only to be read, which is freed.</summary>
    private static UnitTriangles Coarse(Mesh mesh)
    {
        var triangles = UnitTriangles.From(mesh);
        Raylib.UnloadMesh(mesh);
        return triangles;
    }

    private void UnloadWorldResources()
    {
        staticGeometry.Dispose();
        crowdDrawing.Dispose();
        movingBuffer.Dispose();
        Raylib.UnloadMesh(cube);
        Raylib.UnloadMesh(sphere);
        Raylib.UnloadMesh(cylinder);
        Raylib.UnloadMesh(plane);
        if (Raylib.IsShaderValid(litShader))
        {
            Raylib.UnloadShader(litShader);
        }
        if (Raylib.IsShaderValid(plainShader))
        {
            Raylib.UnloadShader(plainShader);
        }
    }

    private unsafe void DrawWorld(Runtime runtime, EngineCamera? camera, DrawExtensions? extensions)
    {
        if (camera is null)
        {
            return;
        }
        var o = camera.Object;
        var position = ToRaylibPoint(o.Position);
        var view = new RaylibCamera(position, position + ToRaylibPoint(o.Forward), ToRaylibPoint(o.Up), camera.FieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(camera.Near, camera.Far);
        eye = position;
        viewForward = Vector3.Normalize(ToRaylibPoint(o.Forward));
        focalPixels = Raylib.GetRenderHeight() / 2f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        Raylib.BeginMode3D(view);
        // the mirror turns the winding of every triangle around: the front faces are the clockwise ones here
        var culling = Gl.Available;
        if (culling)
        {
            Gl.FrontFace(Gl.Clockwise);
        }
        else
        {
            Rlgl.DisableBackfaceCulling();
        }
        try
        {
            shapes.Clear();
            staticShapes.Clear();
            runtime.CollectActive(shapes);
            foreach (var shape in shapes)
            {
                if (StaticGeometry.Takes(shape))
                {
                    staticShapes.Add(shape);
                }
            }
            painted.Clear();
            runtime.CollectActive(painted);
            // the fans before the stands they stand in, so a software driver tests the tiers behind them away
            // by depth rather than shading them first
            DrawCrowds(runtime);
            try
            {
                staticGeometry.Update(staticShapes, painted, UnitOf);
                staticGeometry.Draw(plain);
            }
            catch (Exception ex)
            {
                runtime.Log.Exception("drawing the static geometry", ex);
            }
            DrawMoving(runtime);
            foreach (var shape in shapes)
            {
                if (StaticGeometry.Takes(shape) || Moves(shape))
                {
                    continue;
                }
                try
                {
                    DrawShape(shape, culling);
                }
                catch (Exception ex)
                {
                    runtime.Log.Exception($"drawing {shape.Kind} on '{shape.Object.Name}'", ex);
                }
            }
            shapes.Clear();
            staticShapes.Clear();
            painted.Clear();
            if (culling)
            {
                // what is still batched was drawn in raylib's own winding
                Rlgl.DrawRenderBatchActive();
                Gl.FrontFace(Gl.CounterClockwise);
            }
            else
            {
                Rlgl.EnableBackfaceCulling();
            }
            RunExtensions(extensions, runtime, static (e, r, rt) => e.DrawWorld(r, rt));
        }
        finally
        {
            if (culling)
            {
                Gl.FrontFace(Gl.CounterClockwise);
            }
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
        }
    }

    private void DrawCrowds(Runtime runtime)
    {
        try
        {
            var viewProjection = Matrix4x4.Transpose(Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
            crowdDrawing.Draw(runtime, viewProjection);
        }
        catch (Exception ex)
        {
            runtime.Log.Exception("drawing the crowd", ex);
        }
    }

    /// <summary>Crowds and figures drawn in the last frame; times crowds were uploaded (for tests).</summary>
    internal ((int Crowds, int Figures) Drawn, int Uploads) CrowdStatistics => (crowdDrawing.LastDrawn, crowdDrawing.Uploads);

    /// <summary>Times the static geometry was built (for tests).</summary>
    internal int StaticBuilds => staticGeometry.Builds;

    /// <summary>Shapes of the moving batch: solid, without a texture, not static.</summary>
    private static bool Moves(MeshShape shape) => !shape.IsStatic && shape.Texture is null && LocalMatrix(shape) is not null;

    /// <summary>The moving shapes in one draw: the opaque ones first, then the see-through ones in their order.</summary>
    private void DrawMoving(Runtime runtime)
    {
        moving.Clear();
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var shape in shapes)
            {
                if (!Moves(shape) || (shape.Color.A == 255) != (pass == 0))
                {
                    continue;
                }
                try
                {
                    var transform = ToRaylibWorld(LocalMatrix(shape)!.Value * shape.Object.LocalToWorld);
                    if (UnitOnScreen(shape.Kind, transform) is { } unit)
                    {
                        moving.Add(unit, transform, ToRaylib(shape.Color), TwoSided(shape.Kind));
                    }
                }
                catch (Exception ex)
                {
                    runtime.Log.Exception($"drawing {shape.Kind} on '{shape.Object.Name}'", ex);
                }
            }
        }
        try
        {
            movingBuffer.Fill(moving);
            movingBuffer.Draw(plain);
        }
        catch (Exception ex)
        {
            runtime.Log.Exception("drawing the moving shapes", ex);
        }
    }

    /// <summary>Shapes seen from both sides: a plane has no back of its own.</summary>
    internal static bool TwoSided(ShapeKind kind) => kind == ShapeKind.Plane;

    /// <summary>The unit triangles a moving shape is drawn from: round ones with as many segments as their size on screen needs.</summary>
    private UnitTriangles? UnitOnScreen(ShapeKind kind, in Matrix4x4 transform) => kind switch
    {
        ShapeKind.Sphere => spheres?.For(PixelRadius(transform, Vector3.Zero, withHeight: true)),
        // raylib's unit cylinder stands on its base, a unit high
        ShapeKind.Cylinder => cylinders?.For(PixelRadius(transform, new Vector3(0, 0.5f, 0), withHeight: false)),
        _ => UnitOf(kind),
    };

    /// <summary>
    /// The radius in pixels of a round unit shape (radius 0.5) taken to the world by <paramref name="t"/>, seen from
    /// this frame's camera; a cylinder's is that of its circle (<paramref name="withHeight"/> false leaves its height out).
    /// Infinite for a shape around or behind the eye.
    /// </summary>
    private float PixelRadius(in Matrix4x4 t, Vector3 unitCentre, bool withHeight)
    {
        var scale = MathF.Max(new Vector3(t.M11, t.M12, t.M13).Length(), new Vector3(t.M31, t.M32, t.M33).Length());
        if (withHeight)
        {
            scale = MathF.Max(scale, new Vector3(t.M21, t.M22, t.M23).Length());
        }
        var radius = 0.5f * scale;
        var depth = Vector3.Dot(Vector3.Transform(unitCentre, t) - eye, viewForward);
        return depth <= radius ? float.PositiveInfinity : radius * focalPixels / depth;
    }

    private UnitTriangles? UnitOf(ShapeKind kind) => kind switch
    {
        ShapeKind.Box => unitCube,
        ShapeKind.Sphere => unitSphere,
        ShapeKind.Cylinder => unitCylinder,
        ShapeKind.Plane => unitPlane,
        _ => null,
    };

    /// <summary>The unit mesh a solid shape is drawn from, or null for the shapes made of lines.</summary>
    private Mesh? BaseMesh(ShapeKind kind) => kind switch
    {
        ShapeKind.Box => cube,
        ShapeKind.Sphere => sphere,
        ShapeKind.Cylinder => cylinder,
        ShapeKind.Plane => plane,
        _ => null,
    };

    /// <summary>What takes a solid shape's unit mesh to its size in its object's frame; null for the shapes made of lines.</summary>
    internal static Matrix4x4? LocalMatrix(MeshShape shape)
    {
        var size = shape.Size;
        return shape.Kind switch
        {
            ShapeKind.Box or ShapeKind.Sphere => Matrix4x4.CreateScale(size),
            // raylib's cylinder stands on y = 0; ours is centred on the object
            ShapeKind.Cylinder => Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(size),
            ShapeKind.Plane => Matrix4x4.CreateScale(size.X, 1, size.Z == 0 ? size.Y : size.Z),
            _ => null,
        };
    }

    private unsafe void DrawShape(MeshShape shape, bool culling)
    {
        var world = shape.Object.LocalToWorld;
        var color = ToRaylib(shape.Color);
        if (LocalMatrix(shape) is { } local && BaseMesh(shape.Kind) is { } mesh)
        {
            var bothSides = culling && TwoSided(shape.Kind);
            if (bothSides)
            {
                Rlgl.DisableBackfaceCulling();
            }
            DrawMesh(mesh, local * world, color, shape.Texture);
            if (bothSides)
            {
                Rlgl.EnableBackfaceCulling();
            }
        }
        else if (shape.Kind == ShapeKind.WireBox)
        {
            WithMatrix(world, () => Raylib.DrawCubeWiresV(Vector3.Zero, shape.Size, color));
        }
        else if (shape.Kind == ShapeKind.Grid)
        {
            // no closure here: a moving net is drawn every frame
            var m = ToRaylibWorld(world);
            Rlgl.PushMatrix();
            try
            {
                Rlgl.MultMatrixf(&m.M11);
                DrawGrid(shape, color);
            }
            finally
            {
                Rlgl.PopMatrix();
            }
        }
    }

    private static void DrawGrid(MeshShape shape, Color color)
    {
        if (shape.Bulge.Z != 0)
        {
            DrawBulgingGrid(shape, color);
            return;
        }
        var cells = Math.Max(1, shape.GridCells);
        for (var i = 0; i < GridLineCount(cells); i++)
        {
            var (a, b) = GridLine(shape.Size, cells, i);
            Raylib.DrawLine3D(a, b, color);
        }
    }

    private unsafe void DrawMesh(Mesh mesh, Matrix4x4 world, Color color, Cancha.Platform.Media.Texture? texture)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture is null ? white : textures.Get(texture);
        // raylib's Matrix is column-major: System.Numerics row-vector matrices go in transposed
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(ToRaylibWorld(world)));
    }

    private static unsafe void WithMatrix(Matrix4x4 world, Action draw)
    {
        // the memory of a row-vector System.Numerics matrix is the column-major array rlMultMatrixf reads
        var m = ToRaylibWorld(world);
        Rlgl.PushMatrix();
        try
        {
            Rlgl.MultMatrixf(&m.M11);
            draw();
        }
        finally
        {
            Rlgl.PopMatrix();
        }
    }

    /// <summary>A net pushed out round its bulge's point: each line in short pieces, each corner moved by how near it is.</summary>
    private static void DrawBulgingGrid(MeshShape shape, Color color)
    {
        const int pieces = 12;
        var bulge = shape.Bulge;
        var r2 = MathF.Max(shape.BulgeRadius * shape.BulgeRadius, 1e-4f);
        Vector3 Pushed(Vector3 p)
        {
            var d2 = (((p.X - bulge.X) * (p.X - bulge.X)) + ((p.Y - bulge.Y) * (p.Y - bulge.Y))) / r2;
            var f = d2 >= 1 ? 0 : (1 - d2) * (1 - d2);
            return p with { Z = p.Z + (bulge.Z * f) };
        }
        var cells = Math.Max(1, shape.GridCells);
        for (var line = 0; line < GridLineCount(cells); line++)
        {
            var (a, b) = GridLine(shape.Size, cells, line);
            var from = Pushed(a);
            for (var i = 1; i <= pieces; i++)
            {
                var to = Pushed(Vector3.Lerp(a, b, i / (float)pieces));
                Raylib.DrawLine3D(from, to, color);
                from = to;
            }
        }
    }

    private static int GridLineCount(int cells) => 2 * (cells + 1);

    /// <summary>Line <paramref name="i"/> of <see cref="GridLines"/>, without an enumerator (a moving net is drawn every frame).</summary>
    private static (Vector3 A, Vector3 B) GridLine(Vector3 size, int cells, int i)
    {
        var hx = size.X / 2;
        var hy = size.Y / 2;
        var k = i / 2;
        return i % 2 == 0
            ? (new Vector3(-hx + (size.X * k / cells), -hy, 0), new Vector3(-hx + (size.X * k / cells), hy, 0))
            : (new Vector3(-hx, -hy + (size.Y * k / cells), 0), new Vector3(hx, -hy + (size.Y * k / cells), 0));
    }

    /// <summary>A net: lines on the object's x-y plane, centred, <paramref name="cells"/> cells a side.</summary>
    internal static IEnumerable<(Vector3 A, Vector3 B)> GridLines(Vector3 size, int cells)
    {
        for (var i = 0; i < GridLineCount(cells); i++)
        {
            yield return GridLine(size, cells, i);
        }
    }
}
