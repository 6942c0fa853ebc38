namespace Ridgerun.Engine;

internal static class TextureUpload
{
    /// <summary>The renderer's handle for the texture, uploading it first if it is new, changed, or lives in another renderer.</summary>
    internal static TextureHandle Ensure(this IRenderer renderer, Texture2D texture)
    {
        bool ours = texture.handle.isValid && texture.owner == renderer;
        if (ours && texture.uploadedRevision == texture.revision)
        {
            // Shared pixels read again since the upload (a hit test) are let go again.
            texture.LetGoOfSharedPixels();
            return texture.handle;
        }
        if (ours)
        {
            // Changed pixels: in place when the renderer can, else a fresh texture.
            if (!renderer.UpdateTexture(texture.handle, texture.width, texture.height, texture.pixels))
            {
                renderer.DestroyTexture(texture.handle);
                texture.handle = renderer.CreateTexture(texture.width, texture.height, texture.pixels);
            }
        }
        else texture.handle = renderer.CreateTexture(texture.width, texture.height, texture.pixels);
        texture.owner = renderer;
        texture.uploadedRevision = texture.revision;
        texture.LetGoOfSharedPixels();
        renderer.SetTextureSampling(texture.handle, texture.smooth, texture.repeat);
        return texture.handle;
    }
}
