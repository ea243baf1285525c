/*
 * Names the arrows, songs and portraits as enumerations, and pairs a song name with its clip and a
 * portrait name with its image.
 */
using RiffRivals.Platform.Audio;

namespace RiffRivals.Game;

/// <summary>Holder of the game's enumerations.</summary>
public sealed class EnumClass
{
    /// <summary>
    /// Private, so the class serves only as a scope for the enumerations.
    /// </summary>
    EnumClass() { }

    public enum ArrowDirection { Left = 0, Down = 1, Up = 2, Right = 3 }

    /// <summary>
    /// Values follow position from 0, so a name inserted in the middle shifts those after it.
    /// </summary>
    public enum MusicName
    {
        tutorial, lumbatto, vimble, korvadel, nastrel, quendal, drobbin, tizmo, brindock, skazzle,
        ombrin_tessen, zornel, pavvik, caspol, glimmock, vaskel_vanthome, yundaro, plimm, skerrow,
        huzzok, brazzik, quillet,
    }

    public enum IconName
    {
        BF_sick, BF_shit, nastrel_sick, nastrel_shit, tizmo_sick, tizmo_shit, mom_sick, mom_shit,
        dad_sick, dad_shit, GF, mom_dad_sick, mom_dad_shit, drobbin_sick, drobbin_shit, BF_pixel,
        yundaro, skerrow, dovrick_sick, dovrick_shit,
    }
}

/// <summary>A song's music clip, matched by name.</summary>
[Serializable]
public sealed class Music
{
    public EnumClass.MusicName name;
    public SoundClip? audio;
}

/// <summary>A character portrait, matched by name.</summary>
[Serializable]
public sealed class Icon
{
    public EnumClass.IconName name;
    public Sprite? image;
}
