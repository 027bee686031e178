using Raylib_cs;

namespace Ravelo.Desktop.Rendering;

/// <summary>
/// The high setting's anti-aliasing: the scene is drawn once into its offscreen picture and stretched
/// over the window through this pass, which finds edges by contrast of luminance between a pixel and its
/// four diagonal neighbours and blends along them (fast approximate anti-aliasing). On a software
/// renderer it costs a fraction of 4x multisampling, whose clear, resolve and copy of a target four
/// times the size cost milliseconds even with nothing drawn; where a pixel has no contrast (most of
/// the tube) it reads five texels, unfiltered, and stops.
/// </summary>
sealed class Fxaa : IDisposable
{
    const string Pass = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            // The picture is the window's size: the pixel and its neighbours are whole texels, read
            // unfiltered (filtering is most of a texture read on a software renderer).
            ivec2 size = textureSize(texture0, 0);
            vec2 texel = 1.0 / vec2(size);
            ivec2 at = clamp(ivec2(fragTexCoord * vec2(size)), ivec2(1), size - 2);
            vec3 m = texelFetch(texture0, at, 0).rgb;
            float lm = luma(m);
            float nw = luma(texelFetch(texture0, at + ivec2(-1,  1), 0).rgb);
            float ne = luma(texelFetch(texture0, at + ivec2( 1,  1), 0).rgb);
            float sw = luma(texelFetch(texture0, at + ivec2(-1, -1), 0).rgb);
            float se = luma(texelFetch(texture0, at + ivec2( 1, -1), 0).rgb);
            float lmin = min(lm, min(min(nw, ne), min(sw, se)));
            float lmax = max(lm, max(max(nw, ne), max(sw, se)));
            // Too little contrast to be an edge worth smoothing: the pixel as it is.
            if (lmax - lmin < max(0.0312, lmax * 0.125))
            {
                finalColor = vec4(m, 1.0);
                return;
            }
            // Across the edge's gradient, along its line: up to 8 texels each way.
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), vec2(-8.0), vec2(8.0)) * texel;
            vec3 near = 0.5 * (texture(texture0, fragTexCoord - dir / 6.0).rgb + texture(texture0, fragTexCoord + dir / 6.0).rgb);
            vec3 wide = 0.5 * near + 0.25 * (texture(texture0, fragTexCoord - dir * 0.5).rgb + texture(texture0, fragTexCoord + dir * 0.5).rgb);
            // The wider blend unless it reached past the edge into other colours.
            float lw = luma(wide);
            finalColor = vec4((lw < lmin || lw > lmax) ? near : wide, 1.0);
        }
        """;

    readonly Shader shader = Raylib.LoadShaderFromMemory(null, Pass);

    public bool isValid => Raylib.IsShaderValid(shader);

    /// <summary>Stretches the scene's picture over the window, anti-aliased.</summary>
    public void DrawToWindow(SceneTarget picture, int w, int h)
    {
        Raylib.BeginShaderMode(shader);
        picture.DrawToWindow(w, h);
        Raylib.EndShaderMode();
    }

    public void Dispose() => Raylib.UnloadShader(shader);
}
