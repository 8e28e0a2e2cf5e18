namespace Switchback.Engine.Raylib;

/// <summary>GLSL 330 sources of the backend's surface programs.</summary>
internal static class Shaders
{
    /// <summary>What a lit-shader draw uses; each combination compiles to its own program.</summary>
    [Flags]
    public enum Feature
    {
        None = 0,
        Lit = 1,
        Shadow = 2,
        Points = 4,
        Fog = 8,
        Mirror = 16,
        Clip = 32,
        Bend = 64,
        Texture = 128,
        Instanced = 256,
        All = 511,
    }

    private static readonly (Feature Feature, string Name, string Uniform)[] s_switches =
    [
        (Feature.Lit, "LIT", "(lit == 1)"),
        (Feature.Shadow, "SHADOW", "(shadowOn == 1)"),
        (Feature.Points, "POINTS", "(pointCount > 0)"),
        (Feature.Fog, "FOG", "(fogOn == 1)"),
        (Feature.Mirror, "MIRROR", "(mirror == 1)"),
        (Feature.Clip, "CLIP", "(clipOn == 1)"),
        (Feature.Bend, "BEND", "true"),
        (Feature.Texture, "TEXTURE", "true"),
        (Feature.Instanced, "INSTANCED", "false"),
    ];

    /// <summary>
    /// Sources of one variant. With <paramref name="uniformPaths"/> every feature is compiled in
    /// and chosen by uniforms at run time (the one-program form, kept to compare against);
    /// otherwise what is off is a constant false and compiles away.
    /// </summary>
    public static (string Vertex, string Fragment) Lit(Feature features, bool uniformPaths)
    {
        var header = new System.Text.StringBuilder("#version 330\n");
        foreach (var (feature, name, uniform) in s_switches)
        {
            var value = uniformPaths ? uniform : (features & feature) != 0 ? "true" : "false";
            header.Append("#define ").Append(name).Append(' ').Append(value).Append('\n');
        }

        var h = header.ToString();
        return (h + VertexBody, h + FragmentBody);
    }

