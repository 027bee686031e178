/*
 * Glow is made in three offscreen draws and one blended draw into the window. FrameDrawer calls
 * the shorter Apply when the scene went straight into the window; that one copies the window and
 * hands the copy to the longer Apply, which FrameDrawer calls directly for an offscreen scene.
 * There Pass runs the bright filter, then the blur once along each axis, swapping between two
 * quarter-size targets. Targets are made on first use and remade when their size changes. Raylib's
 * window must be open from construction to Dispose, as shaders and targets live in its OpenGL
 * context.
 */
using System.Numerics;
using Raylib_cs;

namespace Ravelo.Desktop.Rendering;

/// <summary>
/// The high preset's glow: the drawn scene (copied out of the window, or the offscreen picture of it
/// when there is one) has its bright parts kept at a quarter of
/// the window's size, blurred both ways there, and added back over the scene, scaled by the bloom
/// strength. Render textures are drawn with a flipped
/// source rectangle, as OpenGL stores them bottom-up.
/// </summary>
sealed class Bloom : IDisposable
{
    /// <summary>
    /// The smoothstep fades light in above the threshold instead of cutting it off: with a
    /// threshold of 0.6, a luminance of 0.8 is halfway and keeps half its colour, while pure red,
    /// at 0.2126, gives black. The threshold has to stay below 1, as GLSL leaves smoothstep
    /// undefined when its edges meet.
    /// </summary>
    const string BrightPass = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float threshold;
        out vec4 finalColor;
        void main()
        {
            // Four bilinear taps cover the 4x4 source pixels behind each quarter-size pixel.
            vec2 texel = 1.0 / vec2(textureSize(texture0, 0));
            vec3 c = 0.25 * (texture(texture0, fragTexCoord + texel * vec2(-1.0, -1.0)).rgb
                           + texture(texture0, fragTexCoord + texel * vec2( 1.0, -1.0)).rgb
                           + texture(texture0, fragTexCoord + texel * vec2(-1.0,  1.0)).rgb
                           + texture(texture0, fragTexCoord + texel * vec2( 1.0,  1.0)).rgb);
            // Judged by luminance, not the brightest channel: a saturated tube (pure red in one channel)
            // is not bright, while white, pale yellow and the lit highlights are.
            float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
            finalColor = vec4(c * smoothstep(threshold, 1.0, luma), 1.0);
        }
        """;

    /// <summary>
    /// The weights add up to 1 (0.227 + 2 * 0.316 + 2 * 0.070), so blurring spreads light without
    /// changing its total. Offsets such as 1.38 fall between two texels so that one bilinear sample
    /// blends both.
    /// </summary>
    const string Blur = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 direction;   // one texel along the blur's axis
        out vec4 finalColor;
        void main()
        {
            // A 9-tap Gaussian in five bilinear samples.
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.2270270270;
            c += texture(texture0, fragTexCoord + direction * 1.3846153846).rgb * 0.3162162162;
            c += texture(texture0, fragTexCoord - direction * 1.3846153846).rgb * 0.3162162162;
            c += texture(texture0, fragTexCoord + direction * 3.2307692308).rgb * 0.0702702703;
            c += texture(texture0, fragTexCoord - direction * 3.2307692308).rgb * 0.0702702703;
            finalColor = vec4(c, 1.0);
        }
        """;

    readonly Shader bright, blur;
    readonly int directionLoc, thresholdLoc;
    RenderTexture2D copy, a, b;
    /// <summary>
    /// A width of 0 means the matching target is not loaded; the resizing and freeing code relies
    /// on it.
    /// </summary>
    int copyWidth, copyHeight, quarterWidth, quarterHeight;

    public Bloom()
    {
        bright = Raylib.LoadShaderFromMemory(null, BrightPass);
        blur = Raylib.LoadShaderFromMemory(null, Blur);
        thresholdLoc = Raylib.GetShaderLocation(bright, "threshold");
        directionLoc = Raylib.GetShaderLocation(blur, "direction");
    }

