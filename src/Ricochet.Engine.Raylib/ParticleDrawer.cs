using System.Numerics;
using Raylib_cs;
using Ricochet.Engine.Rendering;

namespace Ricochet.Engine.Raylib;

/// <summary>
/// Draws particle systems as camera-facing sprites in their look: soft round puffs, drops stretched along their
/// flight, tumbling paper, or flat squares. The two sprite textures are made once at start-up; drawing is one batch
/// per system with no allocation. Particles test against the depth of the scene but do not write it, so soft edges
/// never cut holes into the particles behind them.
/// </summary>
internal sealed class ParticleDrawer : IDisposable
{
    private const int SpriteSize = 64;
    private readonly Texture2D _soft;
    private readonly Texture2D _drop;

    public ParticleDrawer()
    {
        _soft = MakeSprite(r => { var a = Math.Clamp(1f - r, 0f, 1f); return a * a * (3f - 2f * a); });
        // A disc with a thin soft rim: reads as a drop at any stretch.
        _drop = MakeSprite(r => Math.Clamp((1f - r) / 0.18f, 0f, 1f));
    }

    /// <summary>Draws every live particle of <paramref name="ps"/>; returns whether anything was drawn.</summary>
    public bool Draw(ParticleSystem ps, Vector3 right, Vector3 up)
    {
        var particles = ps.Particles;
        if (particles.Length == 0) return false;
        var look = ps.Look;
        var texture = look switch { ParticleLook.Soft => _soft.Id, ParticleLook.Droplet => _drop.Id, _ => 0u };
        if (ps.Additive) Raylib_cs.Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.CheckRenderBatchLimit(particles.Length * 4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var size = ps.SizeOf(p);
            var colour = ps.ColorOf(p);
            Vector3 centre = p.Position, a, b;
            float halfA, halfB;
            switch (look)
            {
                case ParticleLook.Droplet:
                {
                    var vx = Vector3.Dot(p.Velocity, right);
                    var vy = Vector3.Dot(p.Velocity, up);
                    var speed = MathF.Sqrt(vx * vx + vy * vy);
                    if (speed > 1e-3f)
                    {
                        a = (right * vx + up * vy) / speed;
                        b = (up * vx - right * vy) / speed;
                    }
                    else
                    {
                        a = up;
                        b = right;
                    }
                    halfB = size * 0.5f;
                    halfA = halfB + speed * ps.StretchBySpeed * 0.5f;
                    // The head leads at the particle; the tail trails behind it.
                    centre -= a * (halfA - halfB);
                    break;
                }
                case ParticleLook.Paper:
                {
                    var (sin, cos) = MathF.SinCos(p.Rotation);
                    a = right * cos + up * sin;
                    b = up * cos - right * sin;
                    var face = MathF.Cos(p.Flip);
                    halfA = size * 0.5f * MathF.Max(0.12f, MathF.Abs(face));
                    halfB = size * 0.5f * ps.PaperAspect;
                    // Light catches the face turned to the camera; the back is a little darker.
                    var shade = (0.55f + 0.45f * MathF.Abs(face)) * (face < 0f ? 0.85f : 1f);
                    colour = new Mathematics.Rgba(colour.R * shade, colour.G * shade, colour.B * shade, colour.A);
                    break;
                }
                default:
                {
                    var (sin, cos) = MathF.SinCos(p.Rotation);
                    a = right * cos + up * sin;
                    b = up * cos - right * sin;
                    halfA = halfB = size * 0.5f;
                    break;
                }
            }
            var c = RaylibConvert.Colour(colour);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            var da = a * halfA;
            var db = b * halfB;
            Corner(centre - da - db, 0f, 1f);
            Corner(centre + da - db, 1f, 1f);
            Corner(centre + da + db, 1f, 0f);
            Corner(centre - da + db, 0f, 0f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (ps.Additive)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib_cs.Raylib.EndBlendMode();
        }
        return true;
    }

    private static void Corner(Vector3 at, float u, float v)
    {
        var p = RaylibConvert.Point(at);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>A white sprite whose alpha is <paramref name="alpha"/> of the distance from the centre (1 at the rim).</summary>
    private static unsafe Texture2D MakeSprite(Func<float, float> alpha)
    {
        var pixels = new byte[SpriteSize * SpriteSize * 4];
        var half = SpriteSize * 0.5f;
        for (var y = 0; y < SpriteSize; y++)
        {
            for (var x = 0; x < SpriteSize; x++)
            {
                var dx = (x + 0.5f - half) / half;
                var dy = (y + 0.5f - half) / half;
                var a = alpha(MathF.Sqrt(dx * dx + dy * dy));
                var i = (y * SpriteSize + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(255f * Math.Clamp(a, 0f, 1f) + 0.5f);
            }
        }
        fixed (byte* data = pixels)
            return MipmappedTexture.Load(new Image { Data = data, Width = SpriteSize, Height = SpriteSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    public void Dispose()
    {
        Raylib_cs.Raylib.UnloadTexture(_soft);
        Raylib_cs.Raylib.UnloadTexture(_drop);
    }
}
