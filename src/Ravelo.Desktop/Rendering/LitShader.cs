using System.Numerics;
using Raylib_cs;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;

namespace Ravelo.Desktop.Rendering;

/// <summary>
/// The one shader of the 3D scene: vertex colour × material colour, one directional light plus
/// ambient, emission, an unlit switch, optional stripes along the mesh's v coordinate, linear
/// distance fog, and glowing edges from the mesh's edge distances (in the tangent attribute).
/// Lighting is done in the engine's (left-handed) world space; only the view matrix mirrors z for
/// OpenGL.
/// </summary>
sealed class LitShader : IDisposable
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;        // the edge distances, for meshes that have them
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPos;
        out vec3 worldNormal;
        out vec2 uv;
        out vec4 color;
        out vec4 edgeDistances;
        void main()
        {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            edgeDistances = vertexTangent;
            worldNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            uv = vertexTexCoord;
            color = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fragment = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec2 uv;
        in vec4 color;
        in vec4 edgeDistances;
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
            if (stripeFrequency > 0.0 && stripeColor.a > 0.0)
            {
                // A square wave along v, its edges smoothed over a pixel so it does not shimmer.
                float x = uv.y * stripeFrequency;
                float wave = abs(fract(x) - 0.5) * 2.0;
                float edge = max(fwidth(x) * 2.0, 1e-4);
                float band = clamp((wave - 0.5) / edge + 0.5, 0.0, 1.0);
                base.rgb = mix(base.rgb, stripeColor.rgb, stripeColor.a * band);
            }
            vec3 lit;
            if (unlit == 1) lit = base.rgb + emission;
            else
            {
                vec3 n = normalize(worldNormal);
                float diffuse = max(dot(n, -lightTravel), 0.0);
                lit = base.rgb * (ambient + lightColor * diffuse) + emission;
            }
            if (fogged == 1)
            {
                float d = length(worldPos - cameraPos);
                float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
                lit = mix(lit, fogColor, f);
            }
            if (edgeColor.a > 0.0)
            {
                // The glowing edge, unlit and unfogged, where the nearest edge is under one width away:
                // smoothed over a pixel, and never thinner than one, so an edge far away still reads as
                // an unbroken line rather than flickering pixels.
                float d = min(min(edgeDistances.x, edgeDistances.y), min(edgeDistances.z, edgeDistances.w));
                float pixel = max(length(vec2(dFdx(d), dFdy(d))), 1e-4);
                float cover = clamp((max(1.0, pixel) - d) / pixel + 0.5, 0.0, 1.0);
                lit = mix(lit, edgeColor.rgb, cover * edgeColor.a);
            }
            finalColor = vec4(lit, base.a);
        }
        """;

    public readonly Shader shader;
    public Raylib_cs.Material material;
    readonly int emission, unlit, stripeColor, stripeFrequency, fogged, edgeColor, lightTravel, lightColor, ambient, cameraPos, fogRange, fogColor;

    // What the shader holds now, so a run of renderers with one material sets nothing twice.
    MaterialValues current;
    bool hasCurrent;

    public unsafe LitShader()
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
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

    public bool isValid => Raylib.IsShaderValid(shader);

    /// <summary>The shader's values that are the same for every mesh of a frame.</summary>
    public readonly record struct FrameValues(Vector3 lightTravel, Vector3 lightColor, Vector3 ambient, Vector3 camera, Vector2 fogRange, Vector3 fogColor);

    /// <summary>A material as the shader takes it: its colour and the uniforms it sets.</summary>
    public readonly record struct MaterialValues(Raylib_cs.Color color, Vector3 emission, bool unlit, Vector4 stripeColor, float stripeFrequency, bool fogged,
        Vector4 edgeColor);

    /// <summary>The frame's light, ambient and fog as seen from <paramref name="camera"/>.</summary>
    public static FrameValues FrameOf(World world, Vector3 camera)
    {
        var rs = world.renderSettings;
        var light = FirstLight(world);
        var travel = light.Exists() ? Vector3.Normalize(light.direction) : Vector3.UnitY;
        var color = light.Exists() ? light.color.Rgb() * light.intensity : Vector3.Zero;
        return new FrameValues(travel, color, rs.ambient.Rgb(), camera, new Vector2(rs.fogStart, rs.fogEnd), rs.fogColor.Rgb());
    }

    /// <summary>A material's values, fogged or not, its edges drawn when the mesh carries edge distances (<paramref name="edged"/>).</summary>
    public static MaterialValues Of(Ravelo.Engine.Rendering.Material m, bool fogOn, bool edged) =>
        new(m.color.ToRaylib(), m.emission.Rgb(), m.unlit, m.stripeColor.Rgba(), m.stripeFrequency, fogOn, edged ? m.edgeColor.Rgba() : Vector4.Zero);

    /// <summary>Sets what is the same for every mesh of a frame.</summary>
    public void BeginFrame(in FrameValues v)
    {
        Raylib.SetShaderValue(shader, lightTravel, v.lightTravel, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, lightColor, v.lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, ambient, v.ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, cameraPos, v.camera, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, fogRange, v.fogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, fogColor, v.fogColor, ShaderUniformDataType.Vec3);
        hasCurrent = false;
    }

    static DirectionalLight FirstLight(World world)
    {
        var lights = world.rendering.lights;
        for (int i = 0; i < lights.Count; i++)
            if (lights[i].Exists()) return lights[i];
        return null;
    }

    /// <summary>Sets a material's values; within a frame, uniforms the shader holds already are not set again.</summary>
    public unsafe void Use(in MaterialValues m)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Color = m.color;
        if (hasCurrent && SameUniforms(current, m)) return;
        current = m;
        hasCurrent = true;
        Raylib.SetShaderValue(shader, edgeColor, m.edgeColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, emission, m.emission, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, unlit, m.unlit ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, stripeColor, m.stripeColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, stripeFrequency, m.stripeFrequency, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, fogged, m.fogged ? 1 : 0, ShaderUniformDataType.Int);
    }

    /// <summary>The colour is not a uniform of its own (each draw passes it), so it does not count.</summary>
    static bool SameUniforms(in MaterialValues a, in MaterialValues b) =>
        a.emission == b.emission && a.unlit == b.unlit && a.stripeColor == b.stripeColor &&
        a.stripeFrequency == b.stripeFrequency && a.fogged == b.fogged && a.edgeColor == b.edgeColor;

    public void Dispose()
    {
        // Unloads the shader and the map array; the map's texture is Raylib's shared default and stays.
        Raylib.UnloadMaterial(material);
    }
}
