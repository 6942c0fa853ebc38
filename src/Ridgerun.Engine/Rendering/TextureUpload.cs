namespace Ridgerun.Engine;

internal static class TextureUpload
{
    /// <summary>The renderer's handle for the texture, uploading it first if it is new or changed.</summary>
    internal static TextureHandle Ensure(this IRenderer renderer, Texture2D texture)
    {
        if (texture.handle.isValid && texture.uploadedRevision == texture.revision) return texture.handle;
        if (texture.handle.isValid) renderer.DestroyTexture(texture.handle);
        texture.handle = renderer.CreateTexture(texture.width, texture.height, texture.pixels);
        texture.uploadedRevision = texture.revision;
        return texture.handle;
    }
}
