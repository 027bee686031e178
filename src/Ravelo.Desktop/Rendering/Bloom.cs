using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ravelo.Desktop;

/// <summary>
/// The high preset's glow: the drawn scene is copied out of the window's (possibly multisampled)
/// framebuffer, its bright parts are kept at a quarter of the size, blurred both ways, and added
/// back over the scene, scaled by the bloom strength. Render textures are drawn with a flipped
/// source rectangle, as OpenGL stores them bottom-up.
/// </summary>
sealed class Bloom : IDisposable
{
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
            float peak = max(c.r, max(c.g, c.b));
            finalColor = vec4(c * smoothstep(threshold, 1.0, peak), 1.0);
        }
        """;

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

    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, BothFramebuffers = 0x8D40;
    const int ColorBufferBit = 0x4000;
    const float Threshold = 0.75f;

    // Raylib-cs 7.0.2 binds rlBlitFramebuffer without its parameters; this is the native call.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    readonly Shader bright, blur;
    readonly int directionLoc;
    RenderTexture2D scene, a, b;
    int width, height;

    public Bloom()
    {
        bright = Raylib.LoadShaderFromMemory(null, BrightPass);
        blur = Raylib.LoadShaderFromMemory(null, Blur);
        Raylib.SetShaderValue(bright, Raylib.GetShaderLocation(bright, "threshold"), Threshold, ShaderUniformDataType.Float);
        directionLoc = Raylib.GetShaderLocation(blur, "direction");
    }

    public bool isValid => Raylib.IsShaderValid(bright) && Raylib.IsShaderValid(blur);

    /// <summary>Adds the glow of what has been drawn so far to the window; call outside 3D mode.</summary>
    public void Apply(int w, int h, float strength)
    {
        if (w <= 0 || h <= 0) return;
        Resize(w, h);
        int qw = Math.Max(1, w / 4), qh = Math.Max(1, h / 4);

        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, scene.Id);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit);
        Rlgl.BindFramebuffer(BothFramebuffers, 0);

        Pass(scene, a, w, h, qw, qh, bright);
        Raylib.SetShaderValue(blur, directionLoc, new Vector2(1f / qw, 0f), ShaderUniformDataType.Vec2);
        Pass(a, b, qw, qh, qw, qh, blur);
        Raylib.SetShaderValue(blur, directionLoc, new Vector2(0f, 1f / qh), ShaderUniformDataType.Vec2);
        Pass(b, a, qw, qh, qw, qh, blur);

        Raylib.BeginBlendMode(BlendMode.Additive);
        var tint = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)Math.Clamp((int)(strength * 255f), 0, 255));
        Raylib.DrawTexturePro(a.Texture, new Rectangle(0, 0, qw, -qh), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, tint);
        Raylib.EndBlendMode();
    }

    static void Pass(RenderTexture2D from, RenderTexture2D to, int fw, int fh, int tw, int th, Shader shader)
    {
        Raylib.BeginTextureMode(to);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.BeginShaderMode(shader);
        Raylib.DrawTexturePro(from.Texture, new Rectangle(0, 0, fw, -fh), new Rectangle(0, 0, tw, th), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    void Resize(int w, int h)
    {
        if (w == width && h == height) return;
        Unload();
        width = w;
        height = h;
        scene = Raylib.LoadRenderTexture(w, h);
        a = Raylib.LoadRenderTexture(Math.Max(1, w / 4), Math.Max(1, h / 4));
        b = Raylib.LoadRenderTexture(Math.Max(1, w / 4), Math.Max(1, h / 4));
        foreach (var t in new[] { scene.Texture, a.Texture, b.Texture }) Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        foreach (var t in new[] { scene.Texture, a.Texture, b.Texture }) Raylib.SetTextureWrap(t, TextureWrap.Clamp);
    }

    void Unload()
    {
        if (width == 0) return;
        Raylib.UnloadRenderTexture(b);
        Raylib.UnloadRenderTexture(a);
        Raylib.UnloadRenderTexture(scene);
        width = height = 0;
    }

    public void Dispose()
    {
        Unload();
        Raylib.UnloadShader(blur);
        Raylib.UnloadShader(bright);
    }
}
