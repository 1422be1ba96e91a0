using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using EColor = VolleyRun.Engine.Color;
using RColor = Raylib_cs.Color;

namespace VolleyRun.Desktop.Rendering;

/// <summary>
/// The backdrop and the sky: the window cleared to the horizon's colour (which the fog also fades
/// into), dark bars outside the view, and the sky's gradient above the horizon.
/// </summary>
public static class SkyPass
{
    private const int RlQuads = 0x0007;

    /// <summary>Distances from the camera where the fog begins and where it hides everything.</summary>
    public const float FogStart = 45f, FogEnd = 190f;

    /// <summary>Colour of the window outside the view, and of a view without a camera.</summary>
    public static readonly RColor Backdrop = new(18, 22, 34, 255);

    /// <summary>Height of the sky above the horizon, in degrees, where it has turned fully to its zenith colour.</summary>
    public const float SkyGradientDegrees = 40f;

    /// <summary>Sky colours for a camera background: the zenith and the horizon (also the fog colour).</summary>
    public static (RColor top, RColor horizon) Sky(EColor bg)
    {
        var top = new EColor(bg.r * 0.82f, bg.g * 0.88f, Math.Min(1f, bg.b * 1.02f), 1);
        var hor = EColor.Lerp(bg, EColor.White, 0.45f);
        return (TextureCache.ToRl(top), TextureCache.ToRl(hor));
    }

    /// <summary>
    /// The view's backdrop: the whole window cleared to the horizon's colour (clearing costs next to
    /// nothing on a software rasteriser, where every drawn pixel costs), which the sky's gradient meets
    /// at the horizon and the fog fades the far track into, so no seam shows between them; and dark
    /// bars outside the view when the window's shape leaves room on its sides.
    /// </summary>
    public static void ClearBackdrop(World world, in ScreenLayout layout)
    {
        var cam = SceneRenderer.FindCamera(world);
        if (cam == null) { Rl.ClearBackground(Backdrop); return; }
        var (_, horizon) = Sky(cam.background);
        Rl.ClearBackground(horizon);
        float x0 = layout.ViewX, y0 = layout.ViewY, x1 = x0 + layout.ViewWidth, y1 = y0 + layout.ViewHeight;
        if (x0 >= 1f) { Rl.DrawRectangleRec(new Rectangle(0, 0, x0, layout.WindowHeight), Backdrop); Rl.DrawRectangleRec(new Rectangle(x1, 0, layout.WindowWidth - x1 + 1, layout.WindowHeight), Backdrop); }
        if (y0 >= 1f) { Rl.DrawRectangleRec(new Rectangle(0, 0, layout.WindowWidth, y0), Backdrop); Rl.DrawRectangleRec(new Rectangle(0, y1, layout.WindowWidth, layout.WindowHeight - y1 + 1), Backdrop); }
    }

    /// <summary>The sky's colour at an elevation (radians) above the horizon: the horizon's colour at 0, the zenith's higher up.</summary>
    public static RColor SkyAtElevation(RColor top, RColor horizon, float elevation)
    {
        float k = Math.Clamp(elevation / (SkyGradientDegrees * MathF.PI / 180f), 0f, 1f);
        k = k * (2f - k);
        return new RColor((byte)(horizon.R + (top.R - horizon.R) * k), (byte)(horizon.G + (top.G - horizon.G) * k), (byte)(horizon.B + (top.B - horizon.B) * k), (byte)255);
    }

    /// <summary>
    /// The sky: a gradient on a quad just inside the far plane, from the top of the view down to the
    /// horizon only, coloured by height above the horizon so that it meets the backdrop (cleared to the
    /// horizon's colour, which is also the fog's) without a seam; drawn after the solids so the depth
    /// test leaves out every pixel they already cover.
    /// </summary>
    public static void Draw(FrameView v, RColor top, RColor horizon, float fov)
    {
        float d = v.Far * 0.98f;
        float h = MathF.Tan(fov / 2f) * d * 1.02f, w = h * v.Aspect;
        var (tl, tr) = Horizon(v, d, h, w);
        // A pixel's worth below the line, so no gap opens between the sky and the backdrop.
        tl = Math.Clamp(tl - 0.01f, -1f, 1f); tr = Math.Clamp(tr - 0.01f, -1f, 1f);
        if (tl >= 1f && tr >= 1f) return;
        var c = v.CamPos + v.CamFwd * d;
        var up = v.CamUp * h;
        var right = v.CamRight * w;
        var cTL = SkyAtElevation(top, horizon, Elevation(c - right + up - v.CamPos));
        var cTR = SkyAtElevation(top, horizon, Elevation(c + right + up - v.CamPos));
        var cBL = SkyAtElevation(top, horizon, Elevation(c - right + up * tl - v.CamPos));
        var cBR = SkyAtElevation(top, horizon, Elevation(c + right + up * tr - v.CamPos));
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RlQuads);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Color4ub(cTL.R, cTL.G, cTL.B, 255); FrameView.V(c - right + up);
        Rlgl.Color4ub(cBL.R, cBL.G, cBL.B, 255); FrameView.V(c - right + up * tl);
        Rlgl.Color4ub(cBR.R, cBR.G, cBR.B, 255); FrameView.V(c + right + up * tr);
        Rlgl.Color4ub(cTR.R, cTR.G, cTR.B, 255); FrameView.V(c + right + up);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        v.DrawCalls++;
    }

    /// <summary>Where the horizon crosses the sky quad at its left and right edges, in its half-heights (-1 bottom, 1 top).</summary>
    private static (float left, float right) Horizon(FrameView v, float d, float h, float w)
    {
        // A point of the quad, cam + fwd·d + right·w·s + up·h·t, is level with the eye where its height
        // above the eye is zero; above that line is sky.
        float upY = v.CamUp.Y * h;
        if (upY < 1e-5f) return v.CamFwd.Y > 0 ? (-1f, -1f) : (1f, 1f);
        float baseY = v.CamFwd.Y * d, sideY = v.CamRight.Y * w;
        return (-(baseY - sideY) / upY, -(baseY + sideY) / upY);
    }

    private static float Elevation(Vector3 dir)
    {
        float len = dir.Length();
        return len < 1e-6f ? 0f : MathF.Asin(Math.Clamp(dir.Y / len, -1f, 1f));
    }
}
