/*
 * Draws what goes on top of the finished meshes. DrawEffects first redraws glowing meshes
 * additively, then sorts the visible effect renderers and sends their quads through Submit;
 * DrawOverlay separately paints the touch controls in screen coordinates. Both 3D steps turn depth
 * writes off and must turn them on again, along with ending their blend mode, or later drawing
 * would inherit that state. The geometry buffer and the order list are reused from draw to draw.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Backend;

/// <summary>
/// The effects pass: glow (emission and hit flash) added over the meshes that carry it, then lines, trails and
/// particles as textured quads, then the on-screen touch controls as circles over the picture.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// Holds the quads of one renderer at a time and is cleared before each is built.
    /// </summary>
    readonly EffectGeometry m_FxGeometry = new();
    readonly List<(EffectRenderer Renderer, float Distance)> m_FxOrder = new();

    partial void DrawEffects(Runtime runtime, Camera cam, Camera3D rc)
    {
        DrawGlow(runtime, cam);
        var fx = runtime.GetSystem<EffectsWorld>();
        if (fx != null && fx.Renderers.Count > 0) DrawEffectRenderers(fx, cam);
    }

    /// <summary>The on-screen touch controls: flat circles over the picture, under the UI (with or without a camera).</summary>
    partial void DrawOverlay(Runtime runtime)
    {
        var touch = runtime.GetSystem<InputSystem>()?.Touch;
        if (touch != null && touch.Enabled && touch.Controls.Count > 0) DrawTouchControls(touch);
    }

    /// <summary>
    /// Blend and shader state is touched only once a first glowing mesh is found, so a scene
    /// without glow costs just the loop. The shader values and the material colour are not put back
    /// here, so later mesh drawing has to set its own.
    /// </summary>
    void DrawGlow(Runtime runtime, Camera cam)
    {
        var renderers = RenderWorld.Of(runtime).Renderers;
        bool begun = false;
        foreach (var r in renderers)
        {
            // The mask has one bit per layer: layer 3 is drawn when the bit of value 8 is set.
            if (r.Mesh == null || !r.IsActiveAndEnabled || (cam.CullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            var block = r.DrawnBlock;
            if (!MaterialLook.HasGlow(r.Material, block)) continue;
            if (!begun)
            {
                // The same surfaces again, lighter: equal depth passes, nothing new is written to depth.
                Raylib.BeginBlendMode(BlendMode.Additive);
                Rlgl.DisableDepthMask();
                SetFloat(m_LocLit, 0f);
                SetFloat(m_LocGrey, 0f);
                SetVec3(m_LocEmission, Vector3.Zero);
                SetFloat(m_LocTextured, 0f);
                begun = true;
            }
            var glow = MaterialLook.Glow(r.Material, block);
            m_Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(glow);
            var skinned = r as SkinnedMeshRenderer;
            // A baked skinned mesh is drawn with no transform of its own, while other meshes go
            // through their local-to-world matrix; the mirror is applied last in both cases.
            var model = (skinned != null ? Matrix4x4.Identity : r.Transform.LocalToWorldMatrix) * s_Mirror;
            // System.Numerics matrices are laid out for row vectors and raylib's for column
            // vectors, hence the transpose.
            foreach (var gpu in Upload(skinned != null ? skinned.BakeMesh() : r.Mesh))
                Raylib.DrawMesh(gpu, m_Material, Matrix4x4.Transpose(model));
        }
        if (!begun) return;
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    void DrawEffectRenderers(EffectsWorld fx, Camera cam)
    {
        var camPos = cam.Transform.Position;
        m_FxOrder.Clear();
        foreach (var r in fx.Renderers)
        {
            if (!r.IsActiveAndEnabled || (cam.CullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            // The squared distance sorts the same as the true one and saves a root. It is taken
            // from the renderer's transform, not from its quads.
            m_FxOrder.Add((r, Vector3.DistanceSquared(r.Transform.Position, camPos)));
        }
        if (m_FxOrder.Count == 0) return;
        // By sorting order, then far to near so blending layers correctly.
        m_FxOrder.Sort(static (a, b) =>
        {
            // For example, order 0 at squared distances 4 and 25 and order 1 at 100 draw as 25, 4,
            // 100. Complete ties have no fixed order, as List.Sort is not stable.
            int c = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
            return c != 0 ? c : b.Distance.CompareTo(a.Distance);
        });
        var view = EffectView.Of(cam);
        // raylib batches quads and draws them later, so those already waiting are flushed before
        // the depth mask changes under them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Matches no real blend mode, so the first renderer with geometry begins one, and the end
        // call after the loop is skipped if none did.
        var blend = (EffectBlend)(-1);
        foreach (var (r, _) in m_FxOrder)
        {
            m_FxGeometry.Clear();
            if (!r.BuildGeometry(m_FxGeometry, view)) continue;
            if (r.Blend != blend)
            {
                if ((int)blend >= 0) Raylib.EndBlendMode();
                blend = r.Blend;
                Raylib.BeginBlendMode(blend == EffectBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
            }
            // Particles without a texture get the soft dot; other renderers fall back to raylib's
            // default white texture, which leaves plain vertex colour.
            var tex = r.Texture ?? (r is ParticleSystem ? Texture.SoftDot : null);
            uint id = tex != null ? m_Gpu.Upload(tex).Id : Rlgl.GetTextureIdDefault();
            Submit(m_FxGeometry, id);
        }
        Rlgl.SetTexture(0);
        if ((int)blend >= 0) Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Takes four vertices per quad and ignores an incomplete tail: 10 vertices give quads at 0 and
    /// 4, and the last two are dropped.
    /// </summary>
    static void Submit(EffectGeometry g, uint texture)
    {
        var v = g.Vertices;
        for (int q = 0; q + 3 < v.Length; q += 4)
        {
            // Makes room for the whole quad before it begins, so a full batch is flushed between
            // quads and not inside one.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            for (int k = 0; k < 4; k++)
            {
                ref readonly var x = ref v[q + k];
                var (r, gg, b, a) = x.Color.ToBytes();
                Rlgl.Color4ub(r, gg, b, a);
                Rlgl.TexCoord2f(x.UV.X, x.UV.Y);
                // Z changes sign between the engine's space and the one raylib draws in.
                Rlgl.Vertex3f(x.Position.X, x.Position.Y, -x.Position.Z);
            }
            Rlgl.End();
        }
    }

    void DrawTouchControls(TouchLayer touch)
    {
        foreach (var c in touch.Controls)
        {
            if (!c.IsActiveAndEnabled) continue;
            var center = c.ScreenCenter;
            float r = c.Radius;
            var tint = c.Tint;
            // A disabled control keeps 40% of its opacity: a tint alpha of 1 becomes 0.4, and an
            // idle joystick's disc then gets 0.4 * 0.25 = 0.1.
            float alpha = c.Interactable ? tint.A : tint.A * 0.4f;
            var rim = ToRl(tint.WithAlpha(alpha));
            switch (c)
            {
                case TouchJoystick stick:
                    Raylib.DrawCircleV(center, r, ToRl(tint.WithAlpha(alpha * 0.25f)));
                    Raylib.DrawRing(center, r - 3f, r, 0f, 360f, 48, rim);
                    Raylib.DrawCircleV(stick.KnobPosition, r * 0.42f, ToRl(tint.WithAlpha(stick.IsHeld ? alpha : alpha * 0.7f)));
                    break;
                case TouchButton button:
                    Raylib.DrawCircleV(center, r, ToRl(tint.WithAlpha(button.IsHeld ? alpha * 0.8f : alpha * 0.3f)));
                    Raylib.DrawRing(center, r - 3f, r, 0f, 360f, 40, rim);
                    if (button.Label.Length > 0)
                    {
                        // A radius of 60 gives text of size 30 starting 15 above the centre; below
                        // a radius of 24 the size stays at 12.
                        float size = MathF.Max(12f, r * 0.5f);
                        m_Text.Draw(button.Label, new Vector2(center.X, center.Y - size * 0.5f), size, Color.White.WithAlpha(MathF.Min(1f, alpha * 1.6f)), TextAlign.Center);
                    }
                    break;
                default:
                    Raylib.DrawRing(center, r - 3f, r, 0f, 360f, 40, rim);
                    break;
            }
        }
    }
}
