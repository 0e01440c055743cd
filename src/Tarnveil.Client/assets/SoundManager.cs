namespace Tarnveil;

/// <summary>Music, sound effects, 3D sounds and voice clips under the stored sound settings.</summary>
public class SoundManager : Manager
{
}
