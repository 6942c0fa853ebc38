/*
 * Supplies the sound names as compile-time strings, each equal to its constant's name without the
 * AUDIO_ prefix; other assemblies copy the values in, so they need recompiling when one changes.
 */
namespace Ridgerun.Game;

public static partial class Constants
{
    // Names of the sounds of the audio manager's catalogue.
    public const string AUDIO_BUTTON_CLICK = "BUTTON_CLICK";
    public const string AUDIO_GAME_BG = "GAME_BG";
    public const string AUDIO_BOOST = "BOOST";
    public const string AUDIO_CAR_ENGINE = "CAR_ENGINE";
    public const string AUDIO_START_COUNT = "START_COUNT";
    public const string AUDIO_MENU_MUSIC = "MENU_MUSIC";
    public const string AUDIO_CRASH = "CRASH";
    public const string AUDIO_GEM = "GEM";
    public const string AUDIO_SCORE = "SCORE";
}
