/// <summary>The one-off presses a frame can carry.</summary>
[Flags]
public enum ReplayEvents : byte
{
    None = 0,
    /// <summary>"SOS": back onto the road.</summary>
    Sos = 1,
    /// <summary>The guide was passed: the intro starts.</summary>
    TrackStart = 2,
    /// <summary>The opening dialogue was closed.</summary>
    CloseDialogue = 4,
}
