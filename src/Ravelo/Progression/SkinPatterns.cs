using System.Numerics;
using Ravelo.Engine.Core;
using Ravelo.Engine.Rendering;

namespace Ravelo.Progression;

/// <summary>
/// The surface patterns of the skins: each turns a unit direction on the ball into a colour of the
/// look's palette, painted into the mesh's vertex colours. The random parts (noise, crater places,
/// stars) come from a fixed hash of the direction and the look's seed, so a skin looks the same in
/// every run and never draws from the game's random generator.
/// </summary>
public static class SkinPatterns
{
    /// <summary>Pattern names with the number of palette colours each needs.</summary>
    static readonly Dictionary<string, int> Needs = new()
    {
        ["solid"] = 1,   // one colour
        ["band"] = 2,    // base, a band round the equator (scale: half-width, 0.14)
        ["gores"] = 2,   // segments round the poles in the palette's colours but the last, the pole caps (scale: count, 6)
        ["seam"] = 2,    // base, a winding seam like a tennis ball's (scale: width, 0.09)
        ["swirl"] = 2,   // base, spiral arms (scale: twist, 5)
        ["spots"] = 2,   // base, twelve round patches like a football's (scale: size, 0.33)
        ["holes"] = 3,   // base, mottling, three finger holes
        ["veins"] = 2,   // rock, glowing veins (third colour: second rock tone) (scale: noise frequency, 3)
        ["camo"] = 2,    // blotches in every palette colour (scale: noise frequency, 2.2)
        ["stars"] = 3,   // deep space, nebula, stars (scale: star density, 0.05)
        ["grid"] = 2,    // board, circuit tracks (scale: tracks round the ball, 10)
        ["craters"] = 3, // ground, crater floor, rim (scale: number of craters, 10)
        ["hue"] = 0,     // seven rainbow bands from top to bottom
        ["facets"] = 2,  // every facet a mix of the first two colours
        ["metal"] = 2,   // soft bands between the two colours (scale: bands, 9)
    };

    public static IEnumerable<string> Names => Needs.Keys;

    /// <summary>How many colours the pattern needs, or -1 for an unknown pattern.</summary>
    public static int ColorsNeeded(string pattern) => pattern != null && Needs.TryGetValue(pattern, out var n) ? n : -1;

    /// <summary>The colour function of a valid look.</summary>
    public static Func<Vector3, Color> For(SkinLook look)
    {
        var paints = new Paints(look);
        return look.pattern switch
        {
            "band" => Band(paints),
            "gores" => Gores(paints),
            "seam" => Seam(paints),
            "swirl" => Swirl(paints),
            "spots" => Spots(paints),
            "holes" => Holes(paints),
            "veins" => Veins(paints),
            "camo" => Camo(paints),
            "stars" => Stars(paints),
            "grid" => Grid(paints),
            "craters" => Craters(paints),
            "hue" => Hue(paints),
            "facets" => Facets(paints),
            "metal" => Metal(paints),
            _ => Plain(paints.c0),
        };
    }

    static Func<Vector3, Color> Plain(Color c0) => _ => c0;

    /// <summary>What a pattern reads of its look: the first three palette colours (a missing one repeats the one before), the seed and the scale.</summary>
    readonly struct Paints
    {
        public readonly SkinLook look;
        public readonly Color c0, c1, c2;

        public Paints(SkinLook look)
        {
            this.look = look;
            c0 = look.Palette(0);
            c1 = look.colors.Length > 1 ? look.Palette(1) : c0;
            c2 = look.colors.Length > 2 ? look.Palette(2) : c1;
        }

        public int seed => look.seed;

        /// <summary>The look's scale, or the pattern's own when the look gives none.</summary>
        public float Scale(float fallback) => look.scale > 0f ? look.scale : fallback;
    }

    static Func<Vector3, Color> Band(Paints p)
    {
        float w = p.Scale(0.14f);
        return d => Color.Lerp(p.c1, p.c0, Edge(w, MathF.Abs(d.Y)));
    }

