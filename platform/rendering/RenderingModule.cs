using System.Runtime.CompilerServices;
using Platform.Content;

namespace Platform.Rendering;

internal static class RenderingModule
{
    // the content loader must know textures before the first scene names one; registering when the
    // assembly loads means no host can forget it
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Resources.RegisterLoader(typeof(Texture), [".png"], (file, path) =>
        {
            try { return TextureFiles.Load(file); }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                throw new ContentException(Resources.DisplayName(file), null, null, $"texture could not be read: {ex.Message}", ex);
            }
        });
    }
}
