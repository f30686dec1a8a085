namespace Korvel;

/// <summary>Screen queries.</summary>
public static partial class ScreenUtils
{
    /// <summary>A pixel length in units of a 160-dpi screen (the screen always reports a positive dpi).</summary>
    public static float Pix2Dpi(float pix) => pix / (Screen.dpi / 160f);
}
