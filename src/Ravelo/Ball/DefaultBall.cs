using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;
using Ravelo.Engine.Scene;

namespace Ravelo.Ball;

/// <summary>
/// The ball's own model, worn until a skin is put on: a sphere in a two-colour checker (so its roll
/// and lean are plain to see) with a short trail. Skins may build their models with the same builder
/// in their own colours.
/// </summary>
public static class DefaultBall
{
    /// <summary>Radius of the ball in world units: it rests on the tube on both roads.</summary>
    public const float Radius = 0.37f;

    public static readonly Template template = new(300, "DefaultBall", () => Build(Color.white, Color.FromHex("#FF5A5F")));

    /// <summary>A ball model (not yet live) whose root carries its <see cref="Skin"/>.</summary>
    public static Node Build(Color primary, Color secondary, int bands = 4, int wedges = 8)
    {
        var root = new Node("Ball");
        var skin = root.AddComponent<Skin>();

        var ball = root.AddChild(new Node("BallModel"));
        var renderer = ball.AddComponent<MeshRenderer>();
        renderer.mesh = CheckerSphere(Radius, primary, secondary, bands, wedges);
        renderer.material = new Material("ball") { color = Color.white, emission = new Color(0.08f, 0.08f, 0.08f) };
        skin.ballModel = ball;

        // The trail runs along the tube where the ball touches it, so it never veils the ball itself.
        var trailNode = root.AddChild(new Node("Trail") { localPosition = new Vector3(0f, -Radius * 0.85f, 0f) });
        var trail = trailNode.AddComponent<TrailRenderer>();
        trail.time = 0.2f;
        trail.startWidth = Radius * 0.8f;
        trail.endWidth = 0f;
        trail.startColor = secondary.WithAlpha(0.55f);
        trail.endColor = secondary.WithAlpha(0f);
        skin.trail = trail;
        BallBreakup.AddTo(skin, root, primary, secondary);
        return root;
    }

    /// <summary>
    /// A sphere of <paramref name="bands"/> × 4 rows and <paramref name="wedges"/> × 3 columns of
    /// quads, each with its own corners so that every checker cell keeps a flat colour; normals are
    /// the sphere's own.
    /// </summary>
    public static Mesh CheckerSphere(float radius, Color a, Color b, int bands, int wedges)
    {
        int rows = bands * 4, cols = wedges * 3;
        var vertices = new Vector3[rows * cols * 4];
        var normals = new Vector3[vertices.Length];
        var colors = new Color[vertices.Length];
        var uv = new Vector2[vertices.Length];
        var triangles = new int[rows * cols * 6];
        int v = 0, t = 0;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                var color = ((r / 4) + (c / 3)) % 2 == 0 ? a : b;
                int first = v;
                for (int k = 0; k < 4; k++)
                {
                    int rr = r + (k >> 1), cc = c + ((k ^ (k >> 1)) & 1);
                    var n = Direction(rr / (float)rows, cc / (float)cols);
                    normals[v] = n;
                    vertices[v] = n * radius;
                    colors[v] = color;
                    uv[v] = new Vector2(cc / (float)cols, rr / (float)rows);
                    v++;
                }
                AddFacingOut(vertices, triangles, ref t, first, first + 1, first + 2);
                AddFacingOut(vertices, triangles, ref t, first, first + 2, first + 3);
            }
        }
        var mesh = new Mesh("checker_sphere") { vertices = vertices, normals = normals, colors = colors, uv = uv, triangles = triangles };
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>A point of the unit sphere: <paramref name="v"/> from the top pole (0) to the bottom (1), <paramref name="u"/> around.</summary>
    static Vector3 Direction(float v, float u)
    {
        float polar = v * MathF.PI, around = u * MathF.Tau;
        float s = MathF.Sin(polar);
        return new Vector3(s * MathF.Cos(around), MathF.Cos(polar), s * MathF.Sin(around));
    }

    /// <summary>Adds a triangle wound so that its front faces away from the centre (clockwise seen from outside).</summary>
    static void AddFacingOut(Vector3[] vertices, int[] triangles, ref int t, int i0, int i1, int i2)
    {
        var face = Vector3.Cross(vertices[i1] - vertices[i0], vertices[i2] - vertices[i0]);
        var centre = (vertices[i0] + vertices[i1] + vertices[i2]) / 3f;
        if (Vector3.Dot(face, centre) < 0f) (i1, i2) = (i2, i1);
        triangles[t++] = i0;
        triangles[t++] = i1;
        triangles[t++] = i2;
    }
}
