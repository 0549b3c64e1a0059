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

    private const string LitVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // one light from above and behind the default camera, plus ambient, so faces read as solid shapes
    private const string LitFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec3 light = normalize(vec3(0.35, 0.85, -0.4));
            float diffuse = max(dot(normalize(fragNormal), light), 0.0);
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(texel.rgb * (0.42 + 0.58 * diffuse), texel.a);
        }
        """;

    private Mesh cube;
    private Mesh sphere;
    private Mesh cylinder;
    private Mesh plane;
    private Material material;
    private Shader litShader;
    private Texture2D white;

    // gathered again every frame into the same lists, so a frame neither copies the component list nor allocates
    private readonly List<MeshShape> shapes = new();
    private readonly List<MeshShape> staticShapes = new();
    private readonly StaticGeometry staticGeometry = new();
    [ThreadStatic]
    private static List<EngineCamera>? cameras;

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
        sphere = Raylib.GenMeshSphere(0.5f, 18, 24);
        cylinder = Raylib.GenMeshCylinder(0.5f, 1f, 24);
        plane = Raylib.GenMeshPlane(1, 1, 1, 1);
        material = Raylib.LoadMaterialDefault();
        litShader = Raylib.LoadShaderFromMemory(LitVertexShader, LitFragmentShader);
        if (Raylib.IsShaderValid(litShader))
        {
            material.Shader = litShader;
        }
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private void UnloadWorldResources()
    {
        staticGeometry.Dispose();
        Raylib.UnloadMesh(cube);
        Raylib.UnloadMesh(sphere);
        Raylib.UnloadMesh(cylinder);
        Raylib.UnloadMesh(plane);
        if (Raylib.IsShaderValid(litShader))
        {
            Raylib.UnloadShader(litShader);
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
        Raylib.BeginMode3D(view);
        // the mirror turns the winding of every triangle around
        Rlgl.DisableBackfaceCulling();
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
            try
            {
                staticGeometry.Update(staticShapes, BaseMesh);
                material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
                material.Maps[(int)MaterialMapIndex.Albedo].Texture = white;
                staticGeometry.Draw(material);
            }
            catch (Exception ex)
            {
                runtime.Log.Exception("drawing the static geometry", ex);
            }
            foreach (var shape in shapes)
            {
                if (StaticGeometry.Takes(shape))
                {
                    continue;
                }
                try
                {
                    DrawShape(shape);
                }
                catch (Exception ex)
                {
                    runtime.Log.Exception($"drawing {shape.Kind} on '{shape.Object.Name}'", ex);
                }
            }
            shapes.Clear();
            staticShapes.Clear();
            RunExtensions(extensions, runtime, static (e, r, rt) => e.DrawWorld(r, rt));
        }
        finally
        {
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
        }
    }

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

    private unsafe void DrawShape(MeshShape shape)
    {
        var world = shape.Object.LocalToWorld;
        var color = ToRaylib(shape.Color);
        if (LocalMatrix(shape) is { } local && BaseMesh(shape.Kind) is { } mesh)
        {
            DrawMesh(mesh, local * world, color, shape.Texture);
        }
        else if (shape.Kind == ShapeKind.WireBox)
        {
            WithMatrix(world, () => Raylib.DrawCubeWiresV(Vector3.Zero, shape.Size, color));
        }
        else if (shape.Kind == ShapeKind.Grid)
        {
            WithMatrix(world, () =>
            {
                foreach (var (a, b) in GridLines(shape.Size, Math.Max(1, shape.GridCells)))
                {
                    Raylib.DrawLine3D(a, b, color);
                }
            });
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

    /// <summary>A net: lines on the object's x-y plane, centred, <paramref name="cells"/> cells a side.</summary>
    internal static IEnumerable<(Vector3 A, Vector3 B)> GridLines(Vector3 size, int cells)
    {
        var hx = size.X / 2;
        var hy = size.Y / 2;
        for (var i = 0; i <= cells; i++)
        {
            var x = -hx + size.X * i / cells;
            var y = -hy + size.Y * i / cells;
            yield return (new Vector3(x, -hy, 0), new Vector3(x, hy, 0));
            yield return (new Vector3(-hx, y, 0), new Vector3(hx, y, 0));
        }
    }
}