    static Func<Vector3, Color> Gores(Paints p)
    {
        int n = Math.Max(2, (int)p.Scale(6f));
        int segmentColors = Math.Max(1, p.look.colors.Length - 1);
        var cap = p.look.Palette(p.look.colors.Length - 1);
        return d =>
        {
            if (MathF.Abs(d.Y) > 0.92f) return cap;
            int k = (int)((MathF.Atan2(d.Z, d.X) + MathF.PI) / MathF.Tau * n) % n;
            return p.look.Palette(k % segmentColors);
        };
    }

    static Func<Vector3, Color> Seam(Paints p)
    {
        float w = p.Scale(0.09f);
        return d => Color.Lerp(p.c1, p.c0, Edge(w, MathF.Abs(d.Y - 0.9f * (d.X * d.X - d.Z * d.Z))));
    }

    static Func<Vector3, Color> Swirl(Paints p)
    {
        float twist = p.Scale(5f);
        return d =>
        {
            float t = MathF.Sin(3f * MathF.Atan2(d.Z, d.X) + d.Y * twist);
            return Color.Lerp(p.c0, p.c1, Smooth(0.35f, 0.75f, t));
        };
    }

    static Func<Vector3, Color> Spots(Paints p)
    {
        float size = p.Scale(0.33f);
        var corners = MeshBuilder.IcosahedronCorners();
        return d =>
        {
            float best = 0f;
            foreach (var c in corners) best = MathF.Max(best, Vector3.Dot(c, d));
            return Color.Lerp(p.c1, p.c0, Edge(size, MathF.Acos(Math.Clamp(best, -1f, 1f))));
        };
    }

    static Func<Vector3, Color> Holes(Paints p)
    {
        var holes = new[] { Vector3.Normalize(new Vector3(0f, 0.62f, -0.78f)), Vector3.Normalize(new Vector3(-0.2f, 0.4f, -0.9f)), Vector3.Normalize(new Vector3(0.2f, 0.4f, -0.9f)) };
        return d =>
        {
            foreach (var h in holes) if (Vector3.Dot(h, d) > 0.985f) return p.c2;
            return Color.Lerp(p.c0, p.c1, Smooth(0.45f, 0.7f, Fbm(d * 3f, p.seed)));
        };
    }

    static Func<Vector3, Color> Veins(Paints p)
    {
        float f = p.Scale(3f);
        var rock2 = p.look.colors.Length > 2 ? p.c2 : p.c0;
        return d =>
        {
            float n = Fbm(d * f, p.seed);
            float v = MathF.Abs(n - 0.5f);
            var rock = Color.Lerp(p.c0, rock2, Fbm(d * f * 2f, p.seed + 7));
            return Color.Lerp(p.c1, rock, Smooth(0.012f, 0.04f, v));
        };
    }

    static Func<Vector3, Color> Camo(Paints p)
    {
        float f = p.Scale(2.2f);
        int count = p.look.colors.Length;
        return d =>
        {
            float n = Smooth(0.25f, 0.75f, Fbm(d * f, p.seed));
            return p.look.Palette(Math.Min(count - 1, (int)(n * count)));
        };
    }

    static Func<Vector3, Color> Stars(Paints p)
    {
        float density = p.Scale(0.05f);
        return d =>
        {
            if (Hash(Quantise(d, 400f), p.seed) < density) return p.c2;
            return Color.Lerp(p.c0, p.c1, Smooth(0.4f, 0.8f, Fbm(d * 2.5f, p.seed)));
        };
    }

    static Func<Vector3, Color> Grid(Paints p)
    {
        float count = p.Scale(10f);
        return d =>
        {
            float u = (MathF.Atan2(d.Z, d.X) + MathF.PI) / MathF.Tau * count * 2f;
            float v = MathF.Acos(Math.Clamp(d.Y, -1f, 1f)) / MathF.PI * count;
            bool onU = Frac(u) < 0.16f && Hash(new Vector3(MathF.Floor(u), MathF.Floor(v * 0.5f), 1f), p.seed) < 0.6f;
            bool onV = Frac(v) < 0.16f && Hash(new Vector3(MathF.Floor(u * 0.5f), MathF.Floor(v), 2f), p.seed) < 0.6f;
            return onU || onV ? p.c1 : p.c0;
        };
    }

