namespace Tessel;

/// <summary>The game's sound clips, by the short asset path the audio manager loads them under.</summary>
public static class AudioConst
{
    /// <summary>Every button's press.</summary>
    public const string Button = "audio/Button";
    /// <summary>A pool cell chosen.</summary>
    public const string Click = "audio/Click";
    /// <summary>An idiom solved.</summary>
    public const string Success = "audio/Success";
    /// <summary>A level completed.</summary>
    public const string Victory = "audio/Victory";
    /// <summary>The background music loop.</summary>
    public const string Music = "audio/Music";

    /// <summary>The effects loaded at start, so the first press plays without a wait.</summary>
    public static readonly string[] Effects = { Button, Victory, Success, Click };
}
