/*
 * Turns mesh data, pattern images and shader text into GPU objects and owns them until disposal.
 * Shape meshes are built on first request and cached, while textures are made up front and each
 * shader program wraps them in one material per pattern. The textures must therefore exist before
 * a LitProgram is made and stay loaded while it draws. Creation and disposal go through Raylib, so
 * both need the window's GL context to be open.
 */
using System.Numerics;
using Quellburn.Engine;
using Material = Raylib_cs.Material;
using Texture2D = Raylib_cs.Texture2D;
using Raylib_cs;

namespace Quellburn.Desktop.Rendering;

/// <summary>Uploads CPU meshes and keeps the unit shapes on the GPU (capsules by aspect).</summary>
sealed unsafe class GpuMeshes : IDisposable
{
    readonly Dictionary<PrimitiveShape, Mesh> unit = new();
    /// <summary>
    /// Keyed by the exact float, so each distinct aspect uploads its own mesh and keeps it until
    /// Dispose. Callers with slightly varying aspects make this grow.
    /// </summary>
    readonly Dictionary<float, Mesh> capsules = new();

    public Mesh Get(PrimitiveShape shape, float capsuleAspect)
    {
        if (shape == PrimitiveShape.Capsule)
        {
            if (!capsules.TryGetValue(capsuleAspect, out var c)) capsules[capsuleAspect] = c = Upload(PrimitiveMeshes.Build(shape, capsuleAspect));
            return c;
        }
        if (!unit.TryGetValue(shape, out var m)) unit[shape] = m = Upload(PrimitiveMeshes.Build(shape));
        return m;
    }

