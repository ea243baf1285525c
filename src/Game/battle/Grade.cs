namespace RiffRivals.Game;

/// <summary>What a judgement of a player note (or a held trail piece) was worth.</summary>
public enum Grade
{
    Sick,
    Good,
    Bad,
    /// <summary>A trail piece collected while held.</summary>
    Extra,
    /// <summary>A press on a note long past, or a note let pass.</summary>
    Shit,
}
