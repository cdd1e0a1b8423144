using System.Text.Json;

namespace Emberpath.Platform;

/// <summary>
/// The player's options, kept in their own file beside the save (never in the save): the two volumes,
/// the language for the next start (a platform code, 0 for the system's), and full screen. Written
/// through a temporary file like the save; a missing or damaged file gives the defaults.
/// </summary>
public sealed class PlayerSettings
{
    public const string FileName = "Settings";

    public float musicVolume = 1f, effectVolume = 1f;
    public int language;
    public bool fullScreen;
    /// <summary>The desktop window's last size and place (0 × 0: never kept), restored at the next start.</summary>
    public int windowX, windowY, windowWidth, windowHeight;

    public static PlayerSettings Load(IStorage storage, ILog log)
    {
        var bytes = storage.Read(FileName);
        if (bytes == null) return new PlayerSettings();
        try
        {
            var s = JsonSerializer.Deserialize(bytes, PlatformJson.Default.PlayerSettings) ?? new PlayerSettings();
            s.musicVolume = Volume(s.musicVolume);
            s.effectVolume = Volume(s.effectVolume);
            if (s.language is not (0 or Services.Language.English or Services.Language.Japanese or Services.Language.Korean)) s.language = 0;
            if (s.windowWidth is < 320 or > 16384 || s.windowHeight is < 200 or > 16384) s.windowWidth = s.windowHeight = 0;
            return s;
        }
        catch (JsonException e)
        {
            log.Line($"The settings could not be read and start from their defaults: {e.Message}");
            return new PlayerSettings();
        }
    }

    static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    public bool Save(IStorage storage) => storage.WriteReplacing(FileName, JsonSerializer.SerializeToUtf8Bytes(this, PlatformJson.Default.PlayerSettings), out _) == SaveFault.None;
}
