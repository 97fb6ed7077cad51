using System.Numerics;
using Raylib_cs;
using EShader = Engine.Shader;

namespace Engine.Desktop;

/// <summary>
/// The GLSL program meshes are drawn with: transform in the vertex stage, texture times vertex colour
/// times the material's colour, lit per pixel by the ambient colour and up to four directional
/// lights. A material's textures, colours, floats and vectors reach the uniforms of the same names.
/// Materials of the blur shader with a "_BlurTex" blur their main texture where that mask is painted.
/// </summary>
internal sealed class MeshShader
{
    private const int MaxLights = 4;

    private const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        // row-vector matrices, as the engine keeps them
        uniform mat4 u_modelViewProjection;
        uniform mat4 u_normalMatrix;
        uniform vec4 _MainTex_ST;
        out vec2 v_uv;
        out vec2 v_uv0;
        out vec4 v_color;
        out vec3 v_normal;
        void main()
        {
            gl_Position = vec4(vertexPosition, 1.0) * u_modelViewProjection;
            v_normal = (vec4(vertexNormal, 0.0) * u_normalMatrix).xyz;
            v_uv0 = vertexTexCoord;
            v_uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            v_color = vertexColor;
        }
        """;

    // the blur variant is a program of its own: a branch around the blur slows every pixel of the
    // plain program on a software renderer
    private const string FragmentSource = """
        in vec2 v_uv;
        in vec2 v_uv0;
        in vec4 v_color;
        in vec3 v_normal;
        uniform sampler2D _MainTex;
        uniform sampler2D _BlurTex;
        uniform float _BlurSize;
        uniform float _BlurMaskAlpha;
        uniform vec4 _Color;
        uniform int u_lit;
        uniform vec3 u_ambient;
        uniform int u_lightCount;
        uniform vec3 u_lightDirection[4];
        uniform vec3 u_lightColor[4];
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(_MainTex, v_uv);
        #ifdef BLUR
            {
                // where the blur mask's alpha is painted, the main texture is averaged over a square
                // of _BlurSize texels on each side of the point; with _BlurMaskAlpha 1 only the
                // blurred part shows (a layer over the sharp picture)
                float m = texture(_BlurTex, v_uv0).a;
                if (m > 0.0)
                {
                    vec2 texel = (_BlurSize > 0.0 ? _BlurSize : 6.0) / 3.0 / vec2(textureSize(_MainTex, 0));
                    vec4 sum = vec4(0.0);
                    for (int y = -3; y <= 3; y++)
                        for (int x = -3; x <= 3; x++)
                            sum += texture(_MainTex, v_uv + vec2(x, y) * texel);
                    t = mix(t, sum / 49.0, m);
                }
                t.a *= mix(1.0, m, _BlurMaskAlpha);
            }
        #endif
            vec4 c = t * v_color * _Color;
            if (u_lit != 0)
            {
                vec3 n = normalize(v_normal);
                vec3 light = u_ambient;
                for (int i = 0; i < u_lightCount; i++)
                    light += u_lightColor[i] * max(0.0, dot(n, -u_lightDirection[i]));
                c.rgb *= light;
            }
            finalColor = c;
        }
        """;

    private readonly Raylib_cs.Shader _shader;
    private readonly int _modelViewProjection, _normalMatrix, _mainTexST, _mainTex, _color, _lit, _ambient, _lightCount, _lightDirection, _lightColor;
    // per material property name: its uniform location (-1: the program has none)
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    private readonly Vector3[] _lightDirections = new Vector3[MaxLights], _lightColors = new Vector3[MaxLights];
    private readonly Dictionary<EShader, bool> _litShaders = new();
    // a material's other textures for the item being drawn: uniform location and GPU id
    private readonly List<(int location, uint id)> _bound = new();

    private MeshShader(Raylib_cs.Shader shader)
    {
        _shader = shader;
        _modelViewProjection = Location("u_modelViewProjection");
        _normalMatrix = Location("u_normalMatrix");
        _mainTexST = Location("_MainTex_ST");
        _mainTex = Location(Material.MainTextureName);
        _color = Location(Material.MainColorName);
        _lit = Location("u_lit");
        _ambient = Location("u_ambient");
        _lightCount = Location("u_lightCount");
        _lightDirection = Location("u_lightDirection");
        _lightColor = Location("u_lightColor");
    }

    /// <summary>
    /// Compiles the program, or its blur variant; null (logged once) when the driver refuses it, and
    /// the meshes it would draw are then not drawn.
    /// </summary>
    public static MeshShader? Load(bool blur = false)
    {
        var s = Raylib.LoadShaderFromMemory(VertexSource, (blur ? "#version 330\n#define BLUR\n" : "#version 330\n") + FragmentSource);
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
        {
            EngineConsole.LogError(blur ? "blur shader did not compile: blurred meshes are not drawn" : "mesh shader did not compile: meshes are not drawn");
            return null;
        }
        return new MeshShader(s);
    }

    /// <summary>Whether a material is drawn by the blur variant: the blur shader with a blur mask.</summary>
    public static bool Blurs(Material? m) => m != null && m.Shader == EShader.Blur && m.GetTexture(EShader.BlurTextureName) != null;

    private int Location(string name) => Raylib.GetShaderLocation(_shader, name);

    private int PropertyLocation(string name)
    {
        if (!_locations.TryGetValue(name, out var loc)) _locations[name] = loc = Location(name);
        return loc;
    }

    public unsafe void Begin(DrawList frame)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(_shader.Id);
        var ambient = frame.Ambient;
        Rlgl.SetUniform(_ambient, &ambient, (int)ShaderUniformDataType.Vec3, 1);
        int count = Math.Min(MaxLights, frame.Lights.Count);
        for (int i = 0; i < count; i++) { _lightDirections[i] = frame.Lights[i].Direction; _lightColors[i] = frame.Lights[i].Color; }
        Rlgl.SetUniform(_lightCount, &count, (int)ShaderUniformDataType.Int, 1);
        if (count > 0)
        {
            fixed (Vector3* d = _lightDirections) Rlgl.SetUniform(_lightDirection, d, (int)ShaderUniformDataType.Vec3, count);
            fixed (Vector3* c = _lightColors) Rlgl.SetUniform(_lightColor, c, (int)ShaderUniformDataType.Vec3, count);
        }
        Rlgl.EnableBackfaceCulling();
    }

    public unsafe void Draw(in DrawItem item, in Matrix4x4 modelViewProjection, GpuMesh mesh, GpuTables gpu)
    {
        Matrix4x4.Invert(item.LocalToWorld, out var inverse);
        Rlgl.SetUniformMatrix(_modelViewProjection, modelViewProjection);
        Rlgl.SetUniformMatrix(_normalMatrix, Matrix4x4.Transpose(inverse));

        var mat = item.Material;
        var color = (mat?.Color ?? Color.White).ToVector4();
        var scale = mat?.MainTextureScale ?? Vector2.One;
        var offset = mat?.MainTextureOffset ?? Vector2.Zero;
        var st = new Vector4(scale, offset.X, offset.Y);
        int lit = IsLit(mat?.Shader) ? 1 : 0;
        Rlgl.SetUniform(_color, &color, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_mainTexST, &st, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_lit, &lit, (int)ShaderUniformDataType.Int, 1);

        // texture unit 0 is the main texture; the material's other textures take the next units.
        // Every texture is resolved before any is bound: an upload binds its texture on the active
        // unit and leaves none there, which would unbind a texture bound before it.
        uint main = gpu.TextureId(item.MainTexture ?? mat?.MainTexture);
        _bound.Clear();
        if (mat != null) ResolveTextures(mat, gpu);
        int unit = 0;
        Bind(_mainTex, ref unit, main == 0 ? Rlgl.GetTextureIdDefault() : main);
        foreach (var (loc, id) in _bound) Bind(loc, ref unit, id == 0 ? Rlgl.GetTextureIdDefault() : id);
        if (mat != null) SetProperties(mat);

        Rlgl.EnableVertexArray(mesh.Vao);
        Gl.DrawTriangles(mesh.IndexCount(item.SubMesh), mesh.SubStart[item.SubMesh], mesh.ShortIndices);
        Rlgl.DisableVertexArray();
        for (int u = unit - 1; u >= 0; u--) { Rlgl.ActiveTextureSlot(u); Rlgl.DisableTexture(); }
    }

    private void ResolveTextures(Material mat, GpuTables gpu)
    {
        foreach (var (name, texture) in mat.TextureTable)
        {
            if (name == Material.MainTextureName) continue;
            int loc = PropertyLocation(name);
            if (loc >= 0) _bound.Add((loc, gpu.TextureId(texture)));
        }
    }

    private unsafe void SetProperties(Material mat)
    {
        foreach (var (name, value) in mat.FloatTable)
        {
            int loc = PropertyLocation(name);
            var v = value;
            if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
        }
        foreach (var (name, value) in mat.VectorTable)
        {
            int loc = PropertyLocation(name);
            var v = value;
            if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
        foreach (var (name, value) in mat.ColorTable)
        {
            if (name == Material.MainColorName) continue;
            int loc = PropertyLocation(name);
            var v = value.ToVector4();
            if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    private static unsafe void Bind(int location, ref int unit, uint texture)
    {
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(texture);
        int u = unit;
        if (location >= 0) Rlgl.SetUniform(location, &u, (int)ShaderUniformDataType.Int, 1);
        unit++;
    }

    private bool IsLit(EShader? shader)
    {
        if (shader == null) return true;
        if (!_litShaders.TryGetValue(shader, out var lit)) _litShaders[shader] = lit = shader.IsLit;
        return lit;
    }

    public void Unload() => Raylib.UnloadShader(_shader);

    public void End()
    {
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
    }
}
