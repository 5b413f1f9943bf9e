/*
 * Draws lit 3D primitives through one shader program and one material, held in a single static
 * instance. Get builds that instance, compiling the shader and uploading the meshes, and hands out
 * null if the shader failed. For each view the caller runs BeginView, which picks the lights and
 * writes the view's uniforms, then Draw for each shape, which sets only the per-shape values.
 * Those uniforms stay in the shader between calls, so Draw relies on the last BeginView. Release
 * drops everything so that a later Get starts afresh.
 */
using Glint.Engine.ThreeD;
using Raylib_cs;
using N = System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Glint.Engine.Backend.Raylib;

/// <summary>
/// The GPU side of the 3D view: the built-in shapes uploaded once as vertex buffers, and a shader that lights
/// them per pixel (hemisphere ambient, one directional light with a soft highlight, up to four point lights,
/// a grazing-angle rim, emission, a bottom-to-top colour gradient and distance fog). Lives as long as the
/// window's GL context; <see cref="Release"/> runs when the renderer closes.
/// </summary>
internal sealed unsafe class Lit3D : IDisposable
{
    /// <summary>
    /// Raylib finds vertexPosition, vertexNormal, mvp, matModel and matNormal by these default
    /// names, so renaming one breaks its binding. The normal goes in with w = 0 so that no
    /// translation reaches it. localY is taken before the model matrix, so the colour gradient
    /// follows the shape when it is rotated or scaled.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPos;
        out vec3 worldNormal;
        out float localY;
        void main()
        {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            worldNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            localY = vertexPosition.y;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Point lights fade by the square of the remaining range: at distance 5 with range 10, att is
    /// 0.5, then 0.25. The step term removes the directional highlight from faces turned away from
    /// the light. Emission 1 replaces the received light with the plain base colour, though
    /// highlights, rim and fog still apply. The gradient runs from colDiffuse at localY -0.5 to
    /// colTop at 0.5. The arrays hold four lights, so Light.MaxPointLights must not exceed that.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        in float localY;
        uniform vec4 colDiffuse;
        uniform vec4 colTop;
        uniform float emission;
        uniform float fogAmount;
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float specStrength;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform vec3 rimColor;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(worldNormal);
            vec3 v = normalize(viewPos - worldPos);
            vec4 base = mix(colDiffuse, colTop, clamp(localY + 0.5, 0.0, 1.0));
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 l = -lightDir;
            float nd = max(dot(n, l), 0.0);
            light += lightColor * nd;
            vec3 spec = lightColor * (specStrength * pow(max(dot(n, normalize(l + v)), 0.0), 40.0) * step(0.0001, nd));
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPos[i] - worldPos;
                float dist = length(d);
                float att = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                att *= att;
                vec3 ld = d / max(dist, 0.0001);
                light += pointColor[i] * (max(dot(n, ld), 0.0) * att);
                spec += pointColor[i] * (specStrength * att * pow(max(dot(n, normalize(ld + v)), 0.0), 40.0));
            }
            vec3 col = base.rgb * (light * (1.0 - emission) + emission) + spec;
            col += rimColor * pow(1.0 - max(dot(n, v), 0.0), 3.0);
            if (fogParams.z > 0.5)
            {
                float f = clamp((length(viewPos - worldPos) - fogParams.x) / max(0.001, fogParams.y - fogParams.x), 0.0, 1.0);
                col = mix(col, fogColor, f * fogAmount);
            }
            finalColor = vec4(col, base.a);
        }
        """;

    private static Lit3D? _current;

    /// <summary>The resources of the current GL context, made on first use; null when the shader cannot compile here.</summary>
    public static Lit3D? Get()
    {
        // A failed instance is kept too, so the compile and its warning are not repeated on every
        // call until Release clears the field.
        if (_current is { } c) return c.Available ? c : null;
        _current = new Lit3D();
        return _current.Available ? _current : null;
    }

    /// <summary>Frees the GPU copies; the next window makes new ones.</summary>
    public static void Release()
    {
        // Must run while the GL context that made these objects is still current, since Dispose
        // deletes them through it.
        _current?.Dispose();
        _current = null;
    }

    /// <summary>
    /// Set at the very end of a successful construction; while it is false there are no meshes and
    /// no material to draw with or free.
    /// </summary>
    public bool Available { get; }
    private readonly Material _material;
    private readonly Dictionary<PrimitiveType, Mesh> _meshes = new();
    private readonly int _colTop, _emission, _fogAmount, _viewPos, _lightDir, _lightColor, _spec, _ambSky, _ambGround,
        _pointCount, _pointPos, _pointColor, _pointRange, _fogColor, _fogParams, _rim;

    private Lit3D()
    {
        var shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        // A failed compile can come back as id 0 or as Raylib's default shader, which has none of
        // the lighting uniforms, so both count as failure.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Debug.LogWarning($"renderer: the 3D light shader did not compile on GL {Rlgl.GetVersion()}; 3D is lit per vertex");
            return;
        }
        _material = RL.LoadMaterialDefault();
        _material.Shader = shader;
        int Loc(string name) => RL.GetShaderLocation(shader, name);
        _colTop = Loc("colTop"); _emission = Loc("emission"); _fogAmount = Loc("fogAmount"); _viewPos = Loc("viewPos");
        _lightDir = Loc("lightDir"); _lightColor = Loc("lightColor"); _spec = Loc("specStrength");
        _ambSky = Loc("ambientSky"); _ambGround = Loc("ambientGround");
        _pointCount = Loc("pointCount"); _pointPos = Loc("pointPos"); _pointColor = Loc("pointColor"); _pointRange = Loc("pointRange");
        _fogColor = Loc("fogColor"); _fogParams = Loc("fogParams"); _rim = Loc("rimColor");
        // Uploading each enum value here is what lets Draw index the dictionary without a check; a
        // new PrimitiveType needs a shape from PrimitiveMeshes.Of.
        foreach (var t in Enum.GetValues<PrimitiveType>()) _meshes[t] = Upload(PrimitiveMeshes.Of(t));
        Available = true;
    }

    private static Mesh Upload(PrimitiveMeshes.Mesh m)
    {
        // There is no index buffer: each three consecutive positions make one triangle, so 36
        // positions give 12 triangles and shared corners are repeated.
        var mesh = new Mesh(m.positions.Length, m.positions.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        var v = mesh.VerticesAs<N.Vector3>();
        var nr = mesh.NormalsAs<N.Vector3>();
        m.positions.CopyTo(v);
        m.normals.CopyTo(nr);
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>The lights, ambient and fog of a world, as the shader's per-view settings.</summary>
    public void BeginView(World world, Camera cam)
    {
        var shader = _material.Shader;
        var env = SceneEnvironment.Of(world);
        var scene = Scene3D.For(world);
        Light? sun = null;
        // The strongest enabled directional light wins; the strict comparison keeps the earlier
        // one on a tie.
        foreach (var l in scene.lights)
            if (l.isActiveAndEnabled && l.type == LightType.Directional && (sun is null || l.intensity > sun.intensity)) sun = l;

        N.Vector3 dir, sunColor;
        float spec;
        if (sun is not null)
        {
            dir = N.Vector3.Normalize(sun.transform.forward);
            sunColor = Rgb(sun.color) * sun.intensity;
            spec = 0.45f;
        }
        else if (scene.lights.Count == 0)
        {
            // No lights at all: the soft light from above of a bare scene.
            dir = -N.Vector3.Normalize(new N.Vector3(0.5f, 1f, -0.3f));
            // With the 0.45 ambient used when there is no environment, a face turned straight to
            // this light adds up to 1.0, the full base colour.
            sunColor = new N.Vector3(0.55f);
            spec = 0f;
        }
        else { dir = -N.Vector3.UnitY; sunColor = N.Vector3.Zero; spec = 0.45f; }

        Vec3(shader, _viewPos, cam.transform.position);
        Vec3(shader, _lightDir, dir);
        Vec3(shader, _lightColor, sunColor);
        RL.SetShaderValue(shader, _spec, spec, ShaderUniformDataType.Float);
        Vec3(shader, _ambSky, env is null ? new N.Vector3(0.45f) : Rgb(env.ambientSky));
        Vec3(shader, _ambGround, env is null ? new N.Vector3(0.45f) : Rgb(env.ambientGround));
        Vec3(shader, _fogColor, env is null ? N.Vector3.Zero : Rgb(env.fogColor));
        // The third component is the on switch the shader tests against 0.5; the first two are the
        // distances where fog begins and is complete.
        Vec3(shader, _fogParams, env is { fog: true } ? new N.Vector3(env.fogStart, env.fogEnd, 1f) : N.Vector3.Zero);
        Vec3(shader, _rim, env is null ? N.Vector3.Zero : Rgb(env.rimColor) * env.rimStrength);

        // The point lights nearest the camera.
        Span<(float d, int i)> near = stackalloc (float, int)[Light.MaxPointLights];
        int count = 0;
        var eye = (N.Vector3)cam.transform.position;
        for (int i = 0; i < scene.lights.Count; i++)
        {
            var l = scene.lights[i];
            // A range of zero or less is skipped because the shader divides by it.
            if (!l.isActiveAndEnabled || l.type != LightType.Point || l.range <= 0) continue;
            float d = N.Vector3.DistanceSquared(eye, l.transform.position);
            if (count < near.Length) near[count++] = (d, i);
            else
            {
                // The slots are full, so the farthest kept light gives way if this one is nearer:
                // with squared distances 1, 9, 4 and 16 kept, a light at 6 replaces the 16.
                // Squared distances order the lights the same way without a root.
                int worst = 0;
                for (int k = 1; k < count; k++) if (near[k].d > near[worst].d) worst = k;
                if (d < near[worst].d) near[worst] = (d, i);
            }
        }
        Span<N.Vector3> pos = stackalloc N.Vector3[Light.MaxPointLights];
        Span<N.Vector3> col = stackalloc N.Vector3[Light.MaxPointLights];
        Span<float> range = stackalloc float[Light.MaxPointLights];
        for (int k = 0; k < count; k++)
        {
            var l = scene.lights[near[k].i];
            pos[k] = l.transform.position;
            col[k] = Rgb(l.color) * l.intensity;
            range[k] = l.range;
        }
        // Sent even when zero, otherwise the shader would go on using the point lights of the
        // previous view.
        RL.SetShaderValue(shader, _pointCount, count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            fixed (N.Vector3* p = pos) RL.SetShaderValueV(shader, _pointPos, p, ShaderUniformDataType.Vec3, count);
            fixed (N.Vector3* c = col) RL.SetShaderValueV(shader, _pointColor, c, ShaderUniformDataType.Vec3, count);
            fixed (float* r = range) RL.SetShaderValueV(shader, _pointRange, r, ShaderUniformDataType.Float, count);
        }
    }

    /// <summary>Draws one shape with a world matrix (row-vector layout, as the engine's transforms give it).</summary>
    public void Draw(PrimitiveType type, in N.Matrix4x4 localToWorld, Color bottom, Color top, float emission, bool fog = true)
    {
        var shader = _material.Shader;
        Color32 c = bottom;
        // The bottom colour travels as the material's 8-bit albedo, which Raylib passes to the
        // shader as colDiffuse; the top colour goes as floats in its own uniform.
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(c.r, c.g, c.b, c.a);
        RL.SetShaderValue(shader, _colTop, new N.Vector4(top.r, top.g, top.b, top.a), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(shader, _emission, Math.Clamp(emission, 0f, 1f), ShaderUniformDataType.Float);
        RL.SetShaderValue(shader, _fogAmount, fog ? 1f : 0f, ShaderUniformDataType.Float);
        // Raylib expects translation in the last column, while row-vector matrices keep it in the
        // last row: a move of 5 along x sits in M41 and must arrive in M14.
        RL.DrawMesh(_meshes[type], _material, N.Matrix4x4.Transpose(localToWorld));
    }

    private static N.Vector3 Rgb(Color c) => new(c.r, c.g, c.b);
    private static void Vec3(Shader s, int loc, N.Vector3 v) => RL.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        if (!Available) return;
        foreach (var m in _meshes.Values) RL.UnloadMesh(m);
        _meshes.Clear();
        // Unloading the material also unloads its shader, since that is not Raylib's default one,
        // so the shader needs no call of its own.
        RL.UnloadMaterial(_material);
    }
}
