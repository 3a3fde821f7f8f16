/// <summary>Why a replay file cannot be played.</summary>
public enum ReplayFault
{
    Missing,
    NotAReplay,
    OtherVersion,
    Truncated,
    Damaged,
    /// <summary>Written for a level or vehicle this game does not have.</summary>
    WrongLevel,
}

/// <summary>
/// A replay that is refused. <see cref="Text"/> is the message in Chinese as the player reads it
/// (the translation tables turn it into the player's language); <see cref="Exception.Message"/> is
/// the same in English, for the log.
/// </summary>
public sealed class ReplayFileException : Exception
{
    public ReplayFileException(ReplayFault fault, int version = 0) : base(English(fault, version))
    {
        Fault = fault;
        Version = version;
    }

    public ReplayFault Fault { get; }

    /// <summary>The format version the file says it has (for <see cref="ReplayFault.OtherVersion"/>).</summary>
    public int Version { get; }

    /// <summary>The player's message, translated.</summary>
    public string Text => ReplayTexts.Format(Chinese(Fault), Version);

    public static string Chinese(ReplayFault fault) => fault switch
    {
        ReplayFault.Missing => ReplayTexts.Missing,
        ReplayFault.NotAReplay => ReplayTexts.NotAReplay,
        ReplayFault.OtherVersion => ReplayTexts.OtherVersion,
        ReplayFault.Truncated => ReplayTexts.Truncated,
        ReplayFault.WrongLevel => ReplayTexts.WrongLevel,
        _ => ReplayTexts.Damaged,
    };

    static string English(ReplayFault fault, int version) => fault switch
    {
        ReplayFault.Missing => "there is no replay of this level yet",
        ReplayFault.NotAReplay => "the file is not a replay",
        ReplayFault.OtherVersion => $"the replay was written in format {version}; this game plays format {ReplayData.FormatVersion}",
        ReplayFault.Truncated => "the replay file ends early (it is incomplete)",
        ReplayFault.WrongLevel => "the replay is of a level or vehicle this game does not have",
        _ => "the replay file is damaged (its check does not match)",
    };
}
