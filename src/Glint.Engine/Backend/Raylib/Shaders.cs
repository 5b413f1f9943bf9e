/*
 * Compiles the grey and blur material shaders once, when constructed, and holds them with the
 * blur's uniform locations. Both use one vertex stage, and success is all or nothing: if either
 * fails, the other is released too and Available stays false. Needs a current GL context from
 * construction to Dispose.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Glint.Engine.Backend.Raylib;

/// <summary>The material shaders (GLSL 330, what the window's GL 3.3 core context runs).</summary>
internal sealed class Shaders : IDisposable
{
    /// <summary>
    /// raylib binds these attributes, mvp, texture0 and colDiffuse by name, so renaming one
    /// disconnects it without a compile error.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        uniform mat4 mvp;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Weighted luma with alpha kept: opaque pure red (1, 0, 0) becomes 0.299 in all three
    /// channels.
    /// </summary>
    private const string GreyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(l, l, l, c.a);
        }
        """;

    // One pass of a separable Gaussian; run along x, then along y. Texels are premultiplied, so
    // transparent ones do not darken the edges.
    private const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texelStep;
        uniform float radius;
        out vec4 finalColor;
        void main()
        {
            int n = int(ceil(clamp(radius, 0.0, 64.0)));
            float sigma = max(radius * 0.5, 0.5);
            vec4 acc = vec4(0.0);
            float wsum = 0.0;
            for (int i = -n; i <= n; i++)
            {
                float w = exp(-0.5 * float(i * i) / (sigma * sigma));
                vec4 c = texture(texture0, fragTexCoord + texelStep * float(i));
                acc += c * w;
                wsum += w;
            }
            finalColor = acc / wsum;
        }
        """;

    public Shader Grey { get; }
    public Shader Blur { get; }
    /// <summary>
    /// Stays 0 when Available is false, and 0 can be a real uniform location, so check Available
    /// first.
    /// </summary>
    public int BlurTexelStepLoc { get; }
    public int BlurRadiusLoc { get; }

    /// <summary>False when the driver refused to compile them; materials then fall back to CPU-made textures.</summary>
    public bool Available { get; }

    public Shaders()
    {
        Grey = RL.LoadShaderFromMemory(Vertex, GreyFragment);
        Blur = RL.LoadShaderFromMemory(Vertex, BlurFragment);
        // A failed load yields raylib's default shader instead of throwing, so the ids are
        // compared with that one.
        Available = IsCustom(Grey) && IsCustom(Blur);
        if (!Available)
        {
            Debug.LogWarning($"renderer: material shaders did not compile on GL {Rlgl.GetVersion()}; Grey and Fuzzy use textures made on the CPU");
            // Frees whichever shader did compile; Dispose then skips its own Unload because
            // Available is false.
            Unload();
            return;
        }
        BlurTexelStepLoc = RL.GetShaderLocation(Blur, "texelStep");
        BlurRadiusLoc = RL.GetShaderLocation(Blur, "radius");
    }

    /// <summary>
    /// The default shader belongs to raylib and must not be unloaded here.
    /// </summary>
    private static bool IsCustom(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    private void Unload()
    {
        if (IsCustom(Grey)) RL.UnloadShader(Grey);
        if (IsCustom(Blur)) RL.UnloadShader(Blur);
    }

    public void Dispose()
    {
        if (Available) Unload();
    }
}
