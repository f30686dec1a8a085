namespace Korvel;

/// <summary>
/// The game camera's modes in list order, each read from its asset under Camera/. The kind of every entry is
/// fixed here, never taken from the asset's text. Index 0 serves menus and driving, index 1 the race end.
/// </summary>
public static class CameraModeTable
{
    public const string Folder = "Camera/";

    public static readonly (string Path, Type Kind)[] Entries =
    {
        (Folder + "CamMode_TPS", typeof(CamMode_TPS)),
        (Folder + "CamMode_CINEMATIC", typeof(CamMode_CINEMATIC)),
        (Folder + "CamMode_FPS", typeof(CamMode_FPS)),
        (Folder + "CamMode_WHEEL", typeof(CamMode_WHEEL)),
        (Folder + "CamMode_TOP", typeof(CamMode_TOP)),
        (Folder + "CamMode_FIXED", typeof(CamMode_FIXED)),
        (Folder + "CamMode_GARAGE", typeof(CamMode_GARAGE)),
    };

    /// <summary>
    /// Every mode of the table; an asset that is missing or unreadable is logged and stands at its defaults,
    /// so the list keeps its order.
    /// </summary>
    public static List<CamMode> Load()
    {
        var list = new List<CamMode>(Entries.Length);
        foreach (var (path, kind) in Entries)
        {
            var mode = Resources.Load(path, kind) as CamMode;
            if (mode == null)
            {
                Debug.LogError(Camera_New.LogTag + "The mode asset '" + path + "' is missing or unreadable; its defaults are used");
                mode = (CamMode)ScriptableObject.CreateInstance(kind);
                mode.name = Path.GetFileName(path);
                Resources.RegisterAsset(path, mode);
            }
            list.Add(mode);
        }
        return list;
    }
}
