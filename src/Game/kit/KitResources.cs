using Kiln;
using Kiln.Rendering;

namespace OxbelInteractive.Tessel;

/// <summary>The kit's access to resources by path: settings assets, fader templates and textures.</summary>
internal static class KitResources
{
    public static T? LoadJson<T>(string path) where T : class
    {
        Tarn.Content.Kit.KitAssets.EnsureRegistered();
        return ResourceLibrary.Load<T>(path);
    }

    public static Template? LoadTemplate(string path)
    {
        Tarn.Content.Kit.KitAssets.EnsureRegistered();
        return ResourceLibrary.Load<Template>(path);
    }

    /// <summary>A texture resource; none (without an error line) when the path names no texture.</summary>
    public static Texture? LoadTexture(string path)
    {
        Tarn.Content.Kit.KitAssets.EnsureRegistered();
        if (!ResourceLibrary.IsRegistered(path))
        {
            Log.Warning("Tessel: no image resource at \"" + path + "\".");
            return null;
        }
        return ResourceLibrary.Load<Texture>(path);
    }
}