    // View space looks along +z. The curved world pushes vertices sideways and up or down by
    // the square of their distance past "_Dist". It acts in view space, after any mirror
    // matrix, so a reflection bends on screen exactly like the surface it is seen in. A mirror's
    // clip plane is tested before the bend: clipping the bent vertex against the flat plane would
    // let what lies under the water through where the world falls away, and cut reflections
    // where it rises. Switches that are constant compile away, so a draw pays only for what
    // its material and pass use. An instanced draw takes each copy's model matrix from the
    // instance attribute (raylib then sets no matModel). That attribute sits at a fixed slot no
    // other attribute uses: raylib leaves it set on the mesh's vertex array after the draw, and
    // at a slot the linker picked it would overwrite the normals or colours of later plain draws.
    // Instanced copies are scaled alike on every axis, so their model matrix turns normals too.
    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 12) in mat4 instanceTransform;

        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform mat4 matNormal;
        uniform vec3 bend;
        uniform vec4 uvTransform;
        uniform int clipOn;
        uniform vec4 clipPlane;
        uniform int lit;
        uniform int shadowOn;
        uniform int mirror;
        uniform int fogOn;
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        uniform mat4 reflectionView;
        uniform mat4 reflectionLens;

        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragDepth;
        out float fragClipSide;
        out vec4 fragLight;
        out vec4 fragReflect;

        // The curved world: view-space points pushed sideways and up or down past "bend.z".
        vec4 bent(vec4 view)
        {
            if (BEND)
            {
                float d = max(0.0, view.z - bend.z);
                view.x += bend.x * d * d;
                view.y += bend.y * d * d;
            }
            return view;
        }

        void main()
        {
            mat4 model = INSTANCED ? instanceTransform : matModel;
            vec4 world = model * vec4(vertexPosition, 1.0);
            vec4 view = matView * world;
            fragClipSide = CLIP ? dot(clipPlane, vec4(view.xyz, 1.0)) : 1.0;
            view = bent(view);
            fragWorld = world.xyz;
            fragNormal = vec3(0.0, 1.0, 0.0);
            fragLight = vec4(0.0);
            if (LIT)
            {
                mat3 normalMatrix = INSTANCED ? mat3(instanceTransform) : mat3(matNormal);
                fragNormal = normalize(normalMatrix * vertexNormal);
                if (SHADOW)
                {
                    // Looked up a little off the surface along its normal, so a face never shadows itself.
                    fragLight = lightVP * vec4(world.xyz + fragNormal * shadowNormalOffset, 1.0);
                }
            }
            fragTexCoord = TEXTURE ? vertexTexCoord * uvTransform.xy + uvTransform.zw : vec2(0.0);
            fragColor = vertexColor;
            fragDepth = FOG ? length(view.xyz) : 0.0;
            gl_Position = matProjection * view;

            // Where this point lies in the reflection's picture as that picture was drawn, maybe a
            // frame before (a mirror's view maps a point on its plane onto itself).
            fragReflect = MIRROR ? reflectionLens * bent(reflectionView * world) : vec4(0.0, 0.0, 0.0, 1.0);
        }
        """;

    private const string FragmentBody = """
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragDepth;
        in float fragClipSide;
        in vec4 fragLight;
        in vec4 fragReflect;

        uniform sampler2D texture0;
        uniform sampler2D reflectionTex;
        uniform vec4 colDiffuse;
        uniform int lit;
        uniform int mirror;
        uniform int clipOn;
        uniform float reflectionStrength;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 emission;
        uniform int shadowOn;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        uniform float shadowBias;

        out vec4 finalColor;

        // Share of the sun reaching this point: 3x3 PCF over the sun's depth map; 1 outside it.
        float sunShare()
        {
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
            {
                for (int y = -1; y <= 1; y++)
                {
                    lit += step(p.z - shadowBias, texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r);
                }
            }
            vec3 edge = abs(p * 2.0 - 1.0);
            return mix(lit / 9.0, 1.0, step(1.0, max(max(edge.x, edge.y), edge.z)));
        }

        void main()
        {
            // Only a mirror's pass discards, so every other draw keeps early depth rejection.
            if (CLIP && fragClipSide < 0.0)
            {
                discard;
            }
            vec4 albedo = colDiffuse * fragColor;
            if (TEXTURE)
            {
                albedo *= texture(texture0, fragTexCoord);
            }
            vec3 rgb = albedo.rgb;
            if (LIT)
            {
                vec3 n = normalize(fragNormal);
                float diffuse = max(dot(n, -lightDir), 0.0);
                float sun = SHADOW ? sunShare() : 1.0;
                vec3 light = ambient + lightColor * diffuse * sun;
                if (POINTS)
                {
                    for (int i = 0; i < pointCount; i++)
                    {
                        vec3 toLight = pointPos[i] - fragWorld;
                        float dist = length(toLight);
                        float fall = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                        light += pointColor[i] * max(dot(n, toLight / max(dist, 1e-4)), 0.0) * fall * fall;
                    }
                }
                rgb = albedo.rgb * light;
            }
            if (MIRROR)
            {
                vec3 reflected = texture(reflectionTex, (fragReflect.xy / fragReflect.w) * 0.5 + 0.5).rgb;
                rgb = mix(rgb, reflected, reflectionStrength);
            }
            rgb += emission;
            if (FOG)
            {
                float f = clamp((fragDepth - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
                rgb = mix(rgb, fogColor, f);
            }
            finalColor = vec4(rgb, albedo.a);
        }
        """;

    // The sun's depth pass: position only.
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;

        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The same for instanced casters: raylib's mvp then holds view and projection only.
    public const string DepthVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 12) in mat4 instanceTransform;
        uniform mat4 mvp;

        void main()
        {
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    // raylib's own default program with the model matrix per instance: the bare reference's
    // instanced draws.
    public const string BareVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        layout(location = 12) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;

        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    public const string BareFragment = """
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

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;

        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
