/*
 * Turns the UI's draw calls into raylib calls, with the GPU copies of sprites and fonts made
 * lazily. The first draw that needs a sprite or atlas uploads it and stores the result in the
 * RendererState of the sprite or face, where later draws find it. Each upload also registers a
 * callback with GpuStates that empties that field, after which the next draw uploads again. Clip
 * rectangles form a stack whose top is the scissor in force, so each PushClip needs a matching
 * PopClip.
 */
using System.Numerics;
using Engine.Sprites;
using Engine.Text;
using Raylib_cs;

namespace Engine.Ui.Platform;

internal static class RaylibUi
{
    public static Color ToColor(this Rgba c) => new(c.R, c.G, c.B, c.A);

    /// <summary>A texture made from the sprite's pixels on first use (main thread only).</summary>
    public static Texture2D TextureOf(Sprite sprite) => sprite.RendererState is RaylibTexture cached ? cached.Texture : Upload(sprite);

    private static unsafe Texture2D Upload(Sprite sprite)
    {
        // The image only borrows the sprite's pixels, so they stay pinned until raylib has copied
        // them to the GPU, and the image itself must not be unloaded.
        fixed (byte* pixels = sprite.Pixels)
        {
            var image = new Image
            {
                Data = pixels, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            sprite.RendererState = new RaylibTexture(texture);
            GpuStates.Track(sprite, static s => s.RendererState = null);
            return texture;
        }
    }
}

/// <summary>
/// Draws the UI into the window. Circles and rounded corners come from one anti-aliased circle
/// texture, so edges stay smooth without multisampling; text uses the face's atlases.
/// </summary>
internal sealed class RaylibUiRenderer : IUiRenderer
{
    private const int RlTriangles = 4;
    private readonly Sprite _circle = SpriteFactory.Circle(256);
    private readonly Stack<UiRect> _clips = new();