    /// <summary>
    /// Uploads a triangle soup, shared corners merged into an index buffer when they fit 16-bit indices
    /// (the vertex stage then runs once per corner rather than once per triangle corner).
    /// </summary>
    public static Mesh Upload(MeshData data)
    {
        var (unique, indices) = Index(data.Vertices);
        bool indexed = indices is not null;
        // When Index gives up, its unique list is only partly filled, so the untouched soup is
        // uploaded instead.
        var source = indexed ? unique : data.Vertices;
        int n = source.Count;
        // The triangle count comes from the soup, three corners each, whether or not corners were
        // merged. A quad of 6 corners with 4 distinct ones gives 4 vertices, 2 triangles and 6
        // indices.
        var mesh = new Mesh(n, data.Vertices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        float* v = mesh.Vertices, nr = mesh.Normals, uv = mesh.TexCoords;
        for (int i = 0; i < n; i++)
        {
            var x = source[i];
            v[i * 3] = x.Position.X; v[i * 3 + 1] = x.Position.Y; v[i * 3 + 2] = x.Position.Z;
            nr[i * 3] = x.Normal.X; nr[i * 3 + 1] = x.Normal.Y; nr[i * 3 + 2] = x.Normal.Z;
            uv[i * 2] = x.Uv.X; uv[i * 2 + 1] = x.Uv.Y;
        }
        if (indexed)
        {
            // Sizes the array from the triangle count, so that count must be set first. It holds
            // three indices per triangle, which matches one index per soup corner.
            mesh.AllocIndices();
            ushort* ix = mesh.Indices;
            for (int i = 0; i < indices!.Count; i++) ix[i] = indices[i];
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Distinct vertices and the index of each corner, or no indices when there are too many vertices.</summary>
    internal static (List<Vertex> Unique, List<ushort>? Indices) Index(IReadOnlyList<Vertex> soup)
    {
        // Corners merge only when the whole vertex compares equal, so a position shared by two
        // faces with different normals stays as two vertices.
        var unique = new List<Vertex>();
        var indices = new List<ushort>(soup.Count);
        var seen = new Dictionary<Vertex, ushort>();
        foreach (var x in soup)
        {
            if (!seen.TryGetValue(x, out var i))
            {
                // Checked before the cast, so an index cannot wrap: 65535 distinct vertices take
                // indices 0 to 65534, and one more distinct vertex abandons indexing.
                if (unique.Count == ushort.MaxValue) return (unique, null);
                i = (ushort)unique.Count;
                seen[x] = i;
                unique.Add(x);
            }
            indices.Add(i);
        }
        return (unique, indices);
    }

    public void Dispose()
    {
        foreach (var m in unit.Values) Raylib.UnloadMesh(m);
        foreach (var m in capsules.Values) Raylib.UnloadMesh(m);
        // Emptying both caches keeps a second Dispose from unloading the same meshes again.
        unit.Clear();
        capsules.Clear();
    }
}

/// <summary>The pattern images on the GPU, mip-mapped and repeating.</summary>
sealed unsafe class PatternTextures : IDisposable
{
    readonly Texture2D[] textures;

    public PatternTextures()
    {
        var patterns = Enum.GetValues<SurfacePattern>();
        // Indexed by the enum's numeric value, so the SurfacePattern values must run from 0
        // without gaps or the store below goes out of range.
        textures = new Texture2D[patterns.Length];
        foreach (var p in patterns)
        {
            var pixels = PatternImages.Generate(p);
            Texture2D tex;
            // The pixels stay pinned only while Raylib copies them to the GPU. The image borrows
            // managed memory, so it must not be passed to UnloadImage.
            fixed (byte* data = pixels)
            {
                var image = new Image { Data = data, Width = PatternImages.Size, Height = PatternImages.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(image);
            }
            // Comes before the filter because trilinear filtering needs mip levels. It also
            // updates the level count in the struct, which is why the struct is stored only
            // afterwards.
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
            textures[(int)p] = tex;
        }
    }

    public IReadOnlyList<Texture2D> All => textures;

    public void Dispose()
    {
        foreach (var t in textures) Raylib.UnloadTexture(t);
    }
}

/// <summary>One variant of the lit shader with its uniform locations, and a GPU material per surface pattern.</summary>
sealed unsafe class LitProgram : IDisposable
{
    const int ModelLocation = 9;
    readonly Material[] materials;

    /// <summary>
    /// The instanced flag must agree with the vertex source, since only the instanced source
    /// declares the instanceTransform attribute.
    /// </summary>
    public LitProgram(string vertexSource, PatternTextures textures, bool instanced)
    {
        var shader = Raylib.LoadShaderFromMemory(vertexSource, LitShader.Fragment);
        // Raylib answers a failed compile with its default shader rather than an error, so the id
        // comparison turns that into an exception here.
        if (shader.Locs == null || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The lit shader did not compile on this OpenGL.");
        // Instanced drawing sends the per-instance transforms to the attribute in the model slot.
        if (instanced) shader.Locs[ModelLocation] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        // Must be set before the lookups below, because Loc reads this property. A uniform absent
        // from the linked variant gets a negative location, such as baseColor in the instanced
        // one.
        Shader = shader;
        BaseColor = Loc("baseColor");
        SecondColor = Loc("secondColor");
        UvScale = Loc("uvScale");
        PatternScale = Loc("patternScale");
        Unlit = Loc("unlit");
        SunToward = Loc("sunToward");
        SunColor = Loc("sunColor");
        Ambient = Loc("ambientColor");
        CameraPosition = Loc("cameraPosition");
        FogColor = Loc("fogColor");
        FogRange = Loc("fogRange");
        FogOn = Loc("fogOn");
        PointCount = Loc("pointCount");
        PointPositions = Loc("pointPositions");
        PointColors = Loc("pointColors");

        materials = new Material[textures.All.Count];
        for (int i = 0; i < materials.Length; i++)
        {
            var mat = Raylib.LoadMaterialDefault();
            mat.Shader = Shader;
            // The albedo map is what Raylib binds to texture0, the sampler the fragment stage
            // reads the pattern from.
            Raylib.SetMaterialTexture(ref mat, MaterialMapIndex.Albedo, textures.All[i]);
            materials[i] = mat;
        }
    }

    public Shader Shader { get; }
    public int BaseColor { get; }
    public int SecondColor { get; }
    public int UvScale { get; }
    public int PatternScale { get; }
    public int Unlit { get; }
    public int SunToward { get; }
    public int SunColor { get; }
    public int Ambient { get; }
    public int CameraPosition { get; }
    public int FogColor { get; }
    public int FogRange { get; }
    public int FogOn { get; }
    public int PointCount { get; }
    public int PointPositions { get; }
    public int PointColors { get; }

    /// <summary>
    /// A pattern value outside the array falls back to material 0 instead of throwing.
    /// </summary>
    public Material For(SurfacePattern pattern) => materials[(int)pattern >= 0 && (int)pattern < materials.Length ? (int)pattern : 0];

    int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>
    /// Each Set overload skips negative locations, so callers can send the same values to both
    /// variants without asking which uniforms exist.
    /// </summary>
    public void Set(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float); }
    public void Set(int loc, int v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Int); }
    public void Set(int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2); }
    public void Set(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3); }
    public void Set(int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4); }
    /// <summary>
    /// Sends the first count elements, so count must not exceed the array's length or the size
    /// declared in the shader.
    /// </summary>
    public void Set(int loc, Vector4[] v, int count) { if (loc >= 0) Raylib.SetShaderValueV(Shader, loc, v, ShaderUniformDataType.Vec4, count); }
    public void Set(int loc, Vector3[] v, int count) { if (loc >= 0) Raylib.SetShaderValueV(Shader, loc, v, ShaderUniformDataType.Vec3, count); }

    public void Dispose()
    {
        // The materials share the shader and the textures; free only their map arrays.
        foreach (var m in materials) Raylib.MemFree(m.Maps);
        Raylib.UnloadShader(Shader);
    }
}
