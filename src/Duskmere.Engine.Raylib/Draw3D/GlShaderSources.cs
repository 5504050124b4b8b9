namespace Duskmere.Engine.Raylib;

/// <summary>
/// GLSL 330 sources of the six shaders. Attribute names are raylib's, so its loader binds them to the
/// locations the mesh buffers use (position 0, texture coordinates 1, colour 3). Every program takes "mvp",
/// the model-to-clip matrix of the draw.
/// </summary>
internal static class GlShaderSources
{
    private const string Head = "#version 330\n";

    private const string PlainVertex = Head + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 _MainTex_ST;
        out vec2 uv;
        out vec4 tint;
        void main()
        {
            uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Texture x fade. Texels of near-zero alpha are dropped so cut-outs do not write depth.
    private const string UnlitFragment = Head + """
        in vec2 uv;
        in vec4 tint;
        uniform sampler2D _MainTex;
        uniform float _Fade;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_MainTex, uv);
            if (c.a < 0.01) discard;
            finalColor = vec4(c.rgb, c.a * _Fade);
        }
        """;

    // Each vertex slides along the light (model space) onto the plane y = -_Ground.
    private const string ShadowVertex = Head + """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec4 _LightDir;
        uniform float _Ground;
        void main()
        {
            vec3 l = _LightDir.xyz;
            float ly = abs(l.y) < 0.0001 ? -0.0001 : l.y;
            vec3 p = vertexPosition + l * ((-_Ground - vertexPosition.y) / ly);
            p.y = -_Ground;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    // Positions already lie on their ground, in the space of the draw's matrix.
    private const string PlacedVertex = Head + """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Depth is not written, so a closed mesh darkens each shadow point twice (its near and far sides):
    // 0.3 per layer gives about half for a convex piece.
    private const string ShadowFragment = Head + """
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(0.0, 0.0, 0.0, 0.3);
        }
        """;

    private const string EffectFragment = Head + """
        in vec2 uv;
        in vec4 tint;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, uv) * _Color;
        }
        """;

    // A soft dark spot: dark in the middle of the unit quad, fading to nothing at its rim.
    private const string BlobFragment = Head + """
        in vec2 uv;
        in vec4 tint;
        out vec4 finalColor;
        void main()
        {
            float r = length(uv * 2.0 - 1.0);
            float a = 0.6 * (1.0 - smoothstep(0.25, 1.0, r));
            finalColor = vec4(0.0, 0.0, 0.0, a);
        }
        """;

    private const string ParticleFragment = Head + """
        in vec2 uv;
        in vec4 tint;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, uv) * tint;
        }
        """;

    /// <summary>(vertex, fragment) sources of a shader by name; null for a name with no program.</summary>
    public static (string Vertex, string Fragment)? For(string name) => name switch
    {
        Shader.K5UnlitName => (PlainVertex, UnlitFragment),
        Shader.K5ShadowName => (ShadowVertex, ShadowFragment),
        Shader.K5EffectName => (PlainVertex, EffectFragment),
        Shader.K5BlobShadowName => (PlainVertex, BlobFragment),
        Shader.K5ParticleName => (PlainVertex, ParticleFragment),
        Shader.K5ShadowPlacedName => (PlacedVertex, ShadowFragment),
        _ => null,
    };
}