    private static Rectangle R(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    public void FillRect(UiRect rect, Rgba color, float radius = 0)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A == 0) return;
        var c = color.ToColor();
        // The radius is capped at half the shorter side so that opposite corners can't overlap: a
        // 100 by 20 rectangle asked for radius 30 gets 10.
        radius = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) * 0.5f);
        if (radius < 0.5f)
        {
            Raylib.DrawRectangleRec(R(rect), c);
            return;
        }
        var tex = RaylibUi.TextureOf(_circle);
        float h = _circle.Width / 2f, r = radius;
        // Four quarter circles, then the cross between them.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, h, h), new Rectangle(rect.X, rect.Y, r, r), Vector2.Zero, 0, c);
        Raylib.DrawTexturePro(tex, new Rectangle(h, 0, h, h), new Rectangle(rect.Right - r, rect.Y, r, r), Vector2.Zero, 0, c);
        Raylib.DrawTexturePro(tex, new Rectangle(0, h, h, h), new Rectangle(rect.X, rect.Bottom - r, r, r), Vector2.Zero, 0, c);
        Raylib.DrawTexturePro(tex, new Rectangle(h, h, h, h), new Rectangle(rect.Right - r, rect.Bottom - r, r, r), Vector2.Zero, 0, c);
        // The pieces meet without overlapping, which keeps a translucent colour from blending
        // twice. At 100 by 20 with radius 10, this column is 80 wide and full height, and the side
        // strips are skipped because no height is left between the corners.
        if (rect.Width > 2 * r) Raylib.DrawRectangleRec(new Rectangle(rect.X + r, rect.Y, rect.Width - 2 * r, rect.Height), c);
        if (rect.Height > 2 * r)
        {
            Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y + r, r, rect.Height - 2 * r), c);
            Raylib.DrawRectangleRec(new Rectangle(rect.Right - r, rect.Y + r, r, rect.Height - 2 * r), c);
        }
    }

    public void StrokeRect(UiRect rect, Rgba color, float thickness, float radius = 0)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        // Raylib wants roundness as a fraction of half the shorter side, not pixels: radius 5 on a
        // 100 by 20 rectangle gives 2 * 5 / 20 = 0.5.
        var roundness = radius <= 0 ? 0 : Math.Clamp(2 * radius / MathF.Min(rect.Width, rect.Height), 0, 1);
        Raylib.DrawRectangleRoundedLinesEx(R(rect), roundness, 12, thickness, color.ToColor());
    }

    public void FillCircle(Vector2 center, float radius, Rgba color)
    {
        if (radius <= 0 || color.A == 0) return;
        Raylib.DrawTexturePro(RaylibUi.TextureOf(_circle), new Rectangle(0, 0, _circle.Width, _circle.Height),
            new Rectangle(center.X - radius, center.Y - radius, 2 * radius, 2 * radius), Vector2.Zero, 0, color.ToColor());
    }

    public void FillSector(Vector2 center, float inner, float outer, float startDegrees, float endDegrees, Rgba color)
    {
        if (outer <= 0 || endDegrees <= startDegrees) return;
        // One segment per 5 degrees, but at least 8: a quarter turn gets 18, a 20 degree sliver 8.
        // Taking 90 off both angles below puts zero at the top instead of the right.
        var segments = Math.Max(8, (int)((endDegrees - startDegrees) / 5));
        Raylib.DrawRing(center, inner, outer, startDegrees - 90, endDegrees - 90, segments, color.ToColor());
    }

    public void DrawSprite(Sprite sprite, UiRect dest, UiRect source, Rgba tint)
    {
        if (dest.Width <= 0 || dest.Height <= 0) return;
        Raylib.DrawTexturePro(RaylibUi.TextureOf(sprite), R(source), R(dest), Vector2.Zero, 0, tint.ToColor());
    }

    public void DrawRotated(Sprite? sprite, UiRect dest, Vector2 pivot, float degrees, Rgba tint)
    {
        if (dest.Width <= 0 || dest.Height <= 0) return;
        // Raylib places the origin at the destination's corner and turns about it.
        var origin = new Vector2(pivot.X - dest.X, pivot.Y - dest.Y);
        // With dest at (10, 20) and pivot (30, 30), the origin is (20, 10) and the rectangle is
        // placed at (30, 30), so at zero degrees its corner lands back on (10, 20).
        var placed = new Rectangle(pivot.X, pivot.Y, dest.Width, dest.Height);
        if (sprite == null)
            Raylib.DrawRectanglePro(placed, origin, degrees, tint.ToColor());
        else
            Raylib.DrawTexturePro(RaylibUi.TextureOf(sprite), new Rectangle(0, 0, sprite.Width, sprite.Height), placed, origin, degrees, tint.ToColor());
    }

    public void DrawSpriteRadial(Sprite sprite, UiRect dest, float fill, Rgba tint)
    {
        var tex = RaylibUi.TextureOf(sprite);
        // A full turn takes 72 steps and a fill of 0.25 takes 18, 5 degrees each. A fill of 0
        // still runs one step, whose triangle has no area.
        var segments = Math.Max(1, (int)MathF.Ceiling(72 * fill));
        var c = dest.Center;
        float hw = dest.Width / 2, hh = dest.Height / 2;
        // Makes room for all the vertices first, flushing the batch if it is too full.
        Rlgl.CheckRenderBatchLimit(segments * 3);
        // Begin may open a new draw call with the default texture, so the texture is set after it.
        Rlgl.Begin(RlTriangles);
        Rlgl.SetTexture(tex.Id);
        var prev = Edge(-MathF.PI / 2);
        for (var i = 1; i <= segments; i++)
        {
            var next = Edge(-MathF.PI / 2 + 2 * MathF.PI * fill * i / segments);
            // Centre, next, previous runs counter-clockwise on screen; raylib culls triangles
            // wound the other way.
            Vertex(c, tint);
            Vertex(next, tint);
            Vertex(prev, tint);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        return;

        // Where a ray from the centre leaves the rectangle.
        Vector2 Edge(float a)
        {
            float cos = MathF.Cos(a), sin = MathF.Sin(a);
            // The nearer side wins. With half sizes 50 and 20, a 45 degree ray would meet the
            // vertical side at 70.7 and the horizontal one at 28.3, so it stops at 28.3. The
            // threshold avoids dividing by almost zero when the ray runs parallel to a side.
            var t = MathF.Min(MathF.Abs(cos) > 1e-6f ? hw / MathF.Abs(cos) : float.MaxValue,
                MathF.Abs(sin) > 1e-6f ? hh / MathF.Abs(sin) : float.MaxValue);
            return c + new Vector2(cos, sin) * t;
        }

        void Vertex(Vector2 p, Rgba color)
        {
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Rlgl.TexCoord2f((p.X - dest.X) / dest.Width, (p.Y - dest.Y) / dest.Height);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    public unsafe void DrawText(FontFace font, ReadOnlySpan<byte> utf8WithTerminator, Vector2 position, float pixelSize, Rgba color)
    {
        var atlas = AtlasOf(font, FontFace.AtlasIndex(pixelSize));
        // Only a pointer is passed on, so the zero byte at the end of the span is what tells
        // raylib where the text stops.
        fixed (byte* text = utf8WithTerminator)
            Raylib.DrawTextEx(atlas, (sbyte*)text, position, pixelSize, 0, color.ToColor());
    }

    /// <summary>The face's atlas at <paramref name="index"/> of <see cref="FontFace.AtlasSizes"/>, loaded on first use and kept.</summary>
    internal static unsafe Font AtlasOf(FontFace face, int index)
    {
        var atlases = face.RendererState as Font?[] ?? NewAtlases(face);
        // A null slot means that size has not been loaded yet; each size is loaded separately.
        if (atlases[index] is { } loaded) return loaded;
        var type = ".ttf"u8;
        Font font;
        var set = face.CodepointsOf(index);
        fixed (byte* data = face.Data)
        fixed (int* codepoints = set)
        fixed (byte* fileType = type)
        {
            font = Raylib.LoadFontFromMemory((sbyte*)fileType, data, face.Data.Length, FontFace.AtlasSizes[index],
                codepoints, set.Length);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        atlases[index] = font;
        return font;
    }

    private static Font?[] NewAtlases(FontFace face)
    {
        var atlases = new Font?[FontFace.AtlasSizes.Length];
        face.RendererState = atlases;
        // Dropping the array forgets the face's atlases of every size together.
        GpuStates.Track(face, static f => f.RendererState = null);
        return atlases;
    }

    public void PushClip(UiRect rect)
    {
        // The top entry already lies within those below it, so intersecting with it alone keeps
        // nested clips inside all their parents.
        if (_clips.Count > 0) rect = rect.Intersect(_clips.Peek());
        _clips.Push(rect);
        Scissor(rect);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        // Raylib holds a single scissor rectangle, not a stack, so the outer clip has to be set
        // again.
        if (_clips.Count > 0) Scissor(_clips.Peek());
        else Raylib.EndScissorMode();
    }

    private static void Scissor(UiRect r)
    {
        // Rounds outward so partly covered pixels stay visible: from 10.6 to 20.2 becomes start
        // 10, width 11. Sizes are held at zero or more in case the clip is inverted.
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.Right) - x), Math.Max(0, (int)MathF.Ceiling(r.Bottom) - y));
    }
}