    public bool isValid => Raylib.IsShaderValid(bright) && Raylib.IsShaderValid(blur);

    /// <summary>Adds the glow of what has been drawn so far to the window; call outside 3D mode.</summary>
    public void Apply(int w, int h, float strength, float threshold)
    {
        if (w <= 0 || h <= 0) return;
        if (w != copyWidth || h != copyHeight)
        {
            if (copyWidth != 0) Raylib.UnloadRenderTexture(copy);
            copy = WindowCopy.Load(w, h);
            copyWidth = w;
            copyHeight = h;
        }
        WindowCopy.Into(copy, w, h);
        Apply(copy.Texture, w, h, w, h, strength, threshold);
    }

    /// <summary>Adds the glow of a scene picture of <paramref name="pw"/> x <paramref name="ph"/> to a window of <paramref name="w"/> x <paramref name="h"/>.</summary>
    public void Apply(Texture2D picture, int pw, int ph, int w, int h, float strength, float threshold)
    {
        if (w <= 0 || h <= 0) return;
        // Integer division would give 0 for a window under 4 pixels, hence the floor of 1; 1282
        // gives 320.
        int qw = Math.Max(1, w / 4), qh = Math.Max(1, h / 4);
        if (qw != quarterWidth || qh != quarterHeight)
        {
            UnloadQuarter();
            a = WindowCopy.Load(qw, qh);
            b = WindowCopy.Load(qw, qh);
            quarterWidth = qw;
            quarterHeight = qh;
        }
        Raylib.SetShaderValue(bright, thresholdLoc, threshold, ShaderUniformDataType.Float);
        Pass(picture, pw, ph, a, qw, qh, bright);
        // Texture coordinates run from 0 to 1, so one texel is 1 / qw: 0.003125 at a width of 320.
        Raylib.SetShaderValue(blur, directionLoc, new Vector2(1f / qw, 0f), ShaderUniformDataType.Vec2);
        Pass(a.Texture, qw, qh, b, qw, qh, blur);
        Raylib.SetShaderValue(blur, directionLoc, new Vector2(0f, 1f / qh), ShaderUniformDataType.Vec2);
        // A target cannot be sampled while it is drawn into, so the passes alternate and the
        // finished glow ends up in a.
        Pass(b.Texture, qw, qh, a, qw, qh, blur);

        Raylib.BeginBlendMode(BlendMode.Additive);
        // Additive blending multiplies the glow by this alpha: a strength of 0.5 gives 127, and
        // anything from 1 up gives 255.
        var tint = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)Math.Clamp((int)(strength * 255f), 0, 255));
        Raylib.DrawTexturePro(a.Texture, new Rectangle(0, 0, qw, -qh), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, tint);
        Raylib.EndBlendMode();
    }

    static void Pass(Texture2D from, int fw, int fh, RenderTexture2D to, int tw, int th, Shader shader)
    {
        Raylib.BeginTextureMode(to);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.BeginShaderMode(shader);
        // The negative source height flips the picture upright in each pass, so the next pass can
        // treat its input the same way.
        Raylib.DrawTexturePro(from, new Rectangle(0, 0, fw, -fh), new Rectangle(0, 0, tw, th), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    void UnloadQuarter()
    {
        if (quarterWidth == 0) return;
        Raylib.UnloadRenderTexture(b);
        Raylib.UnloadRenderTexture(a);
        // Zero marks both targets as gone, so another call returns early instead of unloading them
        // twice.
        quarterWidth = quarterHeight = 0;
    }

    public void Dispose()
    {
        UnloadQuarter();
        // The copy exists only if the glow was ever applied straight to the window.
        if (copyWidth != 0) Raylib.UnloadRenderTexture(copy);
        Raylib.UnloadShader(blur);
        Raylib.UnloadShader(bright);
    }
}
