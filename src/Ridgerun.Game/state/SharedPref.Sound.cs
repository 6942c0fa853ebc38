namespace Ridgerun.Game;

/// <summary>The preference store keeps the sound on/off setting the audio manager applies.</summary>
public sealed partial class SharedPref : ISoundStatusStore;
