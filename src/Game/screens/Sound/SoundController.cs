using Korvel;

/// <summary>Stand-in of the music and sound controller until sound is built: it logs the calls.</summary>
public partial class SoundController
{
    public static void FadeOutMusic(float seconds) => Debug.Log("SoundController stand-in: fade out music over " + seconds + " s");
}
