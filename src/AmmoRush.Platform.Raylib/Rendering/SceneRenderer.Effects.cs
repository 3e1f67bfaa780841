using System.Numerics;
using AmmoRush.Engine.Particles;
using AmmoRush.Engine.Rendering;
using AmmoRush.Engine.World;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace AmmoRush.Platform.Raylib.Rendering;

// Blob shadows and particles: soft spots drawn as quads through raylib's batch.
internal sealed partial class SceneRenderer
{
    /// <summary>The height above its ground at which a shadow has faded away.</summary>
    const float ShadowFadeHeight = 6f;

    /// <summary>When nothing lies below a caster, its shadow falls on the plane y = 0.</summary>
    const float DefaultGround = 0f;

    readonly List<RenderBounds> _receiverBounds = new();

    /// <summary>
    /// A dark disc under each caster, on the top of the highest ground piece (an opaque box or
    /// plane that casts no shadow) below its centre, sized by its footprint and fading as it
    /// rises. Lifted a little above the ground so it never fights it for depth.
    /// </summary>
    void DrawShadows()
    {
        if (_shadowCasters.Count == 0) return;
        _receiverBounds.Clear();
        for (int i = 0; i < _shadowReceivers.Count; i++) _receiverBounds.Add(_shadowReceivers[i].GetWorldBounds());
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_softDisc.Id);
        for (int i = 0; i < _shadowCasters.Count; i++)
        {
            var bounds = _shadowCasters[i].GetWorldBounds();
            var centre = bounds.Center;
            float ground = GroundBelow(centre.X, centre.Z, bounds.Min.Y + 0.05f);
            float height = MathF.Max(0f, bounds.Min.Y - ground);
            float fade = 1f - height / ShadowFadeHeight;
            if (fade <= 0f) continue;
            float radiusX = bounds.Size.X * 0.62f * (1f + height * 0.1f);
            float radiusZ = bounds.Size.Z * 0.62f * (1f + height * 0.1f);
            float y = ground + 0.02f;
            byte alpha = (byte)(120f * fade);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(0, 0, 0, alpha);
            Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(centre.X - radiusX, y, centre.Z - radiusZ);
            Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(centre.X - radiusX, y, centre.Z + radiusZ);
            Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(centre.X + radiusX, y, centre.Z + radiusZ);
            Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(centre.X + radiusX, y, centre.Z - radiusZ);
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>The top of the highest receiver under (x, z) whose top is below <paramref name="below"/>.</summary>
    float GroundBelow(float x, float z, float below)
    {
        float best = float.NegativeInfinity;
        for (int i = 0; i < _receiverBounds.Count; i++)
        {
            var b = _receiverBounds[i];
            if (x < b.Min.X || x > b.Max.X || z < b.Min.Z || z > b.Max.Z) continue;
            float top = b.Max.Y;
            if (top <= below && top > best) best = top;
        }
        return float.IsNegativeInfinity(best) ? DefaultGround : best;
    }

    /// <summary>Every live particle of each drawn effect as a quad facing the camera, tinted by its own and its material's colour.</summary>
    void DrawParticles(Scene scene)
    {
        var effects = scene.Particles.Effects;
        if (effects.Count == 0) return;
        var right = _view.Right;
        var up = _view.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int e = 0; e < effects.Count; e++)
        {
            var effect = effects[e];
            if (!effect.IsActiveAndEnabled || effect.AliveCount == 0) continue;
            var renderer = effect.Object.GetComponent<ParticleRenderer>();
            if (renderer is null || !renderer.Enabled) continue;
            var material = renderer.Material;
            var tint = material?.Colour ?? Engine.Math.Colour.White;
            bool additive = material?.Additive ?? false;
            // Glows and flashes add light: calmer pictures add less of it.
            if (additive && FlashScale < 1f) tint = new Engine.Math.Colour(tint.R * FlashScale, tint.G * FlashScale, tint.B * FlashScale, tint.A);
            if (additive) BeginBlendMode(BlendMode.Additive);
            Rlgl.SetTexture(_softDisc.Id);
            var particles = effect.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var c = p.Colour;
                var colour = Palette.ToColor(new Engine.Math.Colour(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
                float half = p.Size * 0.5f;
                var r = right * half;
                var u = up * half;
                var pos = p.Position;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
                Vertex(pos - r + u, 0f, 0f);
                Vertex(pos - r - u, 0f, 1f);
                Vertex(pos + r - u, 1f, 1f);
                Vertex(pos + r + u, 1f, 0f);
                Rlgl.End();
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            if (additive) EndBlendMode();
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
