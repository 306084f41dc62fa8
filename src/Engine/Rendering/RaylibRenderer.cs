/*
 * Turns the engine's draw calls into Raylib and rlgl calls, grouped into frames that hold views. A
 * caller runs BeginFrame, then BeginView, draws and EndView for a view, and finally EndFrame,
 * which serves pending screen captures and presents the picture. Draws pass through lazy caches:
 * Upload finds or makes a texture's GPU copy, and Glyphs finds or rebuilds a font's glyph set.
 * Raylib queues geometry in a batch, so the code flushes that batch before it changes GL state
 * that queued geometry depends on. Releasing GPU memory needs the live GL context, so Dispose must
 * run before the window closes.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using RlRenderTexture = Raylib_cs.RenderTexture2D;

namespace Engine.Rendering;

/// <summary>
/// Draws through Raylib into the window opened by <see cref="RaylibWindow"/>. Every call must come from the
/// thread that opened the window. Textures and font glyphs are uploaded on first use and kept until disposal.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer
{
    /// <summary>Glyphs are rasterised at this size and scaled to the requested size.</summary>
    private const int GlyphSize = 64;

    // Weak keys: the GPU copy must not keep its texture alive; ReleaseCollected frees the copies whose textures went.
    private readonly ConditionalWeakTable<Texture, GpuCopy> _textures = [];
    /// <summary>
    /// Holds each copy strongly and its texture weakly. When a texture is collected its table entry
    /// goes too, and this list is then what still knows the GPU handle to free.
    /// </summary>
    private readonly List<(WeakReference<Texture> Owner, GpuCopy Copy)> _uploads = [];
    /// <summary>
    /// Textures and fonts that failed to load, kept so that the failure throws once and later draws
    /// skip them.
    /// </summary>
    private readonly HashSet<object> _unusable = [];
    /// <summary>
    /// Strong keys, unlike the textures: a font and its glyph atlas stay until disposal.
    /// </summary>
    private readonly Dictionary<FontAsset, FontGlyphs> _fonts = [];
    private readonly List<Action<Raylib_cs.Image>> _pendingCaptures = [];
    /// <summary>
    /// Targets still to be disposed with the renderer; ReleaseRenderTexture takes out those
    /// released earlier.
    /// </summary>
    private readonly List<RenderTexture> _renderTextures = [];
    private readonly RaylibShaders _shaders = new();
    /// <summary>
    /// The frame size is kept so that EndView and Blit can restore the full-window viewport after
    /// drawing to the window.
    /// </summary>
    private int _frameWidth;
    private int _frameHeight;
    /// <summary>
    /// EndView reads the target from here to decide whether a texture mode has to be closed, so
    /// views cannot nest.
    /// </summary>
    private RenderView _currentView;
    private bool _disposed;

    public void BeginFrame(int width, int height)
    {
        _frameWidth = width;
        _frameHeight = height;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
    }

    public void BeginView(in RenderView view)
    {
        _currentView = view;
        if (view.Target is { } target)
        {
            Raylib.BeginTextureMode(Handle(target));
        }

        // Geometry still queued would otherwise be drawn with the new viewport and matrices.
        Rlgl.DrawRenderBatchActive();
        var x = (int)MathF.Round(view.Viewport.X);
        var y = (int)MathF.Round(view.Viewport.Y);
        var w = (int)MathF.Round(view.Viewport.Width);
        var h = (int)MathF.Round(view.Viewport.Height);
        Rlgl.Viewport(x, y, w, h);
        if (view.Clear != ClearMode.Nothing)
        {
            // A GL clear ignores the viewport, so the scissor box confines it. Without it, a view
            // covering half the window would wipe the other half as well.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            if (view.Clear == ClearMode.Color)
            {
                Rlgl.ClearColor(view.ClearColor.R, view.ClearColor.G, view.ClearColor.B, view.ClearColor.A);
                Rlgl.ClearScreenBuffers();
            }
            else
            {
                NativeGl.ClearDepth();
            }

            Rlgl.DisableScissorTest();
        }

        var modelView = view.View;
        // This leaves the model-view stack current, so the identity and view matrix that follow
        // land there and not on the projection.
        PushProjection(view.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&modelView);

        // View space looks along +z, the mirror of GL's own convention, so triangle winding flips; depth decides instead.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }

    /// <summary>
    /// Draws a primitive about the origin and lets the world matrix place and size it. The cube,
    /// sphere and cylinder span one unit; the capsule's segment from -0.25 to 0.25 plus its 0.25
    /// radius caps gives height 1 and width 0.5.
    /// </summary>
    public void DrawShape(Primitive shape, in Matrix4x4 world, Color color)
    {
        var c = ToRaylib(color);
        Push(world);
        switch (shape)
        {
            case Primitive.Cube:
                Raylib.DrawCube(Vector3.Zero, 1f, 1f, 1f, c);
                break;
            case Primitive.Sphere:
                Raylib.DrawSphereEx(Vector3.Zero, 0.5f, 12, 16, c);
                break;
            case Primitive.Cylinder:
                Raylib.DrawCylinderEx(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 0.5f, 0.5f, 16, c);
                break;
            case Primitive.Capsule:
                Raylib.DrawCapsule(new Vector3(0, -0.25f, 0), new Vector3(0, 0.25f, 0), 0.25f, 8, 8, c);
                break;
            // Two triangles share the diagonal from lower left to upper right, forming a unit
            // square in the z = 0 plane.
            case Primitive.Quad:
                Raylib.DrawTriangle3D(new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), c);
                Raylib.DrawTriangle3D(new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0), c);
                break;
        }

        Rlgl.PopMatrix();
    }

    public void DrawSprite(Texture texture, in Matrix4x4 world, Rect rect, Color tint) =>
        DrawSprite(texture, world, rect, new Rect(0, 0, texture.Width, texture.Height), tint);

    public void DrawSprite(Texture texture, in Matrix4x4 world, Rect rect, Rect source, Color tint)
    {
        // Null means the texture was unloaded or failed to decode earlier, and the draw is
        // skipped. The first failed decode throws out of Upload instead.
        if (Upload(texture) is not { } gpu)
        {
            return;
        }

        DrawQuad(gpu, world, rect, new Rectangle(source.X, source.Y, source.Width, source.Height), tint);
    }

    /// <summary>
    /// Source counts its rows from the top. In a texture 100 high, a source at Y 10 with height 30
    /// gives top = 100 - 10 - 30 = 60, so stored rows 60 to 90 are read. Throws when the texture
    /// was disposed.
    /// </summary>
    public void DrawRenderTexture(RenderTexture texture, in Matrix4x4 world, Rect rect, Rect source, Color tint)
    {
        var gpu = Handle(texture).Texture;
        // GL keeps render texture rows bottom-up: take the mirrored rows and let the negative height flip them back.
        var top = texture.Height - source.Y - source.Height;
        DrawQuad(gpu, world, rect, new Rectangle(source.X, top, source.Width, -source.Height), tint);
    }

    public void SetClip(Rect? clip)
    {
        // What is already queued belongs to the previous clip and must be drawn before the scissor
        // changes.
        Rlgl.DrawRenderBatchActive();
        if (clip is not { } r)
        {
            Rlgl.DisableScissorTest();
            return;
        }

        // The scissor box counts from the lower-left corner of the target, as clip rectangles do.
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        Rlgl.EnableScissorTest();
        // Edges round outwards so that partly covered pixels stay visible: X 10.6 and XMax 20.2
        // give x 10 and width 21 - 10 = 11. An inverted rectangle becomes an empty box, because GL
        // rejects negative sizes.
        Rlgl.Scissor(x, y, Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), Math.Max(0, (int)MathF.Ceiling(r.YMax) - y));
    }

    public Vector2 MeasureText(FontAsset font, string text, float size)
    {
        if (Glyphs(font, text) is not { } glyphs)
        {
            return Vector2.Zero;
        }

        // Measured at the raster size and then scaled, as DrawText does, so both agree. At size 16
        // the factor is 16 / 64 = 0.25.
        return Raylib.MeasureTextEx(glyphs.Font, text, GlyphSize, 0f) * (size / GlyphSize);
    }

    public Shader? FindShader(string name) => Shader.FindSupplied(name);

    public void DrawText(FontAsset font, string text, in Matrix4x4 world, float size, Color color, Vector2 pivot)
    {
        if (Glyphs(font, text) is not { } glyphs)
        {
            return;
        }

        var box = Raylib.MeasureTextEx(glyphs.Font, text, GlyphSize, 0f);
        var scale = size / GlyphSize;
        BeginBlended();
        // Raylib lays text out with y running down, so the negative y scale turns it upright in a
        // y-up world.
        Push(Matrix4x4.CreateScale(scale, -scale, 1f) * world);
        // The pivot is a fraction of the text box counted from its lower-left corner. A box of 128
        // x 64 with pivot (0.5, 0.5) starts at (-64, -32), which centres it on the origin; pivot
        // (0, 0) puts its lower-left corner there.
        Raylib.DrawTextEx(glyphs.Font, text, new Vector2(-pivot.X * box.X, -(1f - pivot.Y) * box.Y), GlyphSize, 0f, ToRaylib(color));
        Rlgl.PopMatrix();
        EndBlended();
    }

    public void EndView()
    {
        // The queued geometry must be drawn while this view's matrices, clip, depth test and
        // target are still in force.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Matches the push made by PushProjection in BeginView; without it the projection stack
        // would grow with every view.
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        if (_currentView.Target is not null)
        {
            Raylib.EndTextureMode();
        }
        else
        {
            // No texture mode was opened, so the viewport that BeginView narrowed is widened to
            // the whole frame here.
            Rlgl.Viewport(0, 0, _frameWidth, _frameHeight);
        }
    }

    public void EndFrame()
    {
        if (_pendingCaptures.Count > 0)
        {
            // The screen is read back before EndDrawing presents it, and flushing first puts the
            // last queued draws into the captured image.
            Rlgl.DrawRenderBatchActive();
            var screen = Raylib.LoadImageFromScreen();
            try
            {
                foreach (var capture in _pendingCaptures.ToArray())
                {
                    capture(screen);
                }
            }
            finally
            {
                // Runs even when a callback throws, so the native image is freed and the same
                // captures are not repeated next frame.
                _pendingCaptures.Clear();
                Raylib.UnloadImage(screen);
            }
        }

        Raylib.EndDrawing();
    }

    public RenderTexture CreateRenderTexture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        // The texture receives this renderer as its owner and is listed, so that Dispose can reach
        // it if nobody releases it sooner.
        var texture = new RenderTexture(width, height, this) { Handle = Raylib.LoadRenderTexture(width, height) };
        _renderTextures.Add(texture);
        return texture;
    }

    /// <summary>
    /// Reads the target back from the GPU into managed memory, top row first. Throws when the
    /// target was disposed.
    /// </summary>
    public Image ReadPixels(RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var image = Raylib.LoadImageFromTexture(Handle(target).Texture);
        try
        {
            // GL keeps texture rows bottom-up.
            Raylib.ImageFlipVertical(ref image);
            return ToImage(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Only queues the request; the callback runs inside EndFrame. Each callback converts the
    /// shared screenshot into an Image of its own, since the native one is freed after the last
    /// callback.
    /// </summary>
    public void CaptureScreen(Action<Image> onCaptured)
    {
        ArgumentNullException.ThrowIfNull(onCaptured);
        _pendingCaptures.Add(raw => onCaptured(ToImage(raw)));
    }

    public void ReleaseRenderTexture(RenderTexture texture)
    {
        if (texture.Handle is RlRenderTexture handle)
        {
            Raylib.UnloadRenderTexture(handle);
            // Clearing the handle makes a second release harmless and lets later use fail in
            // Handle instead of reaching a freed GPU object.
            texture.Handle = null;
        }

        _renderTextures.Remove(texture);
    }

    /// <summary>
    /// Draws the whole source over the viewport of the destination, or of the window when that is
    /// null. A material's program, if it has one, processes the pixels on the way.
    /// </summary>
    public void Blit(RenderTexture source, RenderTexture? destination, Rect viewport, Material? material, int pass)
    {
        ArgumentNullException.ThrowIfNull(source);
        var gpu = Handle(source).Texture;
        // Earlier draws must reach the target that is bound now, before another is bound or the
        // viewport changes.
        Rlgl.DrawRenderBatchActive();
        if (destination is not null)
        {
            Raylib.BeginTextureMode(Handle(destination));
        }

        var x = (int)MathF.Round(viewport.X);
        var y = (int)MathF.Round(viewport.Y);
        var w = (int)MathF.Round(viewport.Width);
        var h = (int)MathF.Round(viewport.Height);
        Rlgl.Viewport(x, y, w, h);
        // One unit is one viewport pixel with y running down from the top, so the rectangle (0, 0,
        // w, h) fills the viewport exactly.
        PushProjection(Matrix4x4.CreateOrthographicOffCenter(0, w, h, 0, -1f, 1f));
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        // A copy replaces the destination's pixels, alpha included.
        Rlgl.DisableColorBlend();
        // Null both without a material and for a shader that RaylibShaders draws as a plain
        // texture. In either case no shader mode was started, so none is ended below.
        var program = material is null ? null : _shaders.Begin(material);
        // GL keeps render texture rows bottom-up: the negative height takes them the way they are stored.
        Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, source.Width, -source.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, RlColor.White);
        // The quad has to be drawn before the program, the blend state and the matrices are put
        // back.
        Rlgl.DrawRenderBatchActive();
        if (program is not null)
        {
            Raylib.EndShaderMode();
        }

        Rlgl.EnableColorBlend();
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        if (destination is not null)
        {
            Raylib.EndTextureMode();
        }
        else
        {
            Rlgl.Viewport(0, 0, _frameWidth, _frameHeight);
        }
    }

    /// <summary>
    /// Frees the GPU copies of textures the garbage collector has taken. It must be called on the
    /// window's thread, and the weak table needs no cleaning because it drops dead keys itself.
    /// </summary>
    public void ReleaseCollected()
    {
        // Walks backwards so that removing an entry does not shift the ones still to be visited.
        for (var i = _uploads.Count - 1; i >= 0; i--)
        {
            if (!_uploads[i].Owner.TryGetTarget(out _))
            {
                Raylib.UnloadTexture(_uploads[i].Copy.Handle);
                _uploads.RemoveAt(i);
            }
        }
    }

    /// <summary>Textures with a GPU copy, collected ones included until <see cref="ReleaseCollected"/>.</summary>
    internal int UploadedTextureCount => _uploads.Count;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _shaders.Dispose();
        foreach (var (_, copy) in _uploads)
        {
            Raylib.UnloadTexture(copy.Handle);
        }

        foreach (var glyphs in _fonts.Values)
        {
            Raylib.UnloadFont(glyphs.Font);
        }

        // Iterates over a copy, because ReleaseRenderTexture removes from this list and would
        // break the loop if a disposal led there.
        foreach (var target in _renderTextures.ToArray())
        {
            target.Dispose();
        }

        _uploads.Clear();
        _textures.Clear();
        _fonts.Clear();
    }

    /// <summary>
    /// A released texture has a null handle, which fails the type test and so throws.
    /// </summary>
    private static RlRenderTexture Handle(RenderTexture texture) =>
        texture.Handle is RlRenderTexture handle
            ? handle
            : throw new ObjectDisposedException(nameof(RenderTexture), "the render texture was disposed");

    private static void DrawQuad(Texture2D gpu, in Matrix4x4 world, Rect rect, Rectangle source, Color tint)
    {
        BeginBlended();
        // Texture rows run downwards; flipping y lets the quad be laid out the way the texture reads.
        Push(Matrix4x4.CreateScale(1f, -1f, 1f) * world);
        // With y flipped, a rectangle from Y 2 to YMax 5 is laid out from -5 to -2. The image's
        // top row starts at -5 and so ends up at world height 5.
        Raylib.DrawTexturePro(gpu, source, new Rectangle(rect.X, -rect.YMax, rect.Width, rect.Height), Vector2.Zero, 0f, ToRaylib(tint));
        Rlgl.PopMatrix();
        EndBlended();
    }

    /// <summary>Loads the projection on top of the projection stack and leaves the model-view stack current.</summary>
    private static void PushProjection(Matrix4x4 projection)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    private static void Push(Matrix4x4 world)
    {
        Rlgl.PushMatrix();
        // Matrix4x4 keeps its translation in the last four floats, the same memory layout as GL's
        // column-major matrices, so it is passed without a transpose. It multiplies onto the
        // current view, so the world transform applies first.
        Rlgl.MultMatrixf((float*)&world);
    }

    private static void BeginBlended()
    {
        // Blended items test depth against the solid models but leave it alone, so overlapping ones all show.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
    }

    private static void EndBlended()
    {
        // Depth writing may return only after the blended items have really been drawn.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static RlColor ToRaylib(Color c) => new(c.R, c.G, c.B, c.A);

    private static Image ToImage(RlImage raw)
    {
        // Converts a copy, since the raw screenshot is shared by several captures and must keep
        // its format.
        var copy = Raylib.ImageCopy(raw);
        try
        {
            Raylib.ImageFormat(ref copy, PixelFormat.UncompressedR8G8B8A8);
            // Four bytes per pixel after the conversion, so a 2 x 3 image takes 24. The managed
            // array outlives the native memory freed below.
            var bytes = new byte[copy.Width * copy.Height * 4];
            new ReadOnlySpan<byte>(copy.Data, bytes.Length).CopyTo(bytes);
            return new Image(copy.Width, copy.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(copy);
        }
    }

    /// <summary>The uploaded texture; null for one that could not be decoded, which is reported once and then skipped.</summary>
    private Texture2D? Upload(Texture texture)
    {
        if (texture.IsUnloaded)
        {
            // An unloaded texture gives up its GPU copy the next time it is drawn. It leaves both
            // the table and the list, so that neither ReleaseCollected nor Dispose frees the same
            // handle again.
            if (_textures.TryGetValue(texture, out var stale))
            {
                _textures.Remove(texture);
                _uploads.RemoveAll(u => ReferenceEquals(u.Copy, stale));
                Raylib.UnloadTexture(stale.Handle);
            }

            return null;
        }

        if (texture.IsWritable)
        {
            return UploadWritten(texture);
        }

        if (_textures.TryGetValue(texture, out var kept))
        {
            return kept.Handle;
        }

        if (_unusable.Contains(texture))
        {
            return null;
        }

        var image = Raylib.LoadImageFromMemory(".png", texture.Png!);
        // Raylib reports a failed decode as an empty image and does not throw.
        if (image.Width == 0)
        {
            _unusable.Add(texture);
            throw new InvalidDataException($"{texture} could not be decoded");
        }

        var uploaded = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return Keep(texture, uploaded).Handle;
    }

    /// <summary>A written texture goes up again after each <see cref="Texture.Apply"/>; a new size makes a new GPU texture.</summary>
    private Texture2D UploadWritten(Texture texture)
    {
        if (_textures.TryGetValue(texture, out var kept) && kept.Version == texture.Version)
        {
            return kept.Handle;
        }

        var pixels = texture.WrittenPixels;
        // Pins the managed pixels, because the native calls below read them through a raw pointer.
        fixed (byte* data = pixels.Rgba)
        {
            // Same size: the pixels are overwritten in place and the GPU texture keeps its handle,
            // filter and wrap settings.
            if (kept is not null && kept.Handle.Width == pixels.Width && kept.Handle.Height == pixels.Height)
            {
                Raylib.UpdateTexture(kept.Handle, data);
            }
            else
            {
                if (kept is not null)
                {
                    Raylib.UnloadTexture(kept.Handle);
                }

                // This image only borrows the pinned array, so it must not go to UnloadImage,
                // which would free memory Raylib does not own.
                var image = new RlImage
                {
                    Data = data, Width = pixels.Width, Height = pixels.Height, Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                kept = Keep(texture, Raylib.LoadTextureFromImage(image));
            }
        }

        // Recorded after the upload, so an upload that throws is tried again on the next draw.
        kept.Version = texture.Version;
        return kept.Handle;
    }

    private GpuCopy Keep(Texture texture, Texture2D uploaded)
    {
        Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
        // Without clamping, filtering at the edges blends in the opposite edge's texels.
        Raylib.SetTextureWrap(uploaded, TextureWrap.Clamp);
        // A resized texture swaps the handle inside its existing copy. The table and the list
        // share that object, so both see the new handle and the list gains no second entry.
        if (_textures.TryGetValue(texture, out var kept))
        {
            kept.Handle = uploaded;
            return kept;
        }

        kept = new GpuCopy { Handle = uploaded };
        _textures.Add(texture, kept);
        _uploads.Add((new WeakReference<Texture>(texture), kept));
        return kept;
    }

    /// <summary>A texture's GPU copy and the written version it holds.</summary>
    private sealed class GpuCopy
    {
        public Texture2D Handle;
        /// <summary>
        /// Compared only for written textures; decoded ones leave it at 0.
        /// </summary>
        public int Version;
    }

    /// <summary>
    /// The font with glyphs for every character of the text; new characters rebuild the glyph set once. Null for
    /// a font that could not be read, which is reported once and then skipped.
    /// </summary>
    private FontGlyphs? Glyphs(FontAsset font, string text)
    {
        if (_unusable.Contains(font))
        {
            return null;
        }

        _fonts.TryGetValue(font, out var glyphs);
        // Characters requested on the font since the last build also force a rebuild, even if this
        // text does not use them.
        var missing = glyphs is not null && !glyphs.Codepoints.IsSupersetOf(font.RequestedCharacters);
        foreach (var rune in text.EnumerateRunes())
        {
            if (glyphs is null || !glyphs.Codepoints.Contains(rune.Value))
            {
                missing = true;
                break;
            }
        }

        if (!missing)
        {
            // Still null when the text is empty and the font was not loaded yet; callers then
            // measure zero or draw nothing.
            return glyphs!;
        }

        // Starts from the present set, so characters seen earlier keep their glyphs. A first build
        // starts with codes 32 to 126, the printable ASCII range.
        var codepoints = new SortedSet<int>(glyphs?.Codepoints ?? Enumerable.Range(32, 95));
        foreach (var rune in text.EnumerateRunes())
        {
            codepoints.Add(rune.Value);
        }

        codepoints.UnionWith(font.RequestedCharacters);
        var all = codepoints.ToArray();
        var loaded = Raylib.LoadFontFromMemory(FileType(font), font.Data, GlyphSize, all, all.Length);
        // An unreadable file comes back as the built-in font, which has no Chinese glyphs.
        if (!Raylib.IsFontValid(loaded) || loaded.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            _unusable.Add(font);
            throw new InvalidDataException($"{font} could not be read as a TrueType or OpenType font");
        }

        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        // The old glyph set is freed only once its replacement has loaded.
        if (glyphs is not null)
        {
            Raylib.UnloadFont(glyphs.Font);
        }

        glyphs = new FontGlyphs(loaded, codepoints);
        _fonts[font] = glyphs;
        return glyphs;
    }

    /// <summary>
    /// Fonts with CFF outlines begin with the tag OTTO; anything else is treated as TrueType. The
    /// data must hold at least four bytes, or AsSpan throws.
    /// </summary>
    private static string FileType(FontAsset font) =>
        font.Data.AsSpan(0, 4).SequenceEqual("OTTO"u8) ? ".otf" : ".ttf";

    /// <summary>
    /// Codepoints lists what was asked for, not what the font contains, so a character the font
    /// lacks does not cause a rebuild on every draw.
    /// </summary>
    private sealed record FontGlyphs(Font Font, SortedSet<int> Codepoints);
}
