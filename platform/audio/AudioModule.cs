/*
 * Registers the loader that turns .wav and .ogg files into AudioClip assets, from a module
 * initializer, so no other code has to call it.
 */
using System.Runtime.CompilerServices;
using Platform.Content;

namespace Platform.Audio;

internal static class AudioModule
{
    // known to the content loader from the moment the assembly loads, like textures
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Resources.RegisterLoader(typeof(AudioClip), [".wav", ".ogg"], (file, path) =>
        {
            try { return AudioClip.Load(file); }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
            {
                // The listed read errors become one ContentException naming the file; other
                // exception types pass through unchanged.
                throw new ContentException(Resources.DisplayName(file), null, null, $"sound could not be read: {ex.Message}", ex);
            }
        });
    }
}