    static Func<Vector3, Color> Craters(Paints p)
    {
        int count = Math.Max(1, (int)p.Scale(10f));
        var rng = new Random(p.seed);
        var places = new (Vector3 dir, float cos, float rim)[count];
        for (int i = 0; i < count; i++)
        {
            var dir = Vector3.Normalize(new Vector3((float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 2f - 1f));
            float radius = 0.12f + 0.2f * (float)rng.NextDouble();
            places[i] = (dir, MathF.Cos(radius), MathF.Cos(radius * 1.25f));
        }
        return d =>
        {
            foreach (var (dir, cos, rim) in places)
            {
                float dot = Vector3.Dot(dir, d);
                if (dot > cos) return p.c1;
                if (dot > rim) return p.c2;
            }
            return Color.Lerp(p.c0, p.c0 * 0.82f, Fbm(d * 4f, p.seed));
        };
    }

    static Func<Vector3, Color> Hue(Paints p)
    {
        return d =>
        {
            float v = MathF.Acos(Math.Clamp(d.Y, -1f, 1f)) / MathF.PI;
            int band = Math.Min(6, (int)(v * 7f));
            return Hsv(band / 7f, 0.8f, 1f);
        };
    }

    static Func<Vector3, Color> Facets(Paints p)
    {
        return d => Color.Lerp(p.c0, p.c1, Hash(Quantise(d, 50f), p.seed));
    }

    static Func<Vector3, Color> Metal(Paints p)
    {
        float bands = p.Scale(9f);
        return d => Color.Lerp(p.c0, p.c1, 0.5f + 0.5f * MathF.Sin(d.Y * bands + 0.6f * Fbm(d * 3f, p.seed)));
    }

    /// <summary>A colour from hue (0..1, red at 0), saturation and value.</summary>
    public static Color Hsv(float h, float s, float v)
    {
        h = Frac(h) * 6f;
        int i = (int)h;
        float f = h - i, p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    static float Frac(float x) => x - MathF.Floor(x);

    /// <summary>0 inside a boundary at <paramref name="at"/>, 1 outside, with a narrow soft edge so the mesh's vertices do not show as steps.</summary>
    static float Edge(float at, float x) => Smooth(at - 0.025f, at + 0.025f, x);

    static float Smooth(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    static Vector3 Quantise(Vector3 d, float k) => new(MathF.Round(d.X * k), MathF.Round(d.Y * k), MathF.Round(d.Z * k));

    /// <summary>A fixed pseudo-random number in [0, 1) for a lattice point.</summary>
    static float Hash(Vector3 p, int seed)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B9u;
            h ^= (uint)(int)p.X * 0x85EBCA6Bu;
            h = (h << 13 | h >> 19) * 5u + 0xE6546B64u;
            h ^= (uint)(int)p.Y * 0xC2B2AE35u;
            h = (h << 13 | h >> 19) * 5u + 0xE6546B64u;
            h ^= (uint)(int)p.Z * 0x27D4EB2Fu;
            h ^= h >> 16;
            h *= 0x7FEB352Du;
            h ^= h >> 15;
            h *= 0x846CA68Bu;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Smooth value noise in [0, 1] at a point of space.</summary>
    static float Noise(Vector3 p, int seed)
    {
        var i = new Vector3(MathF.Floor(p.X), MathF.Floor(p.Y), MathF.Floor(p.Z));
        var f = p - i;
        f = f * f * (new Vector3(3f) - 2f * f);
        float L(float x, float y, float z) => Hash(i + new Vector3(x, y, z), seed);
        float x00 = float.Lerp(L(0, 0, 0), L(1, 0, 0), f.X), x10 = float.Lerp(L(0, 1, 0), L(1, 1, 0), f.X);
        float x01 = float.Lerp(L(0, 0, 1), L(1, 0, 1), f.X), x11 = float.Lerp(L(0, 1, 1), L(1, 1, 1), f.X);
        return float.Lerp(float.Lerp(x00, x10, f.Y), float.Lerp(x01, x11, f.Y), f.Z);
    }

    /// <summary>Three octaves of noise, in [0, 1].</summary>
    static float Fbm(Vector3 p, int seed) =>
        (Noise(p, seed) * 4f + Noise(p * 2.03f, seed + 1) * 2f + Noise(p * 4.01f, seed + 2)) / 7f;
}
