using System.Numerics;
using Raylib_cs;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;

namespace Ravelo.Desktop.Rendering;

/// <summary>
/// The shader of the 3D scene: vertex colour × material colour, one directional light plus
/// ambient, emission, an unlit switch, optional stripes along the mesh's v coordinate, linear
/// distance fog, and glowing edges from the mesh's edge distances (in the tangent attribute).
/// Lighting is done in the engine's (left-handed) world space; only the view matrix mirrors z for
/// OpenGL. It is compiled once for each set of these a material uses (see <see cref="Variant"/>).
/// </summary>
sealed class LitShader : IDisposable
{
    // The vertex shader without its version line; it takes the variant's defines too. FOG_PER_VERTEX
    // (the fast setting) measures the fog's distance at the vertices: the fragment shader then
    // interpolates one value for the fog where it interpolated three, and takes no square root per
    // pixel. The distance is near enough linear across a face where the fog shows (far away, where
    // faces are small on screen) that the picture is the same to a level. The light stays per pixel:
    // the tube's normals are smooth across its faces, and lit at the vertices it shaded visibly apart.
    const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;        // the edge distances, for meshes that have them
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 cameraPos;
        out float stripeV;
        out vec4 color;
        out vec4 edgeDistances;
        out vec3 worldNormal;
        #ifdef FOG_PER_VERTEX
        out float fogDistance;
        #else
        out vec3 worldPos;
        #endif
        void main()
        {
            vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
            worldNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
        #ifdef FOG_PER_VERTEX
            fogDistance = length(world - cameraPos);
        #else
            worldPos = world;
        #endif
            edgeDistances = vertexTangent;
            stripeV = vertexTexCoord.y;
            color = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The fragment shader without its version line: each variant puts its features' defines before it.
    // WHEN(c) is the general variant's branch on a uniform; in the others the feature is known to be on.
    const string Fragment = """
        #ifdef GENERAL
        #define WHEN(c) if (c)
        #else
        #define WHEN(c)
        #endif
        in float stripeV;
        in vec4 color;
        in vec4 edgeDistances;
        in vec3 worldNormal;
        #ifdef FOG_PER_VERTEX
        in float fogDistance;
        #else
        in vec3 worldPos;
        #endif
        uniform vec4 colDiffuse;      // the material colour
        uniform vec3 emission;
        uniform int unlit;
        uniform vec4 stripeColor;
        uniform float stripeFrequency;
        uniform int fogged;
        uniform vec4 edgeColor;       // alpha 0: no edges drawn
        uniform vec3 lightTravel;     // direction the light shines along
        uniform vec3 lightColor;      // colour x intensity; black without a light
        uniform vec3 ambient;
        uniform vec3 cameraPos;
        uniform vec2 fogRange;        // start, end
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 base = color * colDiffuse;
        #ifdef STRIPES
            WHEN(stripeFrequency > 0.0 && stripeColor.a > 0.0)
            {
                // A square wave along v, its edges smoothed over a pixel so it does not shimmer.
                float x = stripeV * stripeFrequency;
                float wave = abs(fract(x) - 0.5) * 2.0;
                float edge = max(fwidth(x) * 2.0, 1e-4);
                float band = clamp((wave - 0.5) / edge + 0.5, 0.0, 1.0);
                base.rgb = mix(base.rgb, stripeColor.rgb, stripeColor.a * band);
            }
        #endif
            vec3 lit = base.rgb + emission;
        #ifdef LIT
            WHEN(unlit != 1)
            {
                float diffuse = max(dot(normalize(worldNormal), -lightTravel), 0.0);
                lit = base.rgb * (ambient + lightColor * diffuse) + emission;
            }
        #endif
        #ifdef FOG
            WHEN(fogged == 1)
            {
        #ifdef FOG_PER_VERTEX
                float d = fogDistance;
        #else
                float d = length(worldPos - cameraPos);
        #endif
                float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
                lit = mix(lit, fogColor, f);
            }
        #endif
        #ifdef EDGES
            WHEN(edgeColor.a > 0.0)
            {
                // The glowing edge, unlit and unfogged, where the nearest edge is under one width away:
                // smoothed over a pixel, and never thinner than one, so an edge far away still reads as
                // an unbroken line rather than flickering pixels.
                float d = min(min(edgeDistances.x, edgeDistances.y), min(edgeDistances.z, edgeDistances.w));
                float pixel = max(length(vec2(dFdx(d), dFdy(d))), 1e-4);
                float cover = clamp((max(1.0, pixel) - d) / pixel + 0.5, 0.0, 1.0);
                lit = mix(lit, edgeColor.rgb, cover * edgeColor.a);
            }
        #endif
            finalColor = vec4(lit, base.a);
        }
        """;

    /// <summary>What a material asks of the fragment shader; each set of them is a variant of its own.</summary>
    [Flags]
    enum Features { None = 0, Stripes = 1, Lit = 2, Fog = 4, Edges = 8, All = Stripes | Lit | Fog | Edges, FogPerVertex = 16 }

    /// <summary>
    /// One compiled variant: only its features' code is in it. A software renderer runs both sides of
    /// a branch on a uniform for every pixel, so one shader for all materials paid for stripes, light,
    /// fog and edges on every pixel of every mesh.
    /// </summary>
    sealed class Variant : IDisposable
    {
        public readonly Shader shader;
        public Raylib_cs.Material material;
        public readonly int emission, unlit, stripeColor, stripeFrequency, fogged, edgeColor, lightTravel, lightColor, ambient, cameraPos, fogRange, fogColor;
        /// <summary>The frame whose values it holds.</summary>
        public long frame = -1;
        // What it holds now, so a run of renderers with one material sets nothing twice.
        public MaterialValues current;
        public bool hasCurrent;

        public Variant(Features features)
        {
            var defines = new System.Text.StringBuilder("#version 330\n");
            if (features.HasFlag(Features.FogPerVertex)) defines.Append("#define FOG_PER_VERTEX\n");
            if (features.HasFlag(Features.Stripes)) defines.Append("#define STRIPES\n");
            if (features.HasFlag(Features.Lit)) defines.Append("#define LIT\n");
            if (features.HasFlag(Features.Fog)) defines.Append("#define FOG\n");
            if (features.HasFlag(Features.Edges)) defines.Append("#define EDGES\n");
            if (features == Features.All) defines.Append("#define GENERAL\n");
            shader = Raylib.LoadShaderFromMemory(defines + Vertex, defines + Fragment);
            emission = Raylib.GetShaderLocation(shader, "emission");
            unlit = Raylib.GetShaderLocation(shader, "unlit");
            stripeColor = Raylib.GetShaderLocation(shader, "stripeColor");
            stripeFrequency = Raylib.GetShaderLocation(shader, "stripeFrequency");
            fogged = Raylib.GetShaderLocation(shader, "fogged");
            edgeColor = Raylib.GetShaderLocation(shader, "edgeColor");
            lightTravel = Raylib.GetShaderLocation(shader, "lightTravel");
            lightColor = Raylib.GetShaderLocation(shader, "lightColor");
            ambient = Raylib.GetShaderLocation(shader, "ambient");
            cameraPos = Raylib.GetShaderLocation(shader, "cameraPos");
            fogRange = Raylib.GetShaderLocation(shader, "fogRange");
            fogColor = Raylib.GetShaderLocation(shader, "fogColor");
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
        }

        public bool isValid => Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();

        // Unloads the shader and the map array; the map's texture is Raylib's shared default and stays.
        public void Dispose() => Raylib.UnloadMaterial(material);
    }

    readonly Variant[] variants = new Variant[((int)Features.All | (int)Features.FogPerVertex) + 1];
    int compiled;
    /// <summary>Every feature: the fallback for a variant that does not compile.</summary>
    readonly Variant general;
    readonly Log log;
    FrameValues frameValues;
    long frameNumber;

    public LitShader(Log log)
    {
        this.log = log;
        general = variants[(int)Features.All] = new Variant(Features.All);
    }

    public bool isValid => general.isValid;

    /// <summary>The shader's values that are the same for every mesh of a frame; <paramref name="fogPerVertex"/> measures the fog's distance at the vertices.</summary>
    public readonly record struct FrameValues(Vector3 lightTravel, Vector3 lightColor, Vector3 ambient, Vector3 camera, Vector2 fogRange, Vector3 fogColor,
        bool fogPerVertex);

    /// <summary>A material as the shader takes it: its colour and the uniforms it sets.</summary>
    public readonly record struct MaterialValues(Raylib_cs.Color color, Vector3 emission, bool unlit, Vector4 stripeColor, float stripeFrequency, bool fogged,
        Vector4 edgeColor);

    /// <summary>The frame's light, ambient and fog as seen from <paramref name="camera"/>; the fast setting's fog is measured at the vertices.</summary>
    public static FrameValues FrameOf(World world, Vector3 camera)
    {
        var rs = world.renderSettings;
        var light = FirstLight(world);
        var travel = light.Exists() ? Vector3.Normalize(light.direction) : Vector3.UnitY;
        var color = light.Exists() ? light.color.Rgb() * light.intensity : Vector3.Zero;
        return new FrameValues(travel, color, rs.ambient.Rgb(), camera, new Vector2(rs.fogStart, rs.fogEnd), rs.fogColor.Rgb(),
            fogPerVertex: world.graphics.qualityLevel < 1);
    }

    /// <summary>A material's values, fogged or not, its edges drawn when the mesh carries edge distances (<paramref name="edged"/>).</summary>
    public static MaterialValues Of(Ravelo.Engine.Rendering.Material m, bool fogOn, bool edged) =>
        new(m.color.ToRaylib(), m.emission.Rgb(), m.unlit, m.stripeColor.Rgba(), m.stripeFrequency, fogOn, edged ? m.edgeColor.Rgba() : Vector4.Zero);

    /// <summary>Takes what is the same for every mesh of a frame; each variant is given it when it is first used in the frame.</summary>
    public void BeginFrame(in FrameValues v)
    {
        frameValues = v;
        frameNumber++;
    }

    static DirectionalLight FirstLight(World world)
    {
        var lights = world.rendering.lights;
        for (int i = 0; i < lights.Count; i++)
            if (lights[i].Exists()) return lights[i];
        return null;
    }

    static Features FeaturesOf(in MaterialValues m, bool fogPerVertex)
    {
        var f = Features.None;
        if (fogPerVertex && m.fogged) f |= Features.FogPerVertex;
        if (m.stripeFrequency > 0f && m.stripeColor.W > 0f) f |= Features.Stripes;
        if (!m.unlit) f |= Features.Lit;
        if (m.fogged) f |= Features.Fog;
        if (m.edgeColor.W > 0f) f |= Features.Edges;
        return f;
    }

    /// <summary>
    /// Compiles one variant not compiled yet, if any: called once a frame, so every variant is ready
    /// within the first frames and none is compiled (or allocated for) in the middle of play, when a
    /// material of a new kind first comes into sight.
    /// </summary>
    public void CompileNext()
    {
        if (compiled == variants.Length) return;
        var features = (Features)compiled++;
        // Only a fogged material has its fog measured at the vertices.
        if (features.HasFlag(Features.FogPerVertex) && !features.HasFlag(Features.Fog)) return;
        variants[(int)features] ??= Compile(features);
    }

    /// <summary>
    /// The variant for a material with its values set, to draw with; within a frame, uniforms a variant
    /// holds already are not set again. A variant not compiled yet is compiled now.
    /// </summary>
    public unsafe Raylib_cs.Material Use(in MaterialValues m)
    {
        var features = FeaturesOf(m, frameValues.fogPerVertex);
        var v = variants[(int)features] ??= Compile(features);
        if (v.frame != frameNumber)
        {
            v.frame = frameNumber;
            v.hasCurrent = false;
            ref readonly var f = ref frameValues;
            Raylib.SetShaderValue(v.shader, v.lightTravel, f.lightTravel, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(v.shader, v.lightColor, f.lightColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(v.shader, v.ambient, f.ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(v.shader, v.cameraPos, f.camera, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(v.shader, v.fogRange, f.fogRange, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(v.shader, v.fogColor, f.fogColor, ShaderUniformDataType.Vec3);
        }
        v.material.Maps[(int)MaterialMapIndex.Albedo].Color = m.color;
        if (v.hasCurrent && SameUniforms(v.current, m)) return v.material;
        v.current = m;
        v.hasCurrent = true;
        Raylib.SetShaderValue(v.shader, v.edgeColor, m.edgeColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(v.shader, v.emission, m.emission, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(v.shader, v.unlit, m.unlit ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(v.shader, v.stripeColor, m.stripeColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(v.shader, v.stripeFrequency, m.stripeFrequency, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(v.shader, v.fogged, m.fogged ? 1 : 0, ShaderUniformDataType.Int);
        return v.material;
    }

    /// <summary>A variant of just these features; the general one, which has them all, where it does not compile.</summary>
    Variant Compile(Features features)
    {
        var v = new Variant(features);
        if (v.isValid) return v;
        log.Error($"The scene shader's variant ({features}) did not compile; its meshes are drawn by the general one");
        v.Dispose();
        return general;
    }

    /// <summary>The colour is not a uniform of its own (each draw passes it), so it does not count.</summary>
    static bool SameUniforms(in MaterialValues a, in MaterialValues b) =>
        a.emission == b.emission && a.unlit == b.unlit && a.stripeColor == b.stripeColor &&
        a.stripeFrequency == b.stripeFrequency && a.fogged == b.fogged && a.edgeColor == b.edgeColor;

    public void Dispose()
    {
        for (int i = variants.Length - 1; i >= 0; i--)
            if (variants[i] is { } v && (v != general || i == (int)Features.All)) v.Dispose();
    }
}
