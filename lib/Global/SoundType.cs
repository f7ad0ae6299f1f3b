/// <summary>The three kinds of sound. Operations taking one treat 2 as voice, 0 as music and anything else as effect.</summary>
public enum SoundType
{
    BGM = 0,
    SE = 1,
    Voice = 2,
}
