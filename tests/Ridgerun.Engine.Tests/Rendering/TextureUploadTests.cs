/*
 * Checks when a texture's pixels are sent to a renderer, when the texture keeps them in memory,
 * and when the renderer's copy is freed. Tests call Ensure directly, without a scene or a frame,
 * on a renderer that counts what it is asked to do. Ensure returns the handle for a texture and
 * uploads only if that renderer has no current copy, so repeated calls are part of most cases.
 */
using System.Runtime.CompilerServices;
using Ridgerun.Engine;

namespace Ridgerun.Engine.Tests;

public sealed class TextureUploadTests
{
    /// <summary>Records uploads, in-place updates and releases; can be told to refuse in-place updates.</summary>
    private sealed class CountingRenderer(bool updatesInPlace) : IRenderer
    {
        /// <summary>
        /// Supplies real handles and sizes; the drawing methods below stay empty because no test
        /// here draws.
        /// </summary>
        private readonly RecordingRenderer inner = new();
        public int created, destroyed, updated;
        public readonly List<byte[]> uploads = new();
        /// <summary>
        /// A queue that tolerates several threads, since releases come in while finalizers run, on
        /// a thread other than the test's.
        /// </summary>
        public readonly System.Collections.Concurrent.ConcurrentQueue<int> released = new();
        public int width => inner.width;
        public int height => inner.height;
        public TextureHandle CreateTexture(int w, int h, ReadOnlySpan<byte> rgba) { created++; uploads.Add(rgba.ToArray()); return inner.CreateTexture(w, h, rgba); }
        public void DestroyTexture(TextureHandle t) { destroyed++; inner.DestroyTexture(t); }
        /// <summary>
        /// Returning false makes Ensure create a new texture and destroy the old one, which is the
        /// second row of the theory below: 2 created, 0 updated, 1 destroyed.
        /// </summary>
        public bool UpdateTexture(TextureHandle t, int w, int h, ReadOnlySpan<byte> rgba) { if (!updatesInPlace) return false; updated++; return true; }
        public void ReleaseTextureLater(TextureHandle t) => released.Enqueue(t.id);
        public void BeginFrame(Color clear) { }
        public void BeginWorld(Vector2 center, float orthographicSize) { }
        public void BeginScreen() { }
        public void EndFrame() { }
        public void DrawQuad(TextureHandle texture, Rect uv, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Color tint) { }
        public void DrawTriangles(ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, TextureHandle texture, Color tint) { }
        public void DrawText(string text, Vector2 topLeft, float size, Color color) { }
        public Vector2 MeasureText(string text, float size) => Vector2.Zero;
        public void PushClip(Rect rect) { }
        public void PopClip() { }
    }

    [Theory]
    [InlineData(true, 1, 1, 0)]
    [InlineData(false, 2, 0, 1)]
    public void Changed_pixels_are_uploaded_once_in_place_or_afresh(bool inPlace, int creates, int updates, int destroys)
    {
        var r = new CountingRenderer(inPlace);
        var tex = new Texture2D(2, 2);
        var first = r.Ensure(tex);
        Assert.Equal(first, r.Ensure(tex)); // unchanged: no upload
        tex.SetPixel(0, 0, Color.red);
        tex.Apply();
        r.Ensure(tex);
        r.Ensure(tex);
        Assert.Equal((creates, updates, destroys), (r.created, r.updated, r.destroyed));
    }

    [Fact]
    public void A_texture_drawn_by_a_second_renderer_is_uploaded_there_too()
    {
        var a = new CountingRenderer(true);
        var b = new CountingRenderer(true);
        var tex = new Texture2D(2, 2);
        a.Ensure(tex);
        b.Ensure(tex);
        Assert.Equal(1, a.created);
        Assert.Equal(1, b.created);
    }

    [Fact]
    public void Shared_pixels_are_let_go_once_uploaded_and_asked_for_again_when_needed()
    {
        var shared = Enumerable.Range(0, 16).Select(i => (byte)(i * 10)).ToArray();
        int asked = 0;
        var tex = new Texture2D(2, 2, () => { asked++; return shared; });
        var own = new Texture2D(2, 2, (byte[])shared.Clone());
        var a = new CountingRenderer(true);
        a.Ensure(tex);
        a.Ensure(own);
        Assert.Equal(shared, a.uploads[0]);
        // The source function can supply these pixels again, so the texture need not hold them
        // after the upload.
        Assert.False(tex.pixelsHeld);
        Assert.True(own.pixelsHeld); // pixels of its own may change and be uploaded again
        // A second renderer gets the same pixels from the source.
        var b = new CountingRenderer(true);
        b.Ensure(tex);
        Assert.Equal(shared, b.uploads[0]);
        Assert.Equal(2, asked);
        // Read after the upload (a hit test): held until the next draw.
        Assert.Equal((byte)70, tex.GetPixel(1, 0).ToBytes().a);
        // The pixel at (1, 0) is bytes 4 to 7, and its alpha is byte 7, hence 70. Reading it
        // fetched the pixels again.
        Assert.True(tex.pixelsHeld);
        b.Ensure(tex);
        Assert.False(tex.pixelsHeld);
        // Reading changed nothing, so the last Ensure dropped the pixels without a second upload.
        Assert.Equal(1, b.created);
    }

    [Fact]
    public void Writing_a_texture_over_shared_pixels_writes_a_copy_of_its_own()
    {
        var shared = new byte[16];
        var tex = new Texture2D(2, 2, () => shared);
        tex.SetPixel(1, 1, Color.red);
        Assert.All(shared, v => Assert.Equal(0, v));
        Assert.Equal(Color.red.ToBytes(), tex.GetPixel(1, 1).ToBytes());
        var r = new CountingRenderer(true);
        r.Ensure(tex);
        // After the write the source no longer matches the texture, so letting the pixels go would
        // lose the red one.
        Assert.True(tex.pixelsHeld);
        Assert.Equal(Color.red.ToBytes(), tex.GetPixel(1, 1).ToBytes());
    }

    [Fact]
    public void A_collected_texture_asks_its_renderer_to_free_its_copy()
    {
        var r = new CountingRenderer(true);
        int id = UploadAndDrop(r);
        for (int i = 0; i < 10 && !r.released.Contains(id); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.Contains(id, r.released);
    }

    /// <summary>
    /// Kept out of line so that no local or temporary in the calling test still refers to the
    /// texture while it collects; just the id is returned.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int UploadAndDrop(IRenderer r) => r.Ensure(new Texture2D(4, 4)).id;
}
